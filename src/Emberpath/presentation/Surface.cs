using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>
/// The one look of every window, drawer, popup and tip: an opaque panel (nothing behind it reads through),
/// and one way of coming in, a short fade with a slight rise in size.
/// </summary>
public static class Surface
{
    /// <summary>The panel's colour: opaque, one step lighter than the slate behind the field.</summary>
    public static readonly Color Panel = Color.Hex("#2c2f40");
    public const float FadeInSeconds = 0.2f, FadeInFromScale = 0.94f;

    /// <summary>Brings a surface in: from clear and a little small to its own size, on one ease.</summary>
    public static void FadeIn(GameObject o, float restScale = 1f)
    {
        var g = o.GetComponent<FadeGroup>() ?? o.AddComponent(new FadeGroup());
        o.KillTweens(complete: false);
        g.alpha = 0f;
        g.FadeTo(1f, FadeInSeconds).SetEase(Ease.OutQuad);
        o.localScale = new Vector2(restScale * FadeInFromScale);
        o.ScaleTo(restScale, FadeInSeconds).SetEase(Ease.OutQuad);
    }
}
