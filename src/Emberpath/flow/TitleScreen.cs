using System.Numerics;
using Emberpath.Data;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>Scene 0: the title, a loading bar while the atlases bake, then the saved stage.</summary>
public static class TitleScreen
{
    public static readonly Color Slate = Color.Hex("#1d1f2b"), Cream = Color.Hex("#efe3c8"), Gold = Color.Hex("#e0b44a"), Panel = Color.Hex("#2c2f40");

    public static void Build(Runtime rt)
    {
        new GameObject("Main Camera", null, rt).AddComponent<Camera>();
        var canvas = Ui.Canvas(rt, "TitleCanvas", 0);
        Ui.Image(canvas, "Backdrop", new Vector2(640, 400), new Vector2(1280, 800), Slate);
        var ember = Ui.Icon(canvas, "Ember", UiIcons.Of("emberIcon"), new Vector2(640, 520), 150, Gold);
        ember.gameObject.ScaleTo(1.06f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Texts.Label(canvas, "Title", "title", new Vector2(640, 380), new Vector2(900, 110), 84, Cream).bold = true;
        Texts.Label(canvas, "Subtitle", "tapToStart", new Vector2(640, 300), new Vector2(900, 50), 28, Cream.WithAlpha(0.7f));
        var barFrame = Ui.Image(canvas, "LoadingFrame", new Vector2(640, 170), new Vector2(520, 26), Panel, Shape.Rounded);
        var bar = Ui.Image(barFrame.gameObject, "LoadingBar", Vector2.Zero, new Vector2(508, 16), Gold, Shape.Rounded);
        bar.fillAmount = 0;
        Texts.Label(canvas, "LoadingText", "loading", new Vector2(640, 130), new Vector2(600, 40), 22, Cream.WithAlpha(0.6f));
        var version = Ui.Label(canvas, "Version", "v" + GameVersion.Text, new Vector2(1160, 28), new Vector2(200, 30), 18, Cream.WithAlpha(0.5f), TextAlign.Right);
        version.gameObject.anchor = Anchor.Bottom | Anchor.Right; // in the window's corner, however wide or tall
        var load = canvas.AddComponent(new LoadScene { delay = Loader.HoldSeconds });
        var offer = RestoreOffer.Build(canvas);
        canvas.AddComponent(new Loader { bar = bar, load = load, offer = offer });
    }
}

/// <summary>Fills the bar as the host bakes, then hands over to the scene loader; a save in trouble first asks the player.</summary>
public sealed class Loader : Component, IFrameHook
{
    public Image bar = null!;
    public LoadScene load = null!;
    public RestoreOffer? offer;
    public const float HoldSeconds = 0.6f;
    bool leaving;

    /// <summary>The host fills the bar while it bakes, before the first game frame.</summary>
    public void ShowProgress(float progress) => bar.fillAmount = MathF.Max(bar.fillAmount, progress);

    public void OnFrame()
    {
        var assets = runtime.services.assets;
        ShowProgress(assets.progress);
        if (!assets.ready || leaving) return;
        leaving = true;
        bar.fillAmount = 1;
        var saves = new Persistence.SaveFile(runtime.services);
        var health = saves.Inspect(Persistence.SaveFile.DataFile, out _);
        if (offer == null || health is Persistence.SaveHealth.Whole or Persistence.SaveHealth.Absent) { load.DelayLoad(); return; }
        // The question replaces the loading bar: nothing loads until it is answered.
        bar.gameObject.parent?.SetActive(false);
        runtime.Find("LoadingText")?.SetActive(false);
        offer.Show(saves, health, () =>
        {
            load.Resolve(saves); // a restored backup opens its own stage
            load.DelayLoad();
        });
    }
}
