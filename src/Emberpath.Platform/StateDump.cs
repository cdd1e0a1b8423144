using System.Text.Json;

namespace Emberpath.Platform;

/// <summary>A part of the game that reports its state for --dump-state.</summary>
public interface IDumpState
{
    void Dump(Utf8JsonWriter json);
}

public static class StateDump
{
    /// <summary>The game's state as JSON: the scene, then every live reporter's own fields.</summary>
    public static string Write(Runtime runtime)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("scene", runtime.sceneNumber);
            w.WriteNumber("frame", runtime.frameCount);
            w.WriteNumber("time", Math.Round(runtime.clock.time, 4));
            var reporters = new List<IDumpState>();
            foreach (var r in runtime.Roots) r.GetComponentsInChildren(reporters);
            foreach (var d in reporters) d.Dump(w);
            Layout(w, runtime);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The window's layout: its size in canvas pixels, and the box of each shown thing that keeps to its edges, named with its parent
    /// (x, y from the window's top-left, y down, as on a screenshot).</summary>
    static void Layout(Utf8JsonWriter w, Runtime runtime)
    {
        var spare = runtime.spare;
        float width = Runtime.CanvasWidth + 2 * spare.X, height = Runtime.CanvasHeight + 2 * spare.Y;
        w.WriteStartObject("layout");
        w.WriteNumber("width", Math.Round(width, 2));
        w.WriteNumber("height", Math.Round(height, 2));
        w.WriteStartArray("anchored");
        var stack = new Stack<GameObject>();
        for (int i = runtime.Roots.Count - 1; i >= 0; i--) stack.Push(runtime.Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.activeInHierarchy) continue;
            if (o.anchor != Anchor.None && o.InScreenSpace)
            {
                var (min, size) = o.Rect;
                w.WriteStartObject();
                w.WriteString("name", o.parent != null ? o.parent.name + "/" + o.name : o.name);
                w.WriteString("edges", o.anchor.ToString());
                w.WriteNumber("x", Math.Round(min.X + spare.X, 2));
                w.WriteNumber("y", Math.Round(height - (min.Y + spare.Y + size.Y), 2));
                w.WriteNumber("w", Math.Round(size.X, 2));
                w.WriteNumber("h", Math.Round(size.Y, 2));
                w.WriteEndObject();
            }
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
