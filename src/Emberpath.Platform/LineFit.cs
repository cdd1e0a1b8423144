namespace Emberpath.Platform;

/// <summary>
/// Two mends to a text already broken into lines (letters, their advances, where each line starts and how wide it
/// is): a Korean sentence never ends on a lone word, and a text with more lines than its box holds ends with "…".
/// </summary>
public static class LineFit
{
    public const int Ellipsis = '…';

    /// <summary>A cut line of Latin letters ends with three full stops, which sit on its baseline: the fonts' own "…" is
    /// the East Asian mark, set mid-line. A line with any Hangul, kana or kanji keeps "…", as those scripts set it.</summary>
    public static bool EndsWithStops(ReadOnlySpan<int> line)
    {
        foreach (int cp in line)
            if (IsHangul(cp) || cp is >= 0x3040 and <= 0x30FF or >= 0x4E00 and <= 0x9FFF or >= 0xFF66 and <= 0xFF9F) return false;
        return true;
    }

    static bool IsHangul(int cp) => cp is >= 0xAC00 and <= 0xD7A3 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    /// <summary>When the last line of a text with Hangul holds one word and the line above holds more, that line's last
    /// word comes down to keep it company, if the two fit the width. Returns whether a word moved.</summary>
    public static bool NoLoneLastWord(ReadOnlySpan<int> letters, ReadOnlySpan<float> advances, Span<int> lineStarts, Span<float> lineWidths, int lines, float width)
    {
        if (lines < 2) return false;
        int count = letters.Length, last = lines - 1, s = lineStarts[last], p = lineStarts[last - 1];
        // Only a break at a space moves: not a line the text itself ends, nor a word cut for want of room.
        if (s == 0 || letters[s - 1] != ' ') return false;
        bool hangul = false;
        foreach (int cp in letters) if (IsHangul(cp)) { hangul = true; break; }
        if (!hangul) return false;
        int end = count;
        while (end > s && letters[end - 1] == ' ') end--;
        if (end == s) return false;
        for (int i = s; i < end; i++) if (letters[i] == ' ' || letters[i] == '\n') return false;
        int prevEnd = s - 1;
        while (prevEnd > p && letters[prevEnd - 1] == ' ') prevEnd--;
        int gap = -1;
        for (int i = prevEnd - 1; i > p; i--) if (letters[i] == ' ') { gap = i; break; }
        if (gap < 0) return false;
        float down = 0;
        for (int i = gap + 1; i < count; i++) down += advances[i];
        if (down > width) return false;
        int keep = gap;
        while (keep > p && letters[keep - 1] == ' ') keep--;
        float up = 0;
        for (int i = p; i < keep; i++) up += advances[i];
        lineStarts[last] = gap + 1;
        lineWidths[last - 1] = up;
        lineWidths[last] = down;
        return true;
    }

    /// <summary>How many lines a box holds: the last needs only its letters' height (<paramref name="inked"/>), not a
    /// whole line's; at least one.</summary>
    public static int LinesThatFit(float height, float lineHeight, float inked) =>
        Math.Max(1, 1 + (int)MathF.Floor((height + 0.5f - inked) / lineHeight));

    /// <summary>Keeps the first <paramref name="fits"/> lines and ends the last of them with "…" (its letters cut
    /// back until the mark fits the width). Returns the letters left, the mark last; the lines are then
    /// <paramref name="fits"/>. A text that fits is left as it is (its count returned).</summary>
    public static int CutWithEllipsis(ReadOnlySpan<int> letters, ReadOnlySpan<float> advances, ReadOnlySpan<int> lineStarts, Span<float> lineWidths,
        int lines, int fits, float width, float ellipsisAdvance)
    {
        int count = letters.Length;
        if (lines <= fits || fits < 1) return count;
        int start = lineStarts[fits - 1], end = lineStarts[fits];
        float w = 0;
        for (int i = start; i < end; i++) w += advances[i];
        while (end > start && (w + ellipsisAdvance > width || letters[end - 1] == ' ' || letters[end - 1] == '\n'))
            w -= advances[--end];
        lineWidths[fits - 1] = w + ellipsisAdvance;
        return end + 1;
    }
}
