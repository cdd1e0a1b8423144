using System.Collections;
using System.Numerics;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>The language texts follow: the game state's, or the device's where no game state exists (the title).</summary>
public static class Lang
{
    public static GameManager.Language Of(Runtime runtime) =>
        runtime.Single<GameManager>() is { } gm ? gm.language
            : GameManager.LanguageOf(runtime.services.StartLanguage);

    /// <summary>The one of a thing's three texts (Korean, English, Japanese) that the language reads.</summary>
    public static string Pick(GameManager.Language lang, string korean, string english, string japanese) =>
        lang switch { GameManager.Language.Korea => korean, GameManager.Language.Japan => japanese, _ => english };

    /// <summary>Puts a text on an element; a Japanese text first switches the element to the Japanese face and normal style.</summary>
    public static void Put(Text element, string text, GameManager.Language lang)
    {
        if (lang == GameManager.Language.Japan)
        {
            element.font = element.runtime.Single<GameManager>()?.japaneseFont ?? FontFace.Japanese;
            element.bold = false;
        }
        element.text = text;
    }
}

/// <summary>A text element's per-language table: Korean, English, Japanese.</summary>
public sealed class SelectLanguage : Component
{
    public string[] lang = { "", "", "" };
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
            case GameManager.Language.Korea:
                if (lang[0].Length > 0) t.text = lang[0];
                break;
            case GameManager.Language.America:
                t.text = useObjectNameToEng && gameObject.parent != null ? gameObject.parent.name.Replace("(Clone)", "") : lang[1];
                break;
            default:
                Lang.Put(t, lang[2], language);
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
        if (language == GameManager.Language.Korea) { if (lang[0].Length > 0) Element.text = lang[0]; }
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
    protected override void OnCreated() { diaText = gameObject.GetComponent<Text>(); }
    protected override void OnShown() => Refresh();
    public void Refresh()
    {
        var gm = runtime.Single<GameManager>();
        if (diaText != null && gm != null) diaText.text = gm.state.Dia.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        number = runtime.services.startScene ?? SceneOfSavedLevel(new SaveFile(runtime.services));
        runtime.services.startScene = null; // the next visit to the title opens the saved stage again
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
