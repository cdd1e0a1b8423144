using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>
/// Keeps the floating texts that show at the same time apart and inside the screen: a new text that
/// would cover one still showing moves up (or down) by whole text heights until it finds a free place.
/// </summary>
public sealed class FloatLayout
{
    public const float Margin = 8f, Gap = 4f;
    /// <summary>How far a swelling text grows at its largest (an elastic swell to 1.5 overshoots a little).</summary>
    public const float SwellPeak = 1.6f;
    const int Capacity = 32, Tries = 12;

    readonly GameObject?[] owners = new GameObject?[Capacity];
    readonly Box[] boxes = new Box[Capacity];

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

        var start = Clamp(at, extent, rise, w, h);
        var chosen = start;
        float step = extent.Y + Gap;
        for (int k = 0; k < Tries; k++)
        {
            // 0, up 1, down 1, up 2, down 2, …: the nearest free place, above first.
            float dy = (k + 1) / 2 * step * (k % 2 == 1 ? 1 : -1);
            var c = start + new Vector2(0, dy);
            if (!Box.Around(c, extent, rise).Inside(w, h) || Blocked(Box.Around(c, extent, rise))) continue;
            chosen = c;
            break;
        }
        o.position = chosen;
        owners[slot] = o;
        boxes[slot] = Box.Around(chosen, extent, rise);
        next = (slot + 1) % Capacity;
    }

    int next;
    int Oldest() => next;

    bool Blocked(in Box b)
    {
        for (int i = 0; i < Capacity; i++)
            if (owners[i] is { activeInHierarchy: true } && boxes[i].Overlaps(b)) return true;
        return false;
    }

    static Vector2 Clamp(Vector2 at, Vector2 extent, float rise, float w, float h)
    {
        float x = Math.Clamp(at.X, extent.X / 2 + Margin, MathF.Max(extent.X / 2 + Margin, w - extent.X / 2 - Margin));
        float y = Math.Clamp(at.Y, extent.Y / 2 + Margin, MathF.Max(extent.Y / 2 + Margin, h - extent.Y / 2 - rise - Margin));
        return new Vector2(x, y);
    }
}
