using System.Text.Json;

namespace Emberpath.Data;

/// <summary>The pictures the screens themselves use (data/ui.json), so the atlas bakes them with the rest.</summary>
public static class UiIcons
{
    static readonly Lazy<Dictionary<string, string>> table = new(() => GameData.Load("ui.json", ContentJson.Default.DictionaryStringString));

    public static string Of(string key) =>
        table.Value.TryGetValue(key, out var name) ? name : throw new KeyNotFoundException($"No picture \"{key}\" in ui.json.");
}
