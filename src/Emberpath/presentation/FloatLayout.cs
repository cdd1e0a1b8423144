using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>
/// Keeps the floating texts that show at the same time apart and inside the screen: a new text that
/// would cover one still showing, or what must stay readable under it (an enemy's name plate, a member's
/// card), moves up (or down) by whole text heights until it finds a free place.
/// </summary>
public sealed class FloatLayout
{
    public const float Margin = 8f, Gap = 4f;
    /// <summary>How far a swelling text grows at its largest (an elastic swell to 1.5 overshoots a little).</summary>
    public const float SwellPeak = 1.6f;
    const int Capacity = 32, Tries = 12;

    readonly GameObject?[] owners = new GameObject?[Capacity];
    readonly Box[] boxes = new Box[Capacity];
    /// <summary>What no float may cover, gathered afresh as each float is placed.</summary>
    public readonly List<Box> keepOut = new();
    /// <summary>Fills <see cref="keepOut"/> with what is on screen now; unset, floats keep only off each other.</summary>
    public Action<List<Box>>? gatherKeepOut;

    public readonly record struct Box(Vector2 min, Vector2 max)
    {
        public bool Overlaps(in Box o) => min.X < o.max.X && o.min.X < max.X && min.Y < o.max.Y && o.min.Y < max.Y;
        public bool Inside(float w, float h) => min.X >= 0 && min.Y >= 0 && max.X <= w && max.Y <= h;
        public static Box Around(Vector2 centre, Vector2 extent, float rise) =>
            new(centre - extent / 2, centre + new Vector2(extent.X / 2, extent.Y / 2 + rise));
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

    /// <summary>Puts <paramref name="o"/> near <paramref name="at"/> (canvas pixels, y up) clear of the floats still showing.</summary>
    public void Place(GameObject o, Vector2 at, Vector2 extent, float rise)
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
        gatherKeepOut?.Invoke(keepOut);

        var start = Clamp(at, extent, rise, w, h);
        // Clear of the other floats and of what they must leave readable; failing that, of the other floats alone.
        if (!Find(start, extent, rise, w, h, keepingOut: true, out var chosen) && !Find(start, extent, rise, w, h, keepingOut: false, out chosen))
            chosen = start;
        o.position = chosen;
        owners[slot] = o;
        boxes[slot] = Box.Around(chosen, extent, rise);
        next = (slot + 1) % Capacity;
    }

    int next;
    int Oldest() => next;

    /// <summary>The nearest free place in the text's own column (0, up 1, down 1, up 2, …: above first), else in
    /// the column beside it to the right, then to the left.</summary>
    bool Find(Vector2 start, Vector2 extent, float rise, float w, float h, bool keepingOut, out Vector2 chosen)
    {
        float step = extent.Y + Gap, aside = extent.X + Gap;
        for (int column = 0; column < 3; column++)
        {
            float dx = column == 0 ? 0 : column == 1 ? aside : -aside;
            for (int k = 0; k < Tries; k++)
            {
                float dy = (k + 1) / 2 * step * (k % 2 == 1 ? 1 : -1);
                var c = start + new Vector2(dx, dy);
                var box = Box.Around(c, extent, rise);
                if (!box.Inside(w, h) || Blocked(box, keepingOut)) continue;
                chosen = c;
                return true;
            }
        }
        chosen = start;
        return false;
    }

    bool Blocked(in Box b, bool keepingOut)
    {
        for (int i = 0; i < Capacity; i++)
            if (owners[i] is { activeInHierarchy: true } && boxes[i].Overlaps(b)) return true;
        if (keepingOut)
            foreach (var k in keepOut) if (k.Overlaps(b)) return true;
        return false;
    }

    static Vector2 Clamp(Vector2 at, Vector2 extent, float rise, float w, float h)
    {
        float x = Math.Clamp(at.X, extent.X / 2 + Margin, MathF.Max(extent.X / 2 + Margin, w - extent.X / 2 - Margin));
        float y = Math.Clamp(at.Y, extent.Y / 2 + Margin, MathF.Max(extent.Y / 2 + Margin, h - extent.Y / 2 - rise - Margin));
        return new Vector2(x, y);
    }
}
