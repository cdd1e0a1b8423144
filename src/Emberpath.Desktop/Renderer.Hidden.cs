using Emberpath.Platform;
using Raylib_cs;
using PImage = Emberpath.Platform.Image;
using Material = Emberpath.Platform.Material;

namespace Emberpath.Desktop;

/// <summary>
/// What an opaque panel drawn later covers is not drawn first: a pixel under a panel's solid middle ends up the
/// panel's colour whatever was there (its alpha is whole), so a thing under it is drawn only in the pieces of its
/// place outside that middle, each cut to its pixels, or not at all. The pieces are found per drawing pass (the
/// kept layer's, the window's), among the things that pass draws, so the pixels are the ones a full drawing leaves.
/// </summary>
public sealed partial class Renderer
{
    /// <summary>Less hidden area than this (window pixels) is not worth the extra cuts.</summary>
    const int MinHidden = 4096;
    const int MaxPieces = 8;

    /// <summary>This pass's opaque middles, in drawing order: the thing's index and the window pixels it covers whole.</summary>
    int[] coverAt = new int[32];
    PixelRect[] cover = new PixelRect[32];
    int coverCount;
    readonly PixelRect[] pieces = new PixelRect[MaxPieces], piecesNext = new PixelRect[MaxPieces * 4];

    /// <summary>A rectangle of window pixels, rows down from the top, ends exclusive.</summary>
    public struct PixelRect
    {
        public int x0, y0, x1, y1;
        public readonly bool Empty => x1 <= x0 || y1 <= y0;
        public readonly long Area => Empty ? 0 : (long)(x1 - x0) * (y1 - y0);
        public readonly PixelRect Meet(in PixelRect o) => new() { x0 = Math.Max(x0, o.x0), y0 = Math.Max(y0, o.y0), x1 = Math.Min(x1, o.x1), y1 = Math.Min(y1, o.y1) };
    }

    /// <summary>The part of a shape drawn whole in its colour (canvas pixels), or an empty box: only panels of one
    /// opaque colour, their rounded corners and soft edges left out with a pixel to spare.</summary>
    static Rectangle SolidMiddle(Shape shape, Rectangle box, Platform.Color color, float alpha, float fill, Material material, float scale)
    {
        if (fill < 1f || shape is not (Shape.Rect or Shape.Rounded or Shape.Card)) return default;
        if (material.kind == MaterialKind.Tint) color *= material.color;
        if (Atlases.ToRaylib(color, alpha).A != 255) return default;
        box = Ordered(box);
        float inset = SoftShapes.CornerRadius(box, Roundness(shape, box, scale)) + 1f;
        if (box.Width <= 2 * inset || box.Height <= 2 * inset) return default;
        return new Rectangle(box.X + inset, box.Y + inset, box.Width - 2 * inset, box.Height - 2 * inset);
    }

    /// <summary>A thing's solid middle in canvas pixels, if it has one.</summary>
    Rectangle SolidMiddle(Camera? cam, in Item it) => it.what switch
    {
        PImage img => SolidMiddle(img.shape, it.box, img.color, it.alpha, img.fillAmount, img.material, it.scale),
        Sprite s when cam != null && !s.glow => SolidMiddle(s.shape, SpriteBox(cam, it.at, s), s.color, 1f, 1f, s.material, 1f),
        _ => default,
    };

    /// <summary>Window pixels wholly inside a canvas rectangle (a pixel's width to spare), or outside it when <paramref name="outward"/>.</summary>
    PixelRect ToPixels(in Rectangle r, bool outward)
    {
        float x0 = offset.X + r.X * scale, y0 = offset.Y + r.Y * scale, x1 = offset.X + (r.X + r.Width) * scale, y1 = offset.Y + (r.Y + r.Height) * scale;
        return outward
            ? new PixelRect { x0 = (int)MathF.Floor(x0) - 1, y0 = (int)MathF.Floor(y0) - 1, x1 = (int)MathF.Ceiling(x1) + 1, y1 = (int)MathF.Ceiling(y1) + 1 }
            : new PixelRect { x0 = (int)MathF.Ceiling(x0) + 1, y0 = (int)MathF.Ceiling(y0) + 1, x1 = (int)MathF.Floor(x1) - 1, y1 = (int)MathF.Floor(y1) - 1 };
    }

    /// <summary>Starts a pass: <paramref name="drawn"/> names the things it draws.</summary>
    void FindCovers(Camera? cam, Func<Renderer, int, bool> drawn)
    {
        coverCount = 0;
        for (int i = 0; i < itemCount; i++)
        {
            if (items[i].what is not (PImage or Sprite) || !drawn(this, i)) continue;
            var middle = SolidMiddle(cam, in items[i]);
            if (!(middle.Width > 0 && middle.Height > 0)) continue;
            var px = ToPixels(middle, outward: false);
            if (px.Area < MinHidden) continue;
            if (coverCount == cover.Length) { Array.Resize(ref cover, coverCount * 2); Array.Resize(ref coverAt, coverCount * 2); }
            cover[coverCount] = px;
            coverAt[coverCount++] = i;
        }
    }

    /// <summary>Draws thing <paramref name="index"/> of this pass where no later solid middle covers it, within the pass's
    /// cut <paramref name="cut"/>; false when nothing of it could show, and nothing was drawn.</summary>
    bool DrawUncovered(Camera? cam, int index, in PixelRect cut)
    {
        ref var it = ref items[index];
        int n = 0;
        if (it.what is PImage or Sprite && coverCount > 0)
        {
            pieces[0] = ToPixels(it.bounds, outward: true).Meet(cut);
            n = pieces[0].Empty ? 0 : 1;
            bool split = false;
            for (int c = 0; c < coverCount && n > 0; c++)
            {
                if (coverAt[c] <= index) continue;
                int next = 0;
                bool worth = false;
                for (int p = 0; p < n; p++)
                {
                    long hidden = pieces[p].Meet(cover[c]).Area;
                    worth |= hidden >= MinHidden || hidden == pieces[p].Area;
                }
                if (!worth) continue;
                for (int p = 0; p < n; p++) next = Subtract(pieces[p], cover[c], piecesNext, next);
                if (next > MaxPieces) continue; // too many cuts: this cover is not worth them
                Array.Copy(piecesNext, pieces, next);
                n = next;
                split = true;
            }
            if (n == 0) return false;
            if (!split) n = 0;
        }
        if (n == 0) { DrawItem(cam, in it); return true; }
        // Each piece is drawn under its own cut; the thing's draws count once.
        for (int p = 0; p < n; p++)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Scissor(pieces[p].x0, pixelH - pieces[p].y1, pieces[p].x1 - pieces[p].x0, pieces[p].y1 - pieces[p].y0);
            shapes.CutTo(ToCanvas(pieces[p]));
            if (p == 0) { DrawItem(cam, in it); continue; }
            var counted = counting;
            int glyphs = atlases?.glyphsDrawn ?? 0;
            DrawItem(cam, in it);
            counting = counted;
            if (atlases != null) atlases.glyphsDrawn = glyphs;
        }
        shapes.Uncut();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(cut.x0, pixelH - cut.y1, cut.x1 - cut.x0, cut.y1 - cut.y0);
        return true;
    }

    /// <summary>A piece's place in canvas pixels, a window pixel to spare all round.</summary>
    Rectangle ToCanvas(in PixelRect r) =>
        new((r.x0 - 1 - offset.X) / scale, (r.y0 - 1 - offset.Y) / scale, (r.x1 - r.x0 + 2) / scale, (r.y1 - r.y0 + 2) / scale);

    /// <summary>Writes the parts of <paramref name="a"/> outside <paramref name="b"/> (up to four bands) at <paramref name="at"/>; returns the new count.</summary>
    public static int Subtract(in PixelRect a, in PixelRect b, PixelRect[] into, int at)
    {
        var m = a.Meet(b);
        if (m.Empty) { into[at++] = a; return at; }
        if (a.y0 < m.y0) into[at++] = new PixelRect { x0 = a.x0, y0 = a.y0, x1 = a.x1, y1 = m.y0 };
        if (m.y1 < a.y1) into[at++] = new PixelRect { x0 = a.x0, y0 = m.y1, x1 = a.x1, y1 = a.y1 };
        if (a.x0 < m.x0) into[at++] = new PixelRect { x0 = a.x0, y0 = m.y0, x1 = m.x0, y1 = m.y1 };
        if (m.x1 < a.x1) into[at++] = new PixelRect { x0 = m.x1, y0 = m.y0, x1 = a.x1, y1 = m.y1 };
        return at;
    }
}
