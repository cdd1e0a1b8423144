using System.Numerics;

namespace Emberpath.Platform;

/// <summary>The two hit tests: screen elements under a point, and world colliders along the camera ray.</summary>
public static class HitTests
{
    [ThreadStatic] static List<GameObject>? order;

    /// <summary>Every element under the canvas point that takes pointer events, topmost first. Returns the count.</summary>
    public static int ScreenElements(Runtime runtime, Vector2 canvasPoint, List<GameObject> results)
    {
        results.Clear();
        var list = order ??= new List<GameObject>(256);
        DrawOrder.Screen(runtime, list, includeWorldCanvases: true);
        Vector2 world = runtime.CanvasToWorld(canvasPoint);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i];
            var g = o.GetComponent<Graphic>();
            if (g == null || !g.raycastTarget || !g.created) continue;
            if (!PointerPasses(o)) continue;
            bool inWorld = !o.InScreenSpace;
            if (o.RectContains(inWorld ? world : canvasPoint)) results.Add(o);
        }
        list.Clear();
        return results.Count;
    }

    static bool PointerPasses(GameObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            var fg = p.GetComponent<FadeGroup>();
            if (fg != null && !fg.blocksPointer) return false;
        }
        return true;
    }

    /// <summary>Every enabled collider under the canvas point, frontmost first. Returns the count.</summary>
    public static int WorldColliders(Runtime runtime, Vector2 canvasPoint, List<Collider2D> results)
    {
        results.Clear();
        Vector2 world = runtime.CanvasToWorld(canvasPoint);
        var list = order ??= new List<GameObject>(256);
        DrawOrder.World(runtime, list);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i].GetComponent<Collider2D>();
            if (c != null && c.enabled && c.created && c.Contains(world)) results.Add(c);
        }
        list.Clear();
        return results.Count;
    }
}

/// <summary>The order things are drawn in, which is also the reverse of the order the pointer meets them.</summary>
public static class DrawOrder
{
    [ThreadStatic] static List<Canvas>? canvases;

    /// <summary>World objects (not under any canvas), by sprite sorting order, then tree order.</summary>
    public static void World(Runtime runtime, List<GameObject> into)
    {
        into.Clear();
        foreach (var r in runtime.roots) CollectWorld(r, into);
        SortStable(into, static o => o.GetComponent<Sprite>()?.sortingOrder ?? 0);
    }

    static void CollectWorld(GameObject o, List<GameObject> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        if (o.GetComponent<Canvas>() != null) return;
        into.Add(o);
        foreach (var c in o.children) CollectWorld(c, into);
    }

    /// <summary>Canvas elements in drawing order: world-space canvases first, then screen canvases by sorting order.</summary>
    public static void Screen(Runtime runtime, List<GameObject> into, bool includeWorldCanvases)
    {
        into.Clear();
        var cs = canvases ??= new List<Canvas>(32);
        cs.Clear();
        foreach (var r in runtime.roots) CollectCanvases(r, cs);
        // Stable insertion sort: world canvases first, then by sorting order.
        for (int i = 1; i < cs.Count; i++)
        {
            var c = cs[i];
            int j = i - 1;
            while (j >= 0 && Key(cs[j]) > Key(c)) { cs[j + 1] = cs[j]; j--; }
            cs[j + 1] = c;
        }
        foreach (var c in cs)
        {
            if (c.worldSpace && !includeWorldCanvases) continue;
            CollectElements(c.gameObject, into, isRoot: true);
        }
        cs.Clear();
    }

    static long Key(Canvas c) => (c.worldSpace ? 0L : 1L << 40) + c.sortingOrder;

    static void CollectCanvases(GameObject o, List<Canvas> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        var c = o.GetComponent<Canvas>();
        if (c != null) { into.Add(c); }
        foreach (var ch in o.children) CollectCanvases(ch, into);
    }

    static void CollectElements(GameObject o, List<GameObject> into, bool isRoot)
    {
        if (!o.activeSelf || o.destroyed) return;
        if (!isRoot && o.GetComponent<Canvas>() != null) return; // a nested canvas sorts by itself
        into.Add(o);
        foreach (var c in o.children) CollectElements(c, into, false);
    }

    static void SortStable(List<GameObject> list, Func<GameObject, int> key)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int k = key(x);
            int j = i - 1;
            while (j >= 0 && key(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
