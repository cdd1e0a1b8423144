using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Presentation;

public class LineBreakTests
{
    static PhraseModel? model;

    /// <summary>The pinned phrase table the build fetched beside the game.</summary>
    static PhraseModel Model()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "budoux", "package", "dist", "data", "models", "ja.js");
        Skip.IfNot(File.Exists(file), "the phrase table was not fetched with this build");
        return model ??= PhraseModel.Parse(File.ReadAllText(file));
    }

    static string Phrases(string text)
    {
        var breaks = new bool[text.Length];
        Model().Phrases(text, breaks);
        var parts = new List<string>();
        int start = 0;
        for (int i = 1; i < text.Length; i++) if (breaks[i]) { parts.Add(text[start..i]); start = i; }
        parts.Add(text[start..]);
        return string.Join("/", parts);
    }

    [SkippableTheory]
    // Words, numbers with their counters and closing marks stay whole: the faults players saw split these.
    [InlineData("敵1体を即死させる。ボスには無効。", new[] { "無効。", "ボスには" })]
    [InlineData("魔法使い専用。2ターン魔力+20。", new[] { "2ターン" })]
    [InlineData("敵全体に魔法ダメージ100。", new[] { "ダメージ100。" })]
    [InlineData("3ターンの間、敵1体を凍結させる。", new[] { "凍結" })]
    public void Japanese_breaks_between_phrases_never_inside_a_word(string text, string[] whole)
    {
        var split = Phrases(text);
        Assert.Contains("/", split); // a sentence this long has somewhere to break
        foreach (var w in whole)
            Assert.True(split.Split('/').Any(p => p.Contains(w)), $"\"{w}\" is split in {split}");
    }

    [Theory]
    [InlineData('字', '。', false)] // a full stop never opens a line
    [InlineData('ダ', 'ー', false)] // nor the long-vowel mark
    [InlineData('ャ', 'ッ', false)] // nor a small kana
    [InlineData('「', '敵', false)] // an opening mark never closes one
    [InlineData('−', '2', false)] // nor a minus, kept with its number
    [InlineData('。', '敵', true)]
    [InlineData(' ', 'a', true)]
    public void The_line_start_and_line_end_rules(char before, char after, bool may) =>
        Assert.Equal(may, LineRules.MayBreakBetween(before, after));

    [Fact]
    public void A_table_the_game_cannot_read_is_one_plain_error()
    {
        Assert.Throws<FormatException>(() => PhraseModel.Parse("exports.model = 3;"));
        // Wrapped as a script's assignment, the table is still found past the smaller objects before it.
        var m = PhraseModel.Parse("Object.x(exports, { value: true }); exports.model = { \"UW4\": { \"b\": 10 } };");
        var breaks = new bool[3];
        m.Phrases("abc", breaks);
        Assert.Equal(new[] { false, true, false }, breaks);
    }
}
