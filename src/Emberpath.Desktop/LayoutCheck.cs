using System.Text;
using Emberpath.Platform;
using Raylib_cs;
using PImage = Emberpath.Platform.Image;

namespace Emberpath.Desktop;

/// <summary>
/// Reads a drawn frame as a player would and names what spoils it: text too small to read, text leaving
/// its panel or the screen, text over text, a picture or a name plate, a sprite on a name plate, and a surface
/// that lets what lies behind it show through. Boxes are window pixels (y down) of the 1280 × 800 canvas, the window's spare room around it.
/// </summary>
public sealed class LayoutCheck
{
    /// <summary>The tag of an enemy's or a member's name plate: nothing else may be drawn over it.</summary>
    public const string NamePlate = "NamePlate";
    const float W = Runtime.CanvasWidth, H = Runtime.CanvasHeight;
    /// <summary>How far a box may cross a line before it counts (a pixel of antialiasing, a rounded corner).</summary>
    const float Slack = 2f;
    /// <summary>The room a panel keeps between its edge and its words.</summary>
    const float Padding = 4f;

    readonly Func<Text, Rectangle, float, TextInk> measure;
    public LayoutCheck(Func<Text, Rectangle, float, TextInk> measure) { this.measure = measure; }

    struct Drawn { public int order; public Rectangle box; public Component what; public GameObject at; public float alpha; public TextInk ink; }

    /// <summary>Each fault of the frame once, in drawing order.</summary>
    public List<string> Check(ReadOnlySpan<Renderer.Item> items, Camera? cam, System.Numerics.Vector2 spare = default)
    {
        // The window: the canvas and the room its aspect gives the layout on each side.
        var Screen = new Rectangle(-spare.X, -spare.Y, W + 2 * spare.X, H + 2 * spare.Y);
        var found = new List<string>();
        var texts = new List<Drawn>();
        var images = new List<Drawn>();
        var sprites = new List<Drawn>();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            switch (it.what)
            {
                case Text t when it.alpha * t.color.a >= 0.3f && !string.IsNullOrWhiteSpace(t.text) && it.box.Width > 0.5f && it.box.Height > 0.5f:
                {
                    var ink = measure(t, it.box, it.scale);
                    // Wholly off the screen is put away (a closed drawer); partly off is cut.
                    if (ink.Shown && Overlap(ink.box, Screen, out _)) texts.Add(new Drawn { order = i, box = ink.box, what = t, at = it.at, alpha = it.alpha, ink = ink });
                    break;
                }
                case PImage img when it.alpha * img.color.a > 0.02f:
                    images.Add(new Drawn { order = i, box = Ordered(it.box), what = img, at = it.at, alpha = it.alpha * img.color.a });
                    break;
                case Sprite sp when cam != null && sp.shape is Shape.Icon or Shape.Disc && sp.color.a > 0.3f:
                    sprites.Add(new Drawn { order = i, box = Shrink(Renderer.SpriteBox(cam, it.at, sp), 0.12f), what = sp, at = it.at, alpha = sp.color.a });
                    break;
            }
        }

        foreach (var t in texts)
        {
            string name = Say(t);
            if (t.ink.size < Text.MinimumSize - 0.25f) found.Add($"{name} is drawn at {t.ink.size:0.#} px, below the least legible size of {Text.MinimumSize:0} px");
            if (!Inside(t.box, Screen)) found.Add($"{name} leaves the screen");
            else if (PanelOf(t.at, images) is { } panel && !Inside(t.box, Shrink(panel.box, Padding)))
                found.Add($"{name} leaves its panel {Path(panel.at)}{(Inside(t.box, panel.box) ? " (no inner padding)" : "")}");
        }

        // Cards side by side: the same text of each (a title, a cost) is one size across the row.
        for (int a = 0; a < texts.Count; a++)
        {
            var row = texts[a].at.parent?.parent;
            if (row == null) continue;
            for (int b = a + 1; b < texts.Count; b++)
                if (texts[b].at.name == texts[a].at.name && texts[b].at.parent is { } other && other != texts[a].at.parent && other.parent == row
                    && other.size == texts[a].at.parent!.size
                    && MathF.Abs(texts[b].ink.size - texts[a].ink.size) > 0.5f)
                {
                    found.Add($"{Say(texts[b])} is drawn at {texts[b].ink.size:0.#} px beside {Say(texts[a])} at {texts[a].ink.size:0.#} px in one row");
                    break;
                }
        }

        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
            {
                if (!Overlap(texts[a].box, texts[b].box, out var both)) continue;
                if (CoveredBetween(images, texts[a].order, texts[b].order, both)) continue;
                found.Add($"{Say(texts[b])} overlaps {Say(texts[a])}");
            }

        foreach (var plate in images)
        {
            if (plate.at.tag != NamePlate) continue;
            var owner = plate.at.parent;
            foreach (var t in texts)
                if (t.order > plate.order && !Under(t.at, owner) && Overlap(t.box, plate.box, out var both) && !CoveredBetween(images, plate.order, t.order, both))
                    found.Add($"{Say(t)} is drawn over the name plate {Path(plate.at)}");
            foreach (var s in sprites)
                if (IsEnemy(s.at) && Overlap(s.box, plate.box, out _)) found.Add($"the sprite {Path(s.at)} runs into the name plate {Path(plate.at)}");
        }

        // Words and a picture of one surface in one place (a long title run under its window's emblem, a tab's word
        // under its icon): the picture's box less its clear margin, as its ink sits.
        foreach (var icon in images)
        {
            if (((PImage)icon.what).shape != Shape.Icon || icon.alpha < 0.3f) continue;
            var inked = Shrink(icon.box, 0.12f);
            foreach (var t in texts)
            {
                if (t.at.parent != icon.at.parent || !Overlap(t.box, inked, out var both)) continue;
                if (CoveredBetween(images, Math.Min(icon.order, t.order), Math.Max(icon.order, t.order), both)) continue;
                found.Add($"{Say(t)} runs into the picture {Path(icon.at)}");
            }
        }

        foreach (var surface in images)
        {
            if (!IsSurface(surface) || surface.alpha >= 0.97f) continue;
            string? behind = null;
            foreach (var t in texts)
                if (t.order < surface.order && !Under(surface.at, t.at) && Overlap(t.box, surface.box, out _)) { behind = Say(t); break; }
            if (behind == null)
                foreach (var s in sprites)
                    if (Overlap(s.box, surface.box, out _)) { behind = "the sprite " + Path(s.at); break; }
            if (behind == null)
                foreach (var i in images)
                    if (i.order < surface.order && ((PImage)i.what).shape == Shape.Icon && !Under(surface.at, i.at) && Overlap(i.box, surface.box, out _))
                    { behind = "the picture " + Path(i.at); break; }
            if (behind != null) found.Add($"the surface {Path(surface.at)} is see-through ({surface.alpha:0.##}): {behind} shows behind it");
        }
        return found;
    }

    /// <summary>A panel: a plain, rounded or card shape that holds words or is large enough to be a window's (a dim is the screen's size).</summary>
    static bool IsSurface(in Drawn d)
    {
        var img = (PImage)d.what;
        if (img.shape is not (Shape.Rect or Shape.Rounded or Shape.Card)) return false;
        float area = d.box.Width * d.box.Height;
        if (area < 1500 || (d.box.Width >= W - 1 && d.box.Height >= H - 1)) return false;
        return area >= 40000 || HoldsText(d.at);
    }

    static bool HoldsText(GameObject o)
    {
        foreach (var c in o.Children)
        {
            if (!c.activeInHierarchy) continue;
            if (c.GetComponent<Text>() is { } t && !string.IsNullOrWhiteSpace(t.text)) return true;
            if (HoldsText(c)) return true;
        }
        return false;
    }

    /// <summary>The nearest surface the text hangs under; a screen-wide dim or a disc badge is not a panel it must keep to.</summary>
    static Drawn? PanelOf(GameObject text, List<Drawn> images)
    {
        for (var o = text.parent; o != null; o = o.parent)
        {
            if (o.GetComponent<Canvas>() != null) return null;
            foreach (var d in images)
            {
                if (d.at != o) continue;
                var img = (PImage)d.what;
                if (img.shape is Shape.Icon or Shape.Ring or Shape.Disc) break; // a caption hangs under its badge, not inside it
                if (d.box.Width >= W - 1 && d.box.Height >= H - 1) return null;
                return d;
            }
        }
        return null;
    }

    /// <summary>An opaque surface drawn between two things hides the first where they meet.</summary>
    static bool CoveredBetween(List<Drawn> images, int first, int second, Rectangle where)
    {
        foreach (var d in images)
            if (d.order > first && d.order < second && d.alpha >= 0.97f && ((PImage)d.what).shape is Shape.Rect or Shape.Rounded or Shape.Card
                && Inside(where, d.box)) return true;
        return false;
    }

    static bool IsEnemy(GameObject o)
    {
        for (var p = o; p != null; p = p.parent) if (p.tag == "Enemy") return true;
        return false;
    }

    static bool Under(GameObject o, GameObject? ancestor)
    {
        if (ancestor == null) return false;
        for (var p = o; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    static bool Inside(Rectangle inner, Rectangle outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    static bool Overlap(Rectangle a, Rectangle b, out Rectangle both)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        both = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return x1 - x0 > Slack && y1 - y0 > Slack;
    }

    static Rectangle Ordered(Rectangle r)
    {
        float x0 = MathF.Min(r.X, r.X + r.Width), y0 = MathF.Min(r.Y, r.Y + r.Height);
        return new Rectangle(x0, y0, MathF.Abs(r.Width), MathF.Abs(r.Height));
    }

    static Rectangle Shrink(Rectangle r, float by) => by >= 1f
        ? new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by)
        : new(r.X + r.Width * by, r.Y + r.Height * by, r.Width * (1 - 2 * by), r.Height * (1 - 2 * by));

    static string Say(in Drawn d)
    {
        var s = ((Text)d.what).text.ReplaceLineEndings(" ");
        if (s.Length > 40) s = s[..39] + "…";
        return $"the text \"{s}\" ({Path(d.at)})";
    }

    public static string Path(GameObject o)
    {
        var sb = new StringBuilder(o.name);
        for (var p = o.parent; p != null; p = p.parent) sb.Insert(0, p.name + "/");
        return sb.ToString();
    }
}
