using System.Collections;
using System.Numerics;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>Scene 0: the title, a loading bar while the atlases bake, then the saved stage.</summary>
public static class TitleScreen
{
    public static readonly Color Slate = Color.Hex("#1d1f2b"), Cream = Color.Hex("#efe3c8"), Gold = Color.Hex("#e0b44a");

    public static void Build(Runtime rt, Language lang)
    {
        var cam = new GameObject("Main Camera", null, rt);
        cam.AddComponent<Camera>();
        var canvas = Ui.Canvas(rt, "TitleCanvas", 0);
        Ui.Image(canvas, "Backdrop", new Vector2(640, 400), new Vector2(1280, 800), Slate);
        var ember = Ui.Icon(canvas, "Ember", "campfire", new Vector2(640, 520), 150, Gold);
        ember.gameObject.ScaleTo(1.06f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var title = Ui.Label(canvas, "Title", "", new Vector2(640, 380), new Vector2(900, 110), 84, Cream);
        title.bold = true;
        Texts.Show(title, "title", lang);
        Texts.Show(Ui.Label(canvas, "Subtitle", "", new Vector2(640, 300), new Vector2(900, 50), 28, Cream.WithAlpha(0.7f)), "tapToStart", lang);
        var barFrame = Ui.Image(canvas, "LoadingFrame", new Vector2(640, 170), new Vector2(520, 26), Color.Hex("#2c2f40"), Shape.Rounded);
        var bar = Ui.Image(barFrame.gameObject, "LoadingBar", Vector2.Zero, new Vector2(508, 16), Gold, Shape.Rounded);
        bar.fillAmount = 0;
        Texts.Show(Ui.Label(canvas, "LoadingText", "", new Vector2(640, 130), new Vector2(600, 40), 22, Cream.WithAlpha(0.6f)), "loading", lang);
        canvas.AddComponent(new Loader { bar = bar });
    }

    // A tiny alias so the canvas helper reads naturally beside the others.
    static class Build_ { public static GameObject Canvas(Runtime rt, string n, int o) => Ui.Canvas(rt, n, o); }
}

/// <summary>Fills the bar as the host bakes, then opens the scene of the saved stage level.</summary>
public sealed class Loader : Component, IFrameHook
{
    public Image bar = null!;
    public const float HoldSeconds = 0.6f;
    bool leaving;

    /// <summary>The host fills the bar while it bakes, before the first game frame.</summary>
    public void ShowProgress(float progress) => bar.fillAmount = MathF.Max(bar.fillAmount, progress);

    public void OnFrame()
    {
        var assets = runtime.services.assets;
        bar.fillAmount = MathF.Max(bar.fillAmount, assets.progress);
        if (!assets.ready || leaving) return;
        leaving = true;
        bar.fillAmount = 1;
        StartRoutine(Leave());
    }

    IEnumerator Leave()
    {
        yield return Wait.Seconds(HoldSeconds);
        runtime.LoadScene(SceneToOpen(new SaveFile(runtime.services)));
    }

    /// <summary>The saved stage level's scene; 1 when there is none or it is not a stage.</summary>
    public static int SceneToOpen(SaveFile saves)
    {
        int? level = saves.LoadLevel();
        return level is >= Scenes.FirstStage and <= Scenes.LastStage ? level.Value : Scenes.FirstStage;
    }
}
