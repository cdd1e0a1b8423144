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
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
