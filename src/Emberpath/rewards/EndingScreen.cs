using System.Collections;
using System.Numerics;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>The ending after the fifth stage: the dawn picture fades in, the closing story rises, and the button leads on.</summary>
public sealed class Ending : Component, IDumpState
{
    public const float PictureSeconds = 10f, HoldSeconds = 5f, RiseSeconds = 15f, FinaleDelay = 2f;

    public Text endingText = null!;
    public GameObject endingButton = null!;
    public bool done { get; private set; }

    protected override void OnStarted() => StartRoutine(EndingAni());

    public IEnumerator EndingAni()
    {
        var picture = gameObject.GetComponent<FadeGroup>()!;
        picture.FadeTo(1f, PictureSeconds).SetEase(Ease.InOutSine);
        yield return Wait.Seconds(HoldSeconds); // the wait runs while the picture still fades in
        endingButton.SetActive(true);
        endingButton.localScale = new Vector2(0.8f);
        endingButton.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        endingText.gameObject.LocalMoveYTo(0f, RiseSeconds).SetEase(Ease.Linear);
        yield return Wait.Seconds(FinaleDelay);
        var finale = gameObject.GetChild(1);
        finale.SetActive(true);
        finale.localScale = new Vector2(0.6f);
        finale.ScaleTo(1f, 0.6f).SetEase(Ease.OutBack);
        done = true;
    }

    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("ending");
        w.WriteString("window", "ending");
        w.WriteBoolean("buttonShown", endingButton.activeInHierarchy);
        w.WriteString("closingText", endingText.text);
        w.WriteBoolean("done", done);
        w.WriteEndObject();
    }

    // ---------- the scene ----------

    /// <summary>Where the closing story starts, below the screen's edge, before it rises to rest.</summary>
    public const float TextStartY = -560f;
    public const float PictureY = 548f, PictureScale = 0.8f;

    public static void Build(Runtime rt)
    {
        var story = StoryData.Load().ending;
        new GameObject("Main Camera", null, rt).AddComponent<Camera>();
        var canvas = Ui.Canvas(rt, "EndingCanvas", 0);
        canvas.AddComponent(new SceneMusic { track = AudioManager.SoundClips.Ending });
        Ui.Image(canvas, "Backdrop", new Vector2(640, 400), new Vector2(1280, 800), TitleScreen.Slate);

        // The picture is drawn at 0.8 in the upper half: from the members' discs to the laurel's top it
        // stays inside the screen and above the closing story's box.
        var o = Ui.Element(canvas, "Ending", new Vector2(640, PictureY), new Vector2(1280, 480));
        o.localScale = new Vector2(PictureScale);
        o.AddComponent(new FadeGroup { alpha = 0f });
        Picture(o, story.pictureIcons);
        // Last, a laurel closes round the sun.
        var finale = Ui.Element(o, "Finale", new Vector2(0, 70), new Vector2(460, 460));
        Ui.Icon(finale, "Laurel", story.pictureIcons.Length > 3 ? story.pictureIcons[3] : "", Vector2.Zero, 460, TitleScreen.Gold.WithAlpha(0.6f));
        finale.SetActive(false);

        // The closing story rests in the lower half; it is made with the Korean text, the game's language may change it.
        var holder = Ui.Element(canvas, "Story", new Vector2(640, 185), new Vector2(1100, 290));
        var text = Ui.Label(holder, "EndingText", story.text.In(Language.Korea), new Vector2(0, TextStartY), new Vector2(1000, 290), 23, TitleScreen.Cream);
        text.gameObject.AddComponent(new EndingText());

        // The screen's one action, in the windows' button style and place (the foot's right, inside the padding).
        var corner = new Vector2(Runtime.CanvasWidth - WindowFrame.Padding - WindowFrame.ButtonSize.X / 2, WindowFrame.Padding + WindowFrame.ButtonSize.Y / 2);
        var button = WindowFrame.ActionButton(canvas, "ContinueButton", WindowAction.Main, () => rt.LoadScene(Scenes.Title), corner);
        button.gameObject.GetComponent<Image>()!.shadow = true;
        // The next pass begins from the title, which opens the saved stage (stage 1 again, a pass harder).
        Texts.Label(button.gameObject, "Text", "continue", Vector2.Zero, WindowFrame.ButtonSize - new Vector2(16, 10), WindowFrame.ButtonText, WindowFrame.Ink).bold = true;
        button.gameObject.SetActive(false);

        o.AddComponent(new Ending { endingText = text, endingButton = button.gameObject });
    }

    /// <summary>The dawn over the last peaks: a sun on its glow, the range in front, the party's fire at its foot.</summary>
    static void Picture(GameObject o, string[] icons)
    {
        string Icon(int i) => i < icons.Length ? icons[i] : "";
        var scene = Ui.Element(o, "Picture", Vector2.Zero, new Vector2(1280, 480));
        Ui.Image(scene, "Glow", new Vector2(0, 40), new Vector2(520, 520), Color.Hex("#e0b44a").WithAlpha(0.16f), Shape.Disc);
        Ui.Image(scene, "Halo", new Vector2(0, 40), new Vector2(360, 360), Color.Hex("#d9774b").WithAlpha(0.22f), Shape.Disc);
        Ui.Icon(scene, "Sun", Icon(0), new Vector2(0, 70), 300, Color.Hex("#f2c65a"));
        Ui.Icon(scene, "FarRange", Icon(1), new Vector2(-260, -70), 300, Color.Hex("#3a3d5a"));
        Ui.Icon(scene, "NearRange", Icon(1), new Vector2(250, -80), 340, Color.Hex("#2c2f47"));
        Ui.Icon(scene, "Fire", Icon(2), new Vector2(0, -150), 130, Color.Hex("#e0844a")).gameObject.ScaleTo(1.05f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // The party around the fire, each on a disc of its job's colour; the Hero in front.
        var members = Party.MemberCards.All;
        var places = new[] { new Vector2(0, -195), new Vector2(-190, -140), new Vector2(190, -140), new Vector2(-330, -150), new Vector2(330, -150) };
        for (int i = 0; i < members.Length && i < places.Length; i++) Member(scene, members[i], places[i]);
    }

    static void Member(GameObject scene, Party.MemberCards.Entry e, Vector2 at)
    {
        var disc = Ui.Image(scene, e.job, at, new Vector2(84, 84), Color.Hex(e.color), Shape.Disc);
        disc.shadow = true;
        Ui.Icon(disc.gameObject, "Icon", e.icon, Vector2.Zero, 58, TitleScreen.Cream);
    }
}

/// <summary>The closing story in the game's language, as every other text: Japanese and English have their own,
/// Korean keeps the text it was made with, and a device in any other language plays (and ends) in English.</summary>
public sealed class EndingText : Component
{
    public int systemLanguage;
    public FontFace japaneseRichFont = FontFace.Japanese;

    protected override void OnStarted()
    {
        systemLanguage = runtime.services.device.systemLanguage;
        var t = gameObject.GetComponent<Text>()!;
        var story = StoryData.Load().ending;
        var lang = Lang.Of(runtime);
        if (lang == Language.Japan)
        {
            t.font = japaneseRichFont;
            t.bold = false;
        }
        t.text = story.text.In(lang);
    }
}
