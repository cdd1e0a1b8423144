namespace Emberpath.Platform;

/// <summary>
/// Splits rich text into coloured runs. Tags are &lt;color=#rrggbb(aa)&gt; and &lt;/color&gt;; an
/// unclosed tag colours to the end, a stray closing tag is ignored, anything else is shown as written.
/// </summary>
public static class RichText
{
    public readonly record struct Run(int start, int length, Color color, bool newLine);

    /// <summary>Fills <paramref name="runs"/> with spans of <paramref name="text"/> and their colours.</summary>
    public static void Parse(string text, Color baseColor, List<Run> runs, Stack<Color> stack)
    {
        runs.Clear();
        stack.Clear();
        var color = baseColor;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > 0)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(tag[6..].Trim('"'), out var c))
                    {
                        Flush(runs, runStart, i, color);
                        stack.Push(color);
                        color = c;
                        i = close + 1; runStart = i;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(runs, runStart, i, color);
                        color = stack.Count > 0 ? stack.Pop() : baseColor;
                        i = close + 1; runStart = i;
                        continue;
                    }
                }
            }
            if (ch == '\n')
            {
                Flush(runs, runStart, i, color);
                runs.Add(new Run(i, 0, color, true));
                i++; runStart = i;
                continue;
            }
            i++;
        }
        Flush(runs, runStart, text.Length, color);
    }

    static void Flush(List<Run> runs, int start, int end, Color color)
    {
        if (end > start) runs.Add(new Run(start, end - start, color, false));
    }
}
