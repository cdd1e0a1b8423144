/*
 * Checks that RowBytes, which builds table rows directly as bytes, gives exactly the UTF-8 that
 * the same text built as a string encodes to.
 */
using System.Globalization;
using System.Text;
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

public class RowBytesTests
{
    [Fact]
    public void Rows_are_the_bytes_a_text_writer_would_put_down()
    {
        // Numbers at their ends, names in other scripts and a cell long enough to grow the buffer.
        long[] numbers = [0, -1, 7, 9, 10, 99, 100, 4096, 99_999, 100_000, 999_999, 1_000_000, int.MinValue, int.MaxValue, long.MinValue, long.MaxValue, 1234567890123];
        string[] texts = ["plan", "", "드래곤+슬라임", "ドラゴン", "a\"b", new string('x', 5000) + "é"];
        var rows = new RowBytes();
        var expected = new StringBuilder();
        // N and Append return something to append to, so each value and its separator go to both
        // sides in the same order.
        foreach (var n in numbers) { rows.N(n).Append(','); expected.Append(n.ToString(CultureInfo.InvariantCulture)).Append(','); }
        foreach (var t in texts) { rows.Append(t).Append('\n'); expected.Append(t).Append('\n'); }
        Assert.Equal(new UTF8Encoding(false).GetBytes(expected.ToString()), rows.Written.ToArray());
        // After Clear only the new character may remain; it takes two bytes in UTF-8, so the char
        // overload must encode it too.
        rows.Clear();
        rows.Append('ø');
        Assert.Equal("ø", rows.ToString());
    }
}
