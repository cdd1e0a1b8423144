using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>The scene texts of data/texts.json: Korean, English, Japanese by key.</summary>
public static class Texts
{
    static readonly Lazy<Dictionary<string, string[]>> table = new(LoadTable);

    public static string[] Of(string key) =>
        table.Value.TryGetValue(key, out var t) ? t : throw new KeyNotFoundException($"No text \"{key}\" in texts.json.");

    /// <summary>The text of a key in a language.</summary>
    public static string In(GameManager.Language language, string key) => Of(key)[(int)language];

    /// <summary>A label whose text follows the run's language through its own table.</summary>
    public static Text Label(GameObject parent, string name, string key, System.Numerics.Vector2 at, System.Numerics.Vector2 size, float fontSize, Color color)
    {
        var t = Ui.Label(parent, name, "", at, size, fontSize, color);
        t.gameObject.AddComponent(new SelectLanguage { lang = Of(key) });
        return t;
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
