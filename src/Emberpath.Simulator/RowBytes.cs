using System.Globalization;
using System.Text;

namespace Emberpath.Simulator;

/// <summary>
/// A table's rows as UTF-8 bytes, grown as needed and kept for the next run's rows: each worker formats its own
/// run, so the writer only copies bytes out and keeps up with every core.
/// </summary>
public sealed class RowBytes
{
    byte[] bytes;
    int length;

    /// <param name="capacity">The bytes kept from the start; more are made when a row needs them, and kept.</param>
    public RowBytes(int capacity = 4096) => bytes = new byte[capacity];

    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, length);
    public void Clear() => length = 0;

    Span<byte> Room(int at)
    {
        if (length + at > bytes.Length) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + at));
        return bytes.AsSpan(length);
    }

    public RowBytes Append(char c)
    {
        if (c < 0x80) { Room(1)[0] = (byte)c; length++; return this; }
        return Append(c.ToString());
    }

    public RowBytes Append(string s)
    {
        var room = Room(s.Length);
        int i = 0;
        for (; i < s.Length && s[i] < 0x80; i++) room[i] = (byte)s[i];
        if (i == s.Length) { length += i; return this; }
        // Names in other scripts: the encoder's bytes, as a text writer would put them down.
        length += Encoding.UTF8.GetBytes(s, Room(Encoding.UTF8.GetMaxByteCount(s.Length)));
        return this;
    }

    /// <summary>A number as invariant culture writes it.</summary>
    public RowBytes N(long v)
    {
        // Most of a table's numbers are small counts: their digits are put down straight.
        if ((ulong)v < 1_000_000)
        {
            uint u = (uint)v;
            int digits = u < 10 ? 1 : u < 100 ? 2 : u < 1000 ? 3 : u < 10_000 ? 4 : u < 100_000 ? 5 : 6;
            var room = Room(digits);
            for (int i = digits - 1; i > 0; i--)
            {
                uint rest = u / 10;
                room[i] = (byte)('0' + (u - rest * 10));
                u = rest;
            }
            room[0] = (byte)('0' + u);
            length += digits;
            return this;
        }
        v.TryFormat(Room(20), out int n, default, CultureInfo.InvariantCulture);
        length += n;
        return this;
    }

    public override string ToString() => Encoding.UTF8.GetString(Written);
}
