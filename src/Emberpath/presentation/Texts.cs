using System.Text.Json;
using Emberpath.Data;

namespace Emberpath.Presentation;

/// <summary>The game's languages, in the order every text lists them.</summary>
public enum Language { Korea = 0, America = 1, Japan = 2 }

/// <summary>Texts of data/texts.json by key, in the language of the run.</summary>
public static class Texts
{
    static Dictionary<string, string[]>? table;

    /// <summary>Korean (23) and Japanese (22) devices get their language; every other device English.</summary>
    public static Language FromDevice(int platformCode) => platformCode switch
    {
        23 => Language.Korea,
        22 => Language.Japan,
        _ => Language.America,
    };

    public static string Pick(Language lang, string ko, string en, string ja) => lang switch
    {
        Language.Korea => ko,
        Language.Japan => ja,
        _ => en,
    };

    /// <summary>Puts a keyed text on an element; Japanese texts switch the element to the Japanese face.</summary>
    public static Platform.Text Show(Platform.Text element, string key, Language lang)
    {
        element.text = Get(key, lang);
        if (lang == Language.Japan) { element.font = Platform.FontFace.Japanese; element.bold = false; }
        return element;
    }

    public static string Get(string key, Language lang)
    {
        table ??= LoadTable();
        return table.TryGetValue(key, out var t) ? t[(int)lang] : key;
    }

    static Dictionary<string, string[]> LoadTable()
    {
        var t = new Dictionary<string, string[]>();
        using var doc = GameData.Json("texts.json");
        foreach (var p in doc.RootElement.EnumerateObject())
            t[p.Name] = new[] { p.Value.GetProperty("ko").GetString()!, p.Value.GetProperty("en").GetString()!, p.Value.GetProperty("ja").GetString()! };
        return t;
    }
}
