using System.Collections;
using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>The language texts follow: the run's, fixed at its start (the command line, the saved choice, the device).</summary>
public static class Lang
{
    public static Language Of(Runtime runtime) => Languages.Of(runtime.services.StartLanguage);

    /// <summary>Puts a text on an element in the language; see <see cref="Put(Text, string, Language)"/>.</summary>
    public static void Put(Text element, Localized text, Language lang) => Put(element, text.In(lang), lang);

    /// <summary>Puts a text on an element; a Japanese text first switches the element to the Japanese face and normal style.</summary>
    public static void Put(Text element, string text, Language lang)
    {
        if (lang == Language.Japan)
        {
            element.font = FontFace.Japanese;
            element.bold = false;
        }
        element.text = text;
    }
}

/// <summary>A text element's per-language table: Korean, English, Japanese.</summary>
public sealed class SelectLanguage : Component
{
    public Localized lang = Localized.Empty;
    public bool useObjectNameToEng;
    /// <summary>The AP cost the name line of a card shows; set by the card that owns the line.</summary>
    public Func<int>? needAp;

    Text Element => gameObject.GetComponent<Text>()!;

    protected override void OnCreated()
    {
        if (gameObject.name == "Name") gameObject.size = new Vector2(170, 50);
        var language = Lang.Of(runtime);
        var t = Element;
        switch (language)
        {
            case Language.Korea:
                if (lang.In(language).Length > 0) t.text = lang.In(language);
                break;
            case Language.America:
                t.text = useObjectNameToEng && gameObject.parent != null ? gameObject.parent.name.Replace("(Clone)", "") : lang.In(language);
                break;
            default:
                Lang.Put(t, lang, language);
                break;
        }
    }

    protected override void OnStarted()
    {
        if (gameObject.name != "Name" || needAp == null) return;
        var t = Element;
        if (t.text.Contains("AP", StringComparison.Ordinal)) return;
        gameObject.size = new Vector2(170, 50);
        t.text = Cards.SkillCard.Title(t.text, needAp());
    }

    public void SetName(string str)
    {
        var language = Lang.Of(runtime);
        if (language == Language.Korea) { if (lang.In(language).Length > 0) Element.text = lang.In(language); }
        else Lang.Put(Element, str, language);
    }
}

/// <summary>Each showing of the text starts in its scene colour.</summary>
public sealed class InitTextColor : Component
{
    public Text? text;
    public Color color;
    protected override void OnCreated() { text ??= gameObject.GetComponent<Text>(); if (text != null) color = text.color; }
    protected override void OnShown() { if (text != null) text.color = color; }
}

/// <summary>Shows the diamond count each time its text is shown.</summary>
public sealed class RefreshDiaText : Component
{
    public Text? diaText;
    /// <summary>The run's state, handed in by the builder.</summary>
    public Model.GameState state = null!;
    protected override void OnCreated() { diaText = gameObject.GetComponent<Text>(); }
    protected override void OnShown() => Refresh();
    public void Refresh()
    {
        if (diaText != null) diaText.text = state.Dia.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Opens a scene by number; on a loading screen, the saved stage level's scene.</summary>
public sealed class LoadScene : Component
{
    public float delay;
    public int number = 1;
    public Action? loadEvent;

    protected override void OnStarted()
    {
        fromSave = runtime.services.startScene == null;
        runtime.services.sceneAsked = !fromSave;
        number = runtime.services.startScene ?? SceneOfSavedLevel(new SaveFile(runtime.services));
        runtime.services.startScene = null; // the next visit to the title opens the saved stage again
    }

    bool fromSave;

    /// <summary>Reads the saved stage again (after the player chose a backup), unless a start scene was asked for.</summary>
    public void Resolve(SaveFile saves)
    {
        if (fromSave) number = SceneOfSavedLevel(saves);
    }

    /// <summary>The saved stage level's scene; stage 1 when there is none or it is not a stage level.</summary>
    public static int SceneOfSavedLevel(SaveFile saves) => Model.Game.SavedStage(saves);

    public void DelayLoad() => StartRoutine(Delayed());

    IEnumerator Delayed()
    {
        yield return Wait.Seconds(delay);
        LoadNextSceneNumber();
    }

    public void LoadNextSceneNumber()
    {
        loadEvent?.Invoke();
        runtime.LoadScene(number);
    }
}
