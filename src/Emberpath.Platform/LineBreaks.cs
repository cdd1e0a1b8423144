using System.Text.Json;

namespace Emberpath.Platform;

/// <summary>
/// Where a line of Japanese may end: between phrases, as a table of weights learnt from text says, and never
/// where the line-start and line-end rules forbid (a closing mark or the long-vowel mark opening a line, an
/// opening mark or a minus closing one). Korean and English lines break at spaces only.
/// </summary>
public sealed class PhraseModel
{
    // The weights by feature: letters before and after the gap, singly (U), in pairs (B) and in threes (T).
    readonly Dictionary<string, int>[] uw = new Dictionary<string, int>[6], bw = new Dictionary<string, int>[3], tw = new Dictionary<string, int>[4];
    readonly int baseScore;

    /// <summary>Reads the table: a JSON object of feature groups ("UW1" … "TW4"), each mapping letters to a weight.
    /// The table may come wrapped as a script's assignment; only the table's own braces are read.</summary>
    public static PhraseModel Parse(string source)
    {
        // The table is the first object whose first key is quoted (a script may set other, smaller objects first).
        int from = -1;
        for (int i = source.IndexOf('{'); i >= 0 && from < 0; i = source.IndexOf('{', i + 1))
        {
            int k = i + 1;
            while (k < source.Length && char.IsWhiteSpace(source[k])) k++;
            if (k < source.Length && source[k] == '"') from = i;
        }
        int to = source.LastIndexOf('}');
        if (from < 0 || to < from) throw new FormatException("The phrase table holds no JSON object.");
        var groups = JsonSerializer.Deserialize(source.AsSpan(from, to - from + 1), PlatformJson.Default.PhraseGroups)
            ?? throw new FormatException("The phrase table is empty.");
        return new PhraseModel(groups);
    }

    public PhraseModel(Dictionary<string, Dictionary<string, int>> groups)
    {
        long total = 0;
        Dictionary<string, int> Group(string name)
        {
            var g = groups.TryGetValue(name, out var v) ? v : new Dictionary<string, int>();
            foreach (var w in g.Values) total += w;
            return g;
        }
        for (int i = 0; i < 6; i++) uw[i] = Group("UW" + (i + 1));
        for (int i = 0; i < 3; i++) bw[i] = Group("BW" + (i + 1));
        for (int i = 0; i < 4; i++) tw[i] = Group("TW" + (i + 1));
        // Each feature votes its weight for a break when present and against when absent: a break wins
        // when the present ones outweigh half of all.
        baseScore = (int)(-total / 2);
    }

    /// <summary>Marks <paramref name="breakBefore"/>[i] where a phrase starts at letter i of the text (i ≥ 1).</summary>
    public void Phrases(ReadOnlySpan<char> text, Span<bool> breakBefore)
    {
        breakBefore.Clear();
        for (int i = 1; i < text.Length; i++)
        {
            int score = baseScore;
            for (int k = 0; k < 6; k++) score += Weight(uw[k], text, i - 3 + k, 1);
            for (int k = 0; k < 3; k++) score += Weight(bw[k], text, i - 2 + k, 2);
            for (int k = 0; k < 4; k++) score += Weight(tw[k], text, i - 3 + k, 3);
            // A loan word written in katakana is one word however the table scores its middle.
            breakBefore[i] = score > 0 && !(IsKatakana(text[i - 1]) && IsKatakana(text[i]));
        }
    }

    static bool IsKatakana(char c) => c is >= '\u30a0' and <= '\u30ff';

    static int Weight(Dictionary<string, int> group, ReadOnlySpan<char> text, int start, int length)
    {
        if (start < 0 || start + length > text.Length || group.Count == 0) return 0;
        var lookup = group.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(text.Slice(start, length), out int w) ? w : 0;
    }
}

/// <summary>The line-start and line-end rules every language keeps.</summary>
public static class LineRules
{
    /// <summary>Marks that close a phrase, and the long-vowel and small kana that lean on the letter before: never a line's first letter.</summary>
    public static bool NeverStartsALine(int cp) => cp is '。' or '、' or '，' or '．' or '！' or '？' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕' or '］' or '｝'
        or 'ー' or '…' or '・' or '：' or '；' or '%' or '％' or ')' or ']' or '}' or '.' or ',' or '!' or '?' or ':' or ';'
        or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or '々';

    /// <summary>Marks that open a phrase, and a minus that belongs to its number: never a line's last letter.</summary>
    public static bool NeverEndsALine(int cp) => cp is '（' or '「' or '『' or '【' or '〈' or '《' or '〔' or '［' or '｛' or '(' or '[' or '{'
        or '-' or '−' or '－' or '+' or '＋';

    /// <summary>Whether a line may break between these two letters by the rules alone.</summary>
    public static bool MayBreakBetween(int before, int after) => !NeverEndsALine(before) && !NeverStartsALine(after);

    /// <summary>Kana, kanji and their marks: a script written without spaces.</summary>
    public static bool IsJapanese(int cp) => cp is (>= 0x3000 and <= 0x30ff) or (>= 0x3400 and <= 0x9fff) or (>= 0xff00 and <= 0xffef);
}
