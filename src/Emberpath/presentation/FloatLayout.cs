using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>
/// Keeps the floating texts that show at the same time apart and inside the screen: a new text that
/// would cover one still showing, or what must stay readable under it (an enemy's name plate, a member's
/// card, the banner), moves to the free place nearest where it was asked for, and never to one nearer
/// another member or enemy than its own, so a glance tells whose number it is.
/// </summary>
public sealed class FloatLayout
{
    public const float Margin = 8f, Gap = 4f;
    /// <summary>Floats side by side stand a word apart, so two numbers never read as one ("AP + 1" and "50").</summary>
    public const float SideGap = 24f;
    /// <summary>How far a swelling text grows at its largest (an elastic swell to 1.5 overshoots a little).</summary>
    public const float SwellPeak = 1.6f;
    /// <summary>A text may move this far from where it was asked for; with no free place within it, a looser keep is tried.</summary>
    public const float Reach = 400f;
    const int Capacity = 32;
    /// <summary>A hair's clearance, so a text set against an edge is not read as crossing it by a rounding.</summary>
    const float Touch = 0.25f;
    /// <summary>Spots between the edges too, for when whose-it-is rules out every corner near by.</summary>
    const float Grid = 24f;

    readonly GameObject?[] owners = new GameObject?[Capacity];
    readonly Box[] boxes = new Box[Capacity];
    /// <summary>What no float may cover, gathered afresh as each float is placed.</summary>
    public readonly List<Box> keepOut = new();
    /// <summary>Where each member and enemy on screen stands: a float stays nearer its own than any other.</summary>
    public readonly List<Vector2> subjects = new();
    /// <summary>Fills <see cref="keepOut"/> and <see cref="subjects"/> with what is on screen now; unset, floats keep only off each other.</summary>
    public Action<List<Box>, List<Vector2>>? gatherKeepOut;

    // Kept between floats so placing one allocates nothing: the floats showing (with their gaps), what a search must keep
    // off, and the lines a text's sides can rest against, each way.
    readonly List<Box> showing = new(Capacity), near = new();
    float[] xs = new float[256], xKeys = new float[256], ys = new float[256], yKeys = new float[256];
    ulong[] masks = new ulong[256];

    public readonly record struct Box(Vector2 min, Vector2 max)
    {
        public bool Overlaps(in Box o) => min.X < o.max.X && o.min.X < max.X && min.Y < o.max.Y && o.min.Y < max.Y;
        public bool Inside(float w, float h) => min.X >= 0 && min.Y >= 0 && max.X <= w && max.Y <= h;
        public static Box Around(Vector2 centre, Vector2 extent, float rise) =>
            new(centre - extent / 2, centre + new Vector2(extent.X / 2, extent.Y / 2 + rise));
        public Box Grown(Vector2 by) => new(min - by, max + by);
    }

    /// <summary>The box a text covers at its largest, from its characters: Hangul and kana are about square, the rest narrower.</summary>
    public static Vector2 Extent(Text t, float peak)
    {
        float w = 0;
        foreach (char c in t.text) w += c < 0x1100 ? (c == ' ' ? 0.3f : 0.62f) : 1.02f;
        return new Vector2(MathF.Max(w, 1f) * t.fontSize, t.fontSize * 1.3f) * peak;
    }

    /// <summary>The box a shown float occupies, or null when it is not showing.</summary>
    public Box? BoxOf(GameObject o)
    {
        for (int i = 0; i < Capacity; i++) if (owners[i] == o) return o.activeInHierarchy ? boxes[i] : null;
        return null;
    }

    /// <summary>Puts <paramref name="o"/> near <paramref name="at"/> (canvas pixels, y up) clear of the floats still showing.
    /// <paramref name="whose"/> is where the member or enemy it tells of stands; unset, the one nearest <paramref name="at"/>.</summary>
    public void Place(GameObject o, Vector2 at, Vector2 extent, float rise, Vector2? whose = null)
    {
        float w = Runtime.CanvasWidth, h = Runtime.CanvasHeight;
        int slot = -1;
        for (int i = 0; i < Capacity; i++)
        {
            var other = owners[i];
            if (other == o || other == null || !other.activeInHierarchy) { if (slot < 0 || other == o) slot = i; }
        }
        if (slot < 0) slot = Oldest();
        owners[slot] = null;
        keepOut.Clear();
        subjects.Clear();
        gatherKeepOut?.Invoke(keepOut, subjects);
        showing.Clear();
        for (int i = 0; i < Capacity; i++)
            if (owners[i] is { activeInHierarchy: true }) showing.Add(boxes[i].Grown(new Vector2(SideGap, Gap)));

        var start = Clamp(at, extent, rise, w, h);
        var own = whose ?? Nearest(at);
        // Clear of the other floats and of everything kept readable; failing that, over its own member's card (its
        // number on its own portrait still reads as its own, where no room is left beside it); failing that, clear of
        // the other floats alone; failing that, anywhere on screen still nearest its own.
        if (!Find(start, own, extent, rise, w, h, Keep.All, out var chosen)
            && !Find(start, own, extent, rise, w, h, Keep.AllButItsOwn, out chosen)
            && !Find(start, own, extent, rise, w, h, Keep.FloatsApart, out chosen)
            && !Find(start, own, extent, rise, w, h, Keep.Nothing, out chosen))
            chosen = start;
        o.position = chosen;
        owners[slot] = o;
        boxes[slot] = Box.Around(chosen, extent, rise);
        next = (slot + 1) % Capacity;
    }

    int next;
    int Oldest() => next;

    /// <summary>The member or enemy standing nearest a point, or the point itself when none is on screen.</summary>
    Vector2 Nearest(Vector2 at)
    {
        var best = at;
        float bestD = float.MaxValue;
        foreach (var s in subjects)
        {
            float d = Vector2.DistanceSquared(s, at);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>What a search keeps a text off, from the strictest to the last resort.</summary>
    enum Keep { All, AllButItsOwn, FloatsApart, Nothing }

    /// <summary>The free place nearest <paramref name="start"/> within <see cref="Reach"/>. The nearest free place always has
    /// each side either where it was asked for or against an edge (of a float, of what is kept clear, of the screen), so
    /// those lines are tried, with a coarse grid between them for when whose-it-is rules the corners out: nearest first,
    /// ring by ring outward, so a crowded field costs only the spots nearer than the one taken.</summary>
    bool Find(Vector2 start, Vector2 own, Vector2 extent, float rise, float w, float h, Keep keep, out Vector2 chosen)
    {
        // Where a centre may stand on screen, each way.
        float x0 = extent.X / 2, x1 = w - extent.X / 2, y0 = extent.Y / 2, y1 = h - extent.Y / 2 - rise;
        int nx = 0, ny = 0;
        Add(ref xs, ref xKeys, ref nx, start.X, start.X, x0, x1);
        Add(ref ys, ref yKeys, ref ny, start.Y, start.Y, y0, y1);
        Add(ref xs, ref xKeys, ref nx, own.X, start.X, x0, x1);
        Add(ref ys, ref yKeys, ref ny, own.Y, start.Y, y0, y1);
        Add(ref xs, ref xKeys, ref nx, x0, start.X, x0, x1);
        Add(ref xs, ref xKeys, ref nx, x1, start.X, x0, x1);
        Add(ref ys, ref yKeys, ref ny, y0, start.Y, y0, y1);
        Add(ref ys, ref yKeys, ref ny, y1, start.Y, y0, y1);
        for (float d = Grid; d <= Reach; d += Grid)
        {
            Add(ref xs, ref xKeys, ref nx, start.X + d, start.X, x0, x1);
            Add(ref xs, ref xKeys, ref nx, start.X - d, start.X, x0, x1);
            Add(ref ys, ref yKeys, ref ny, start.Y + d, start.Y, y0, y1);
            Add(ref ys, ref yKeys, ref ny, start.Y - d, start.Y, y0, y1);
        }
        // Only what a text within reach could touch, and where a text's sides would rest against it.
        var reach = new Box(start - new Vector2(Reach) - extent, start + new Vector2(Reach) + extent + new Vector2(0, rise));
        near.Clear();
        if (keep != Keep.Nothing) foreach (var b in showing) if (b.Overlaps(reach)) near.Add(b);
        if (keep is Keep.All or Keep.AllButItsOwn)
            foreach (var b in keepOut)
                if (b.Overlaps(reach) && !(keep == Keep.AllButItsOwn && Holds(b, own))) near.Add(b);
        foreach (var b in near)
        {
            Add(ref xs, ref xKeys, ref nx, b.max.X + extent.X / 2 + Touch, start.X, x0, x1);
            Add(ref xs, ref xKeys, ref nx, b.min.X - extent.X / 2 - Touch, start.X, x0, x1);
            Add(ref ys, ref yKeys, ref ny, b.max.Y + extent.Y / 2 + Touch, start.Y, y0, y1);
            Add(ref ys, ref yKeys, ref ny, b.min.Y - extent.Y / 2 - rise - Touch, start.Y, y0, y1);
        }
        Array.Sort(xKeys, xs, 0, nx);
        Array.Sort(yKeys, ys, 0, ny);
        if (masks.Length < nx) masks = new ulong[Math.Max(nx, masks.Length * 2)];
        for (int i = 0; i < nx; i++) masks[i] = Unknown;

        chosen = start;
        float inner = -1;
        for (float r = Grid; ; r = MathF.Min(r * 2, Reach))
        {
            float best = r * r;
            bool found = false;
            for (int i = 0; i < nx; i++)
            {
                float x = xs[i], dx = x - start.X, dx2 = dx * dx;
                if (dx2 >= best) break;
                for (int j = 0; j < ny; j++)
                {
                    float y = ys[j], dy = y - start.Y, d = dx2 + dy * dy;
                    if (d >= best) break;
                    if (d < inner) continue; // tried in a nearer ring
                    if (Blocked(i, x, extent.X / 2, y - extent.Y / 2, y + extent.Y / 2 + rise)) continue;
                    var c = new Vector2(x, y);
                    if (!NearestIs(own, c)) continue;
                    best = d;
                    chosen = c;
                    found = true;
                }
            }
            if (found) return true;
            if (r >= Reach) return false;
            inner = r * r;
        }
    }

    /// <summary>One line to try, if it keeps the text on screen and within reach, keyed by how far it lies from where the
    /// text was asked for; of two as far, the one above (or to the right) comes first, as a float rises.</summary>
    static void Add(ref float[] values, ref float[] keys, ref int n, float v, float from, float lo, float hi)
    {
        float off = v - from;
        if (v < lo || v > hi || MathF.Abs(off) > Reach) return;
        if (n == values.Length)
        {
            Array.Resize(ref values, n * 2);
            Array.Resize(ref keys, n * 2);
        }
        values[n] = v;
        keys[n] = MathF.Abs(off) + (off < 0 ? 1e-3f : 0f);
        n++;
    }

    const ulong Unknown = ulong.MaxValue;

    /// <summary>Whether a text in the <paramref name="i"/>-th column, from <paramref name="bottom"/> to <paramref name="top"/>,
    /// would cover something near. Each column notes once which of those stand in it (a bit each; a crowd past 63 is
    /// checked whole).</summary>
    bool Blocked(int i, float x, float half, float bottom, float top)
    {
        float left = x - half, right = x + half;
        if (near.Count >= 64)
        {
            foreach (var k in near) if (k.min.X < right && left < k.max.X && k.min.Y < top && bottom < k.max.Y) return true;
            return false;
        }
        var mask = masks[i];
        if (mask == Unknown)
        {
            mask = 0;
            for (int k = 0; k < near.Count; k++) if (near[k].min.X < right && left < near[k].max.X) mask |= 1UL << k;
            masks[i] = mask;
        }
        for (; mask != 0; mask &= mask - 1)
        {
            var k = near[System.Numerics.BitOperations.TrailingZeroCount(mask)];
            if (k.min.Y < top && bottom < k.max.Y) return true;
        }
        return false;
    }

    /// <summary>Whether a kept-clear box is the member's own card: the one it stands in.</summary>
    static bool Holds(in Box b, Vector2 p) => b.min.X <= p.X && p.X <= b.max.X && b.min.Y <= p.Y && p.Y <= b.max.Y;

    /// <summary>Whether no other member or enemy stands nearer <paramref name="c"/> than its own does.</summary>
    bool NearestIs(Vector2 own, Vector2 c)
    {
        float mine = Vector2.DistanceSquared(own, c);
        foreach (var s in subjects)
            if (Vector2.DistanceSquared(s, own) > 1f && Vector2.DistanceSquared(s, c) < mine) return false;
        return true;
    }

    static Vector2 Clamp(Vector2 at, Vector2 extent, float rise, float w, float h)
    {
        float x = Math.Clamp(at.X, extent.X / 2 + Margin, MathF.Max(extent.X / 2 + Margin, w - extent.X / 2 - Margin));
        float y = Math.Clamp(at.Y, extent.Y / 2 + Margin, MathF.Max(extent.Y / 2 + Margin, h - extent.Y / 2 - rise - Margin));
        return new Vector2(x, y);
    }
}
