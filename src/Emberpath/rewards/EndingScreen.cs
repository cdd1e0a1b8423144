using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>The scene after the fifth stage: a closing screen.</summary>
public static class EndingScreen
{
    public static void Build(Runtime rt)
    {
        new GameObject("Main Camera", null, rt).AddComponent<Camera>();
        var canvas = Ui.Canvas(rt, "EndingCanvas", 0);
        Ui.Image(canvas, "Backdrop", new Vector2(640, 400), new Vector2(1280, 800), TitleScreen.Slate);
        Ui.Icon(canvas, "Crown", UiIcons.Of("crownIcon"), new Vector2(640, 470), 160, TitleScreen.Gold);
        Texts.Label(canvas, "Closing", "ending", new Vector2(640, 320), new Vector2(1000, 80), 56, TitleScreen.Cream);
    }
}
