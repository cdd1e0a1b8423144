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

    public int Length => length;

    /// <summary>The <paramref name="count"/> bytes written from <paramref name="at"/> on, once more (a run's cells that begin each of its battles' rows).</summary>
    public RowBytes Again(int at, int count)
    {
        var room = Room(count);
        bytes.AsSpan(at, count).CopyTo(room);
        length += count;
        return this;
    }

    public RowBytes Append(string s)
    {
        var room = Room(s.Length);
        if (Ascii.FromUtf16(s, room, out int narrowed) == System.Buffers.OperationStatus.Done) { length += narrowed; return this; }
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
