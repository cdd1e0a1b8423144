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
        canvas.AddComponent(new SceneMusic { track = AudioManager.SoundClips.Ending });
        Ui.Image(canvas, "Backdrop", new Vector2(640, 400), new Vector2(1280, 800), TitleScreen.Slate);
        Ui.Icon(canvas, "Crown", UiIcons.Of("crownIcon"), new Vector2(640, 470), 160, TitleScreen.Gold);
        Texts.Label(canvas, "Closing", "ending", new Vector2(640, 320), new Vector2(1000, 80), 56, TitleScreen.Cream);
        // The next pass begins from the title, which opens the saved stage (stage 1 again).
        var next = Ui.Button(canvas, "ContinueButton", new Vector2(640, 180), new Vector2(300, 70), TitleScreen.Gold, () => rt.LoadScene(Scenes.Title));
        Texts.Label(next.gameObject, "Text", "continue", Vector2.Zero, new Vector2(280, 60), 30, Color.Hex("#3b2f25"));
    }
}
