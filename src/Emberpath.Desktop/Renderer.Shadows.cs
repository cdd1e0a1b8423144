using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Emberpath.Desktop;

public sealed partial class Renderer
{
    /// <summary>A card's shadow, drawn just before the card: a whole opaque card hides most of it, which is then left
    /// out (the same pixels); a faded or partly filled card lets all of it show through.</summary>
    void CardShadow(Rectangle under, float roundness, RColor shade, Rectangle card, RColor col, Rectangle box)
    {
        bool whole = card.X == box.X && card.Y == box.Y && card.Width == box.Width && card.Height == box.Height;
        if (col.A == 255 && whole) shapes.RoundedRectUnder(under, roundness, shade, card, roundness);
        else shapes.RoundedRect(under, roundness, shade);
    }

    /// <summary>A disc's shadow, drawn just before the disc: under a whole disc the part it hides is left out.</summary>
    void DiscShadow(Vector2 at, float radius, RColor shade, Vector2 disc, RColor col, bool whole)
    {
        if (whole) shapes.DiscUnder(at, radius, shade, disc, radius, col);
        else shapes.Disc(at, radius, shade);
    }
}
