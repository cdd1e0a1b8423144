using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Emberpath.Data;

/// <summary>The game's content: JSON files under data/, shipped inside the game.</summary>
public static class GameData
{
    static readonly Assembly Own = typeof(GameData).Assembly;

    public static IEnumerable<string> Files()
    {
        foreach (var n in Own.GetManifestResourceNames())
            if (n.StartsWith("data/", StringComparison.Ordinal)) yield return n["data/".Length..];
    }

    public static string Read(string file)
    {
        using var s = Own.GetManifestResourceStream("data/" + file)
            ?? throw new FileNotFoundException($"The game has no data file {file}.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static JsonDocument Json(string file) => JsonDocument.Parse(Read(file));

    /// <summary>A data file read through its generated reader (the shipped game is compiled ahead of time:
    /// nothing is looked up by reflection). Each assembly's context reads as <see cref="Options"/> says.</summary>
    public static T Load<T>(string file, JsonTypeInfo<T> type) => JsonSerializer.Deserialize(Read(file), type)
        ?? throw new InvalidDataException($"The data file {file} is empty.");

    public static JsonSerializerOptions Options => ContentJson.Default.Options;

    /// <summary>Every string in every data file: the code points the fonts must hold come from here.</summary>
    public static IEnumerable<string> AllStrings()
    {
        foreach (var f in Files())
        {
            using var doc = Json(f);
            foreach (var s in Strings(doc.RootElement)) yield return s;
        }
    }

    /// <summary>Every icon the data names: the values under "icon", "icons", "…Icon" and "…Icons" keys.</summary>
    public static SortedSet<string> IconNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Files())
        {
            using var doc = Json(f);
            CollectIcons(doc.RootElement, false, names);
        }
        return names;
    }

    static bool IsIconKey(string key) =>
        key is "icon" or "icons" || key.EndsWith("Icon", StringComparison.Ordinal) || key.EndsWith("Icons", StringComparison.Ordinal);

    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) foreach (var s in Strings(x)) yield return s; break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) foreach (var s in Strings(p.Value)) yield return s; break;
        }
    }

    static void CollectIcons(JsonElement e, bool isIcon, SortedSet<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: if (isIcon) into.Add(e.GetString()!); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) CollectIcons(x, isIcon, into); break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    CollectIcons(p.Value, IsIconKey(p.Name), into);
                break;
        }
    }
}
