using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Options;

/// <summary>
/// The player's options inside the options popup: music and effect volumes, the language of the next
/// start (each choice in its own language), full screen, and the credits. Every change is kept in the
/// settings file at once; none of it goes into the save.
/// </summary>
public static class OptionsPage
{
    static readonly Color Cream = TitleScreen.Cream, Gold = TitleScreen.Gold, Panel = TitleScreen.Panel, Ink = Color.Hex("#3b2f25");
    static readonly (string key, int code, Language face)[] Languages =
    {
        ("langKo", Services.Language.Korean, Language.Korea),
        ("langEn", Services.Language.English, Language.America),
        ("langJa", Services.Language.Japanese, Language.Japan),
    };

    /// <summary>Fills the popup's page (its title band and action row are the window's own) between band and row.</summary>
    public static void Build(Runtime rt, GameObject body)
    {
        var services = rt.services;
        var settings = services.Settings;

        VolumeRow(body, "MusicSlider", "musicVolume", 185, settings.musicVolume, v =>
        {
            settings.musicVolume = v;
            rt.Single<AudioManager>()?.SetSoundVolume(v);
        }, () => settings.Save(services.storage));
        VolumeRow(body, "EffectSlider", "effectVolume", 115, settings.effectVolume, v =>
        {
            settings.effectVolume = v;
            rt.Single<AudioManager>()?.SetEffectVolume(v);
        }, () => { settings.Save(services.storage); rt.Single<AudioManager>()?.PlayEffect(AudioManager.EffectClips.GoodEffect); });

        Texts.Label(body, "LanguageLabel", "language", new Vector2(-210, 45), new Vector2(180, 40), 24, Ink);
        var buttons = new List<(Image image, int code)>();
        for (int i = 0; i < Languages.Length; i++)
        {
            var (key, code, face) = Languages[i];
            var b = Ui.Button(body, "Lang" + key[4..], new Vector2(-50 + i * 130, 45), new Vector2(120, 50), Panel, () =>
            {
                settings.language = code;
                settings.Save(services.storage);
                foreach (var (image, c) in buttons) Mark(image, c == code);
            });
            // Each choice reads in its own language, whatever the game's.
            Lang.Put(Ui.Label(b.gameObject, "Text", "", Vector2.Zero, new Vector2(110, 40), 22, Cream), TextTable.Of(key), face);
            Mark(b.gameObject.GetComponent<Image>()!, LanguageShown(services) == code);
            buttons.Add((b.gameObject.GetComponent<Image>()!, code));
        }
        Texts.Label(body, "LanguageNote", "languageNext", new Vector2(60, 2), new Vector2(520, 30), 16, Ink.WithAlpha(0.75f));

        var full = Ui.Button(body, "FullScreenButton", new Vector2(-140, -70), new Vector2(250, 60), Panel, () => { });
        var fullText = Ui.Label(full.gameObject, "Text", "", Vector2.Zero, new Vector2(240, 50), ButtonText, Cream);
        void ShowFull() { var l = Lang.Of(rt); Lang.Put(fullText, TextTable.Of(settings.fullScreen ? "fullScreenOn" : "fullScreenOff"), l); }
        ShowFull();
        full.onClick = () =>
        {
            settings.fullScreen = !settings.fullScreen;
            services.device.SetFullScreen(settings.fullScreen);
            settings.Save(services.storage);
            ShowFull();
        };

        var keys = Texts.Label(body, "KeysHelp", "keysHelp", new Vector2(0, -160), new Vector2(600, 84), 17, Ink.WithAlpha(0.8f));
        keys.bestFit = true;

        var open = Ui.Button(body, "CreditsButton", new Vector2(140, -70), new Vector2(250, 60), Panel, () => { });
        Texts.Label(open.gameObject, "Text", "credits", Vector2.Zero, new Vector2(240, 50), ButtonText, Cream);
        var credits = Credits(body); // built last, so it covers the options
        open.onClick = () => credits.SetActive(true);
    }

    /// <summary>The chosen language: dark words on gold (cream on gold does not read), the others cream on the panel.</summary>
    static void Mark(Image button, bool chosen)
    {
        button.color = chosen ? Gold : Panel;
        if (button.gameObject.GetComponentInChildren<Text>() is { } t) t.color = chosen ? Ink : Cream;
    }

    /// <summary>The size of every button's words on the page.</summary>
    const float ButtonText = 24f;

    /// <summary>The language the buttons mark: the saved choice, else this run's.</summary>
    static int LanguageShown(Services s) => s.Settings.language != 0 ? s.Settings.language : s.StartLanguage;

    static void VolumeRow(GameObject body, string name, string key, float y, float value, Action<float> changed, Action released)
    {
        Texts.Label(body, name + "Label", key, new Vector2(-210, y), new Vector2(180, 40), 24, Ink);
        var track = Ui.Image(body, name, new Vector2(70, y), new Vector2(340, 18), Panel.WithAlpha(0.35f), Shape.Rounded, raycast: true);
        var fill = Ui.Image(track.gameObject, "Fill", Vector2.Zero, new Vector2(340, 18), Gold, Shape.Rounded);
        fill.fillMethod = FillMethod.Horizontal;
        var handle = Ui.Image(track.gameObject, "Handle", Vector2.Zero, new Vector2(34, 34), Panel, Shape.Disc);
        handle.shadow = true;
        track.gameObject.AddComponent(new Slider { value = value, fill = fill, handle = handle.gameObject, onChanged = changed, onReleased = released });
    }

    /// <summary>The credits page over the options: the fonts' and icons' authors and licences.</summary>
    static GameObject Credits(GameObject body)
    {
        var frame = WindowFrame.Build(body, "CreditsPage", Vector2.Zero, body.size, "credits");
        var page = frame.page;
        var text = Texts.Label(page, "Text", "creditsText", new Vector2(0, 10), new Vector2(590, 400), 19, Ink);
        text.bestFit = true;
        Ui.Label(page, "Version", "Emberpath " + GameVersion.Text, new Vector2(0, 212), new Vector2(600, 26), 18, Ink.WithAlpha(0.6f));
        frame.Action("CreditsClose", "close", WindowAction.Close, () => page.SetActive(false));
        page.SetActive(false);
        return page;
    }
}
