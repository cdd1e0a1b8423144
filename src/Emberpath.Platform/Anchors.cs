using System.Numerics;

namespace Emberpath.Platform;

/// <summary>
/// The window's edges a screen element keeps to. The layout is made for 1280 × 800; a window of another aspect
/// gives it spare room on two sides (wider: left and right; taller: top and bottom). Whatever keeps to an edge
/// moves out with it by that room, and the rest stays centred, so nothing is cut and the core never moves.
/// </summary>
[Flags]
public enum Anchor
{
    None = 0,
    Left = 1,
    Right = 2,
    Bottom = 4,
    Top = 8,
    /// <summary>Stretched across the window's width (a drawer's panel), centred where it was.</summary>
    Wide = 16,
}

public static class Anchors
{
    /// <summary>How far an element keeping to these edges moves when the layout has this spare room on each side.</summary>
    public static Vector2 Shift(Anchor a, Vector2 spare)
    {
        float x = (a & Anchor.Left) != 0 ? -spare.X : (a & Anchor.Right) != 0 ? spare.X : 0f;
        float y = (a & Anchor.Bottom) != 0 ? -spare.Y : (a & Anchor.Top) != 0 ? spare.Y : 0f;
        return new Vector2(x, y);
    }

    /// <summary>The spare room of a window this many pixels in size: the canvas is fitted whole, on whole pixels, and
    /// centred, and what is left over on each side is laid out (in canvas pixels).</summary>
    public static Vector2 SpareOf(int pixelW, int pixelH)
    {
        float scale = MathF.Min(pixelW / Runtime.CanvasWidth, pixelH / Runtime.CanvasHeight);
        return new Vector2(MathF.Floor((pixelW - Runtime.CanvasWidth * scale) / 2f), MathF.Floor((pixelH - Runtime.CanvasHeight * scale) / 2f)) / scale;
    }

    /// <summary>A box the size of the whole canvas (a dim, a veil, a full-screen card) covers the whole window.</summary>
    public static bool CoversCanvas(Vector2 size) =>
        size.X >= Runtime.CanvasWidth - 0.5f && size.Y >= Runtime.CanvasHeight - 0.5f;
}
