/*
 * Checks that a text with Korean, English and Japanese versions is read whole or refused with a
 * message that says what is wrong. The first test feeds small JSON samples through the
 * deserializer and through Localized.Read directly; the second walks the shipped data files and
 * reads each text it meets the same way.
 */
using System.Text.Json;
using Emberpath.Data;
using Xunit;

namespace Emberpath.Tests.Data;

/// <summary>The one text type: read from the data's {ko, en, ja} objects, shown in the game's language.</summary>
public class LocalizedTests
{
    [Fact]
    public void A_text_reads_in_each_language_and_an_incomplete_one_is_refused_by_name()
    {
        var card = JsonSerializer.Deserialize<Content.CardEntry>("""{"name": {"ko": "검", "en": "Sword", "ja": "剣"}}""", GameData.Options)!;
        Assert.Equal(("검", "Sword", "剣"), (card.name.In(Language.Korea), card.name.In(Language.America), card.name.In(Language.Japan)));

        // A number in place of a string is refused just like a missing language, and a bare string
        // fails for not being an object.
        foreach (var (json, why) in new[]
        {
            ("""{"name": {"ko": "검", "en": "Sword"}}""", "has no \"ja\" text"),
            ("""{"name": {"ko": "검", "en": "Sword", "ja": 3}}""", "has no \"ja\" text"),
            ("""{"name": "Sword"}""", "is not a {ko, en, ja} object"),
        })
        {
            var e = Assert.Throws<InvalidDataException>(() => JsonSerializer.Deserialize<Content.CardEntry>(json, GameData.Options));
            Assert.Contains(why, e.Message, StringComparison.Ordinal);
        }
        using var doc = JsonDocument.Parse("""{"ko": "a", "ja": "c"}""");
        Assert.Equal("texts.json's \"x\" has no \"en\" text.", Assert.Throws<InvalidDataException>(() => Localized.Read(doc.RootElement, "texts.json's \"x\"")).Message);
    }

    /// <summary>Every object of the data that holds one language's text holds all three, as strings: each reads as one text.</summary>
    [Fact]
    public void Every_text_in_the_data_holds_all_three_languages()
    {
        int texts = 0;
        foreach (var file in GameData.Files())
        {
            using var doc = GameData.Json(file);
            Walk(doc.RootElement, file);
        }
        // Without a floor on the count, a walk that found no texts would pass unnoticed.
        Assert.True(texts > 300, $"only {texts} texts found");

        void Walk(JsonElement e, string where)
        {
            if (e.ValueKind == JsonValueKind.Array) { int i = 0; foreach (var x in e.EnumerateArray()) Walk(x, $"{where}[{i++}]"); return; }
            if (e.ValueKind != JsonValueKind.Object) return;
            // One language key is enough to make an object a text; Read then throws if another is
            // missing, and the walk goes no deeper there.
            if (Languages.Keys.Any(k => e.TryGetProperty(k, out _))) { Localized.Read(e, where); texts++; return; }
            foreach (var p in e.EnumerateObject()) Walk(p.Value, $"{where}.{p.Name}");
        }
    }
}
