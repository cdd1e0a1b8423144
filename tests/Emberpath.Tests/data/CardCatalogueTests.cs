/*
 * Holds the shipped cards.json against tables written out here, so that a slip in the data shows
 * up as a failed test. Cards reads the file afresh for each test; one test checks order, names and
 * texts, one the tier sizes, and one the card type, job and map flag against both the tables and
 * the wording of the descriptions. A deliberate change to a card's target, job or wording
 * therefore has to be made in the data and here together.
 */
using System.Text.Json;
using Xunit;

namespace Emberpath.Tests.Data;

/// <summary>The sixty skill cards as the game ships them: texts, tiers, whom each is dropped on, whom it is for.</summary>
public class CardCatalogueTests
{
    /// <summary>
    /// The order matters: the phrase lists below hold their words in this same order and are read
    /// by the same index.
    /// </summary>
    static readonly string[] Languages = { "ko", "en", "ja" };
    /// <summary>
    /// Catalogue indices of the cards dropped on an enemy; any index not listed is expected to be
    /// ToPlayer.
    /// </summary>
    static readonly int[] EnemySide = { 1, 8, 10, 14, 16, 17, 20, 24, 25, 35, 39, 40, 43, 44, 49, 50, 51, 52, 53, 58 };

    /// <summary>
    /// Turns the groups into a lookup from card index to job, so 15 gives Tanker. A card listed
    /// under two jobs would make ToDictionary throw, and one listed nowhere counts as None.
    /// </summary>
    static readonly Dictionary<int, string> Restricted = new[]
    {
        (new[] { 0, 11, 18 }, "Hero"),
        (new[] { 2, 15, 38, 56 }, "Tanker"),
        (new[] { 21, 30, 48 }, "Mage"),
        (new[] { 36, 41, 47 }, "Archer"),
        (new[] { 13, 34 }, "Fist"),
    }.SelectMany(r => r.Item1.Select(i => (i, job: r.Item2))).ToDictionary(r => r.i, r => r.job);

    /// <summary>How each language's description names the job a card is kept for.</summary>
    static readonly Dictionary<string, string[]> OnlyWords = new()
    {
        ["Hero"] = new[] { "용사 전용", "Hero only", "勇者専用" },
        ["Tanker"] = new[] { "탱커 전용", "Tanker only", "タンカー専用" },
        ["Mage"] = new[] { "마법사 전용", "Mage only", "魔法使い専用" },
        ["Archer"] = new[] { "궁수 전용", "Archer only", "射手専用" },
        ["Fist"] = new[] { "무술가 전용", "Fighter only", "武芸者専用" },
    };

    static readonly string[] MapWords = { "맵에서도", "on the map", "マップでも" };

    /// <summary>
    /// The elements are cloned because the document is disposed on return, and uncloned ones could
    /// no longer be read.
    /// </summary>
    static JsonElement[] Cards()
    {
        using var doc = Emberpath.Data.GameData.Json("cards.json");
        return doc.RootElement.GetProperty("cards").EnumerateArray().Select(c => c.Clone()).ToArray();
    }

    [Fact]
    public void Sixty_cards_in_catalogue_order_each_named_and_described_in_three_languages()
    {
        var cards = Cards();
        // A card's index must equal its place in the file, 0 to 59, which rules out gaps, repeats
        // and reordering at once.
        Assert.Equal(Enumerable.Range(0, 60), cards.Select(c => c.GetProperty("index").GetInt32()));
        foreach (var lang in Languages)
        {
            var names = cards.Select(c => c.GetProperty("name").GetProperty(lang).GetString() ?? "").ToList();
            var descs = cards.Select(c => c.GetProperty("desc").GetProperty(lang).GetString() ?? "").ToList();
            Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n), $"a {lang} name is empty"));
            Assert.All(descs, d => Assert.False(string.IsNullOrWhiteSpace(d), $"a {lang} description is empty"));
            // the cost suffix is appended only to names without "AP"
            Assert.DoesNotContain(names, n => n.Contains("AP", StringComparison.Ordinal));
            // Names must differ within one language; the same name in two languages is allowed.
            Assert.Equal(names.Count, names.Distinct().Count());
        }
        Assert.All(cards, c => Assert.False(string.IsNullOrWhiteSpace(c.GetProperty("icon").GetString()), $"card {c.GetProperty("index")} has no picture"));
    }

    [Fact]
    public void Every_tier_holds_cards_and_the_rare_one_is_the_smallest()
    {
        var tiers = Cards().Select(c => c.GetProperty("tier").GetInt32()).ToList();
        Assert.All(tiers, t => Assert.InRange(t, 1, 3));
        var count = Enumerable.Range(1, 3).Select(t => tiers.Count(x => x == t)).ToArray();
        Assert.All(count, n => Assert.True(n > 0, "a tier is empty"));
        // The counts start at tier 1, so count[2] is tier 3: it must be strictly the smallest,
        // while tiers 1 and 2 may be equal.
        Assert.True(count[2] < count[1] && count[1] <= count[0], $"tiers hold {string.Join("/", count)} cards");
    }

    [Fact]
    public void Type_and_job_follow_the_effect_tables_and_the_texts_say_them()
    {
        var jobs = new[] { "Hero", "Tanker", "Mage", "Archer", "Fist", "None" };
        foreach (var c in Cards())
        {
            int i = c.GetProperty("index").GetInt32();
            var type = c.GetProperty("cardType").GetString();
            var job = c.GetProperty("dedicatedPlayer").GetString()!;
            bool onMap = c.GetProperty("onMap").GetBoolean();
            Assert.Equal(EnemySide.Contains(i) ? "ToEnemy" : "ToPlayer", type);
            Assert.Contains(job, jobs);
            Assert.Equal(Restricted.GetValueOrDefault(i, "None"), job);
            Assert.False(onMap && type == "ToEnemy", $"enemy-side card {i} is playable on the map");
            for (int l = 0; l < Languages.Length; l++)
            {
                var desc = c.GetProperty("desc").GetProperty(Languages[l]).GetString()!;
                if (job != "None") Assert.Contains(OnlyWords[job][l], desc);
                else Assert.False(OnlyWords.Values.Any(w => desc.Contains(w[l])), $"card {i} ({Languages[l]}) names a job it is not kept for");
                // Works both ways: a map card must say so, and a card that says so must be a map
                // card.
                Assert.True(onMap == desc.Contains(MapWords[l]), $"card {i} ({Languages[l]}) says otherwise than its map flag");
            }
        }
    }
}
