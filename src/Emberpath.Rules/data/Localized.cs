using System.Text.Json;
using System.Text.Json.Serialization;
using Emberpath.Platform;

namespace Emberpath.Data;

/// <summary>The language the game's texts are read in.</summary>
public enum Language { Korea = 0, America = 1, Japan = 2 }

public static class Languages
{
    /// <summary>The keys of a text's three languages in the data, in language order.</summary>
    public static readonly IReadOnlyList<string> Keys = Array.AsReadOnly(new[] { "ko", "en", "ja" });

    /// <summary>The language of a platform code: Korean and Japanese have their own, any other reads English.</summary>
    public static Language Of(int platformCode) => platformCode switch
    {
        Services.Language.Korean => Language.Korea,
        Services.Language.Japanese => Language.Japan,
        _ => Language.America,
    };
}

/// <summary>
/// One text of the game in its three languages, as the data holds it: a <c>{"ko", "en", "ja"}</c> object.
/// Every text on screen is one of these, read in the game's language.
/// </summary>
[JsonConverter(typeof(LocalizedConverter))]
public sealed class Localized
{
    public static readonly Localized Empty = new("", "", "");

    readonly string korean, english, japanese;

    public Localized(string korean, string english, string japanese)
    {
        this.korean = korean; this.english = english; this.japanese = japanese;
    }

    public string In(Language language) => language switch { Language.Korea => korean, Language.Japan => japanese, _ => english };

    /// <summary>The same change made to each language's text (a number written into it).</summary>
    public Localized Map(Func<string, string> change) => new(change(korean), change(english), change(japanese));

    /// <summary>Reads a <c>{"ko", "en", "ja"}</c> object; one that lacks a language is refused by name.</summary>
    public static Localized Read(JsonElement e, string where = "a text")
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not a {{ko, en, ja}} object.");
        string Of(string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw new InvalidDataException($"{where} has no \"{key}\" text.");
        return new Localized(Of(Languages.Keys[0]), Of(Languages.Keys[1]), Of(Languages.Keys[2]));
    }

    public override string ToString() => english;
}

/// <summary>Public so that every assembly's generated readers can read the texts of its data files.</summary>
public sealed class LocalizedConverter : JsonConverter<Localized>
{
    public override Localized Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return Localized.Read(doc.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, Localized value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        for (int i = 0; i < Languages.Keys.Count; i++) writer.WriteString(Languages.Keys[i], value.In((Language)i));
        writer.WriteEndObject();
    }
}

/// <summary>The scene texts of data/texts.json by key.</summary>
public static class TextTable
{
    static readonly Lazy<Dictionary<string, Localized>> table = new(Load);

    /// <summary>The keys the table holds, for checks over every text.</summary>
    public static IEnumerable<string> Keys => table.Value.Keys;

    public static Localized Of(string key) =>
        table.Value.TryGetValue(key, out var t) ? t : throw new KeyNotFoundException($"No text \"{key}\" in texts.json.");

    static Dictionary<string, Localized> Load()
    {
        var t = new Dictionary<string, Localized>(StringComparer.Ordinal);
        using var doc = GameData.Json("texts.json");
        foreach (var p in doc.RootElement.EnumerateObject()) t[p.Name] = Localized.Read(p.Value, $"texts.json's \"{p.Name}\"");
        return t;
    }
}
