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
    public const float Reach = 320f;
    const int Capacity = 32;
    /// <summary>A hair's clearance, so a text set against an edge is not read as crossing it by a rounding.</summary>
    const float Touch = 0.25f;
    /// <summary>Spots between the edges too, for when whose-it-is rules out every corner near by.</summary>
    const float Grid = 32f;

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
    ulong[] columns = new ulong[256], rows = new ulong[256];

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
        Prepare(start, own, extent, rise, w, h);
        // Clear of the other floats and of everything kept readable; failing that, over its own member's card (its
        // number on its own portrait still reads as its own, where no room is left beside it); failing that, clear of
        // the other floats alone; failing that, anywhere on screen still nearest its own.
        if (!Find(start, own, Keep.All, out var chosen)
            && !Find(start, own, Keep.AllButItsOwn, out chosen)
            && !Find(start, own, Keep.FloatsApart, out chosen)
            && !Find(start, own, Keep.Nothing, out chosen))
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

    // The search's ground for one text, shared by every keep: what it could touch (the floats first), the lines to try
    // each way, and for each line a bit for each of those it crosses (worked out when first needed).
    int nx, ny, floatsNear, ownCard;
    float halfW, bottomOff, topOff;
    const ulong Unknown = ulong.MaxValue; // never a real set: at most 63 things are marked
    bool crowded;

    /// <summary>The nearest free place always has each side either where it was asked for or against an edge (of a
    /// float, of what is kept clear, of the screen), so those are the lines tried, with a coarse grid between them for
    /// when whose-it-is rules the corners out.</summary>
    void Prepare(Vector2 start, Vector2 own, Vector2 extent, float rise, float w, float h)
    {
        halfW = extent.X / 2; bottomOff = extent.Y / 2; topOff = extent.Y / 2 + rise;
        // Where a centre may stand on screen, each way.
        float x0 = halfW, x1 = w - halfW, y0 = bottomOff, y1 = h - topOff;
        nx = ny = 0;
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
        // Only what a text within reach could touch.
        var reach = new Box(start - new Vector2(Reach) - extent, start + new Vector2(Reach) + extent + new Vector2(0, rise));
        near.Clear();
        foreach (var b in showing) if (b.Overlaps(reach)) near.Add(b);
        floatsNear = near.Count;
        ownCard = -1;
        foreach (var b in keepOut)
            if (b.Overlaps(reach))
            {
                if (ownCard < 0 && Holds(b, own)) ownCard = near.Count;
                near.Add(b);
            }
        foreach (var b in near)
        {
            Add(ref xs, ref xKeys, ref nx, b.max.X + halfW + Touch, start.X, x0, x1);
            Add(ref xs, ref xKeys, ref nx, b.min.X - halfW - Touch, start.X, x0, x1);
            Add(ref ys, ref yKeys, ref ny, b.max.Y + bottomOff + Touch, start.Y, y0, y1);
            Add(ref ys, ref yKeys, ref ny, b.min.Y - topOff - Touch, start.Y, y0, y1);
        }
        Array.Sort(xKeys, xs, 0, nx);
        Array.Sort(yKeys, ys, 0, ny);
        crowded = near.Count > 63;
        if (columns.Length < nx) columns = new ulong[Math.Max(nx, columns.Length * 2)];
        if (rows.Length < ny) rows = new ulong[Math.Max(ny, rows.Length * 2)];
        Array.Fill(columns, Unknown, 0, nx);
        Array.Fill(rows, Unknown, 0, ny);
    }

    /// <summary>The things near that a keep holds the text off, as bits.</summary>
    ulong Held(Keep keep)
    {
        ulong floats = floatsNear >= 64 ? ulong.MaxValue : (1UL << floatsNear) - 1;
        ulong all = near.Count >= 64 ? ulong.MaxValue : (1UL << near.Count) - 1;
        return keep switch
        {
            Keep.All => all,
            Keep.AllButItsOwn => ownCard >= 0 && ownCard < 64 ? all & ~(1UL << ownCard) : all,
            Keep.FloatsApart => floats,
            _ => 0,
        };
    }

    /// <summary>The free place nearest <paramref name="start"/> within <see cref="Reach"/> that the keep allows and is
    /// nearer its own than any other member or enemy: nearest first, ring by ring outward, so a crowded field costs only
    /// the spots nearer than the one taken.</summary>
    bool Find(Vector2 start, Vector2 own, Keep keep, out Vector2 chosen)
    {
        ulong held = Held(keep);
        chosen = start;
        float inner = -1;
        for (float r = Grid; ; r = MathF.Min(r * 2, Reach))
        {
            float best = r * r;
            bool found = false;
            for (int i = 0; i < nx; i++)
            {
                float dx = xs[i] - start.X, dx2 = dx * dx;
                if (dx2 >= best) break;
                for (int j = 0; j < ny; j++)
                {
                    float dy = ys[j] - start.Y, d = dx2 + dy * dy;
                    if (d >= best) break;
                    if (d < inner) continue; // tried in a nearer ring
                    if (Blocked(i, j, keep, held)) continue;
                    var c = new Vector2(xs[i], ys[j]);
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

    /// <summary>Whether the text at column <paramref name="i"/> and row <paramref name="j"/> would cover something the keep
    /// holds it off: a thing covers it when it crosses both its column and its row.</summary>
    bool Blocked(int i, int j, Keep keep, ulong held)
    {
        if (crowded) return CrowdBlocked(xs[i], ys[j], keep);
        ref var col = ref columns[i];
        if (col == Unknown)
        {
            col = 0;
            float left = xs[i] - halfW, right = xs[i] + halfW;
            for (int k = 0; k < near.Count; k++) if (near[k].min.X < right && left < near[k].max.X) col |= 1UL << k;
        }
        ref var row = ref rows[j];
        if (row == Unknown)
        {
            row = 0;
            float bottom = ys[j] - bottomOff, top = ys[j] + topOff;
            for (int k = 0; k < near.Count; k++) if (near[k].min.Y < top && bottom < near[k].max.Y) row |= 1UL << k;
        }
        return (col & row & held) != 0;
    }

    /// <summary>The same, one thing at a time, for a field of more than 63.</summary>
    bool CrowdBlocked(float x, float y, Keep keep)
    {
        float left = x - halfW, right = x + halfW, bottom = y - bottomOff, top = y + topOff;
        int end = keep is Keep.All or Keep.AllButItsOwn ? near.Count : keep == Keep.FloatsApart ? floatsNear : 0;
        for (int k = 0; k < end; k++)
        {
            if (keep == Keep.AllButItsOwn && k == ownCard) continue;
            var b = near[k];
            if (b.min.X < right && left < b.max.X && b.min.Y < top && bottom < b.max.Y) return true;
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
