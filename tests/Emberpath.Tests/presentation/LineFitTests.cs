using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Presentation;

/// <summary>The mends to wrapped lines, on letters one unit wide: "|" marks where a line breaks.</summary>
public class LineFitTests
{
    /// <summary>Greedy lines at spaces, as the renderer breaks Korean: each letter one unit, a space too.</summary>
    static (int[] starts, float[] widths, int lines) Greedy(string text, float width)
    {
        var starts = new List<int> { 0 };
        int start = 0, lastSpace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') { starts.Add(i + 1); start = i + 1; lastSpace = -1; continue; }
            if (i - start + 1 > width && text[i] != ' ' && lastSpace > start) { start = lastSpace + 1; starts.Add(start); lastSpace = -1; }
            if (text[i] == ' ') lastSpace = i;
        }
        var widths = new float[starts.Count + 1];
        var s = starts.ToArray();
        for (int l = 0; l < s.Length; l++)
        {
            int end = l + 1 < s.Length ? s[l + 1] : text.Length;
            while (end > s[l] && (text[end - 1] == ' ' || text[end - 1] == '\n')) end--;
            widths[l] = end - s[l];
        }
        return (s.Append(0).ToArray(), widths, s.Length);
    }

    static string Lines(string text, int[] starts, int lines, int count = -1)
    {
        if (count < 0) count = text.Length;
        var parts = new List<string>();
        for (int l = 0; l < lines; l++) parts.Add(text[starts[l]..(l + 1 < lines ? starts[l + 1] : count)].TrimEnd(' ', '\n'));
        return string.Join("|", parts);
    }

    [Theory]
    [InlineData("적 전체에 마법 피해 100.", 11, "적 전체에 마법|피해 100.")]     // the lone number comes down with its word
    [InlineData("가나 다라 마바 사", 8, "가나 다라|마바 사")]                  // …and so does a short last word
    [InlineData("가나 다라 마바 사아", 8, "가나 다라|마바 사아")]              // two words on the last line: left alone
    [InlineData("가나다라마바 사", 7, "가나다라마바|사")]                      // one word above: nothing to bring down
    [InlineData("가 다라마바사아 자차카", 9, "가 다라마바사아|자차카")]        // the pair would not fit the width
    [InlineData("가나 다라\n마", 9, "가나 다라|마")]                           // a line the text itself ends
    [InlineData("Deals 100 magic damage to all.", 26, "Deals 100 magic damage to|all.")] // no Hangul: English is left as it is
    public void A_korean_text_never_ends_on_a_lone_word(string text, float width, string expected)
    {
        var (starts, widths, lines) = Greedy(text, width);
        var letters = text.Select(c => (int)c).ToArray();
        var advances = text.Select(c => c == '\n' ? 0f : 1f).ToArray();
        LineFit.NoLoneLastWord(letters, advances, starts, widths, lines, width);
        Assert.Equal(expected, Lines(text, starts, lines));
        for (int l = 0; l < lines; l++) Assert.True(widths[l] <= width, $"line {l} is {widths[l]} wide");
    }

    [Theory]
    [InlineData("Shield of the Ancients (AP:10)", true)] // Latin: three full stops, on the baseline
    [InlineData("수호의 방패 (AP:10)", false)]             // Hangul with Latin signs: the mark Korean sets
    [InlineData("守護の盾 (AP:10)", false)]                // kanji
    [InlineData("ガーディアン", false)]                    // kana alone
    public void A_cut_line_of_latin_letters_ends_with_full_stops_and_an_east_asian_one_with_the_mark(string line, bool stops) =>
        Assert.Equal(stops, LineFit.EndsWithStops(line.Select(c => (int)c).ToArray()));

    [Theory]
    [InlineData("Guardian Shield of the Ancients", 10, 2, "Guardian|Shield of…")]
    [InlineData("Guardian Shield", 10, 2, "Guardian|Shield")]           // fits: untouched
    [InlineData("Aaaaaaaaaaaaaaaaaaa", 10, 1, "Aaaaaaaaa…")]             // one long word on one line
    public void A_text_longer_than_its_lines_ends_with_an_ellipsis_inside_the_width(string text, float width, int fits, string expected)
    {
        // A word too long for a line is cut between letters, as the renderer does.
        var starts = new List<int> { 0 };
        int start = 0, lastSpace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (i - start + 1 > width && text[i] != ' ') { start = lastSpace > start ? lastSpace + 1 : i; starts.Add(start); lastSpace = -1; }
            if (text[i] == ' ') lastSpace = i;
        }
        int lines = starts.Count;
        var s = starts.Append(0).ToArray();
        var widths = new float[lines + 1];
        var letters = text.Select(c => (int)c).ToArray();
        int kept = LineFit.CutWithEllipsis(letters, text.Select(_ => 1f).ToArray(), s, widths, lines, fits, width, 1f);
        string shown = kept < text.Length || lines > fits ? text[..(kept - 1)] + "…" : text;
        Assert.Equal(expected, Lines(shown, s, Math.Min(lines, fits), shown.Length));
        if (lines > fits) Assert.True(widths[fits - 1] <= width);
    }

    [Theory]
    [InlineData(44f, 24f, 16.8f, 2)] // a card's title box: two lines of 16 px, the second inked short of a full line
    [InlineData(40f, 24f, 16.8f, 1)]
    [InlineData(72f, 20f, 14.7f, 3)] // a card's description at the least size
    [InlineData(10f, 24f, 16.8f, 1)] // a box too low for any: the first line is still drawn
    public void A_box_holds_the_lines_whose_letters_fit(float height, float lineHeight, float inked, int lines) =>
        Assert.Equal(lines, LineFit.LinesThatFit(height, lineHeight, inked));
}
