using System.Buffers.Binary;
using System.Text;

namespace Emberpath.Persistence;

public sealed class SaveFormatException(string message) : Exception(message);

/// <summary>Writes the file's value encodings: little-endian ints, one-byte bools, tagged lists, 7-bit-prefixed strings.</summary>
public sealed class SaveWriter
{
    byte[] buffer = new byte[256];
    public int Length { get; private set; }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Ensure(int more)
    {
        if (Length + more > buffer.Length) Grow(more);
    }

    void Grow(int more) => Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Byte(byte b) { Ensure(1); buffer[Length++] = b; }
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Int(int v)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length, 4), v);
        Length += 4;
    }

    /// <summary>Room for at most <paramref name="most"/> more bytes, to be written in place and then <see cref="Advance"/>d over.</summary>
    public Span<byte> Room(int most)
    {
        Ensure(most);
        return buffer.AsSpan(Length, most);
    }

    /// <summary>The bytes written into the <see cref="Room"/> count as written.</summary>
    public void Advance(int written) => Length += written;

    public void IntList(List<int> list)
    {
        // Room made once for the whole list, its numbers put down in one go (a deck's two lists go into every save).
        var values = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        Ensure(1 + 4 + 4 * values.Length);
        buffer[Length++] = 0x00;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length, 4), values.Length);
        Length += 4;
        var into = buffer.AsSpan(Length, 4 * values.Length);
        if (BitConverter.IsLittleEndian) System.Runtime.InteropServices.MemoryMarshal.AsBytes(values).CopyTo(into);
        else for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(into.Slice(4 * i, 4), values[i]);
        Length += into.Length;
    }

    public void String(string s)
    {
        // A tag is short plain ASCII: one length byte and a byte a character.
        if (s.Length < 0x80 && Ascii.IsValid(s))
        {
            Ensure(1 + s.Length);
            buffer[Length++] = (byte)s.Length;
            Ascii.FromUtf16(s, buffer.AsSpan(Length), out int written);
            Length += written;
            return;
        }
        int n = Encoding.UTF8.GetByteCount(s);
        uint len = (uint)n;
        while (len >= 0x80) { Byte((byte)(len | 0x80)); len >>= 7; }
        Byte((byte)len);
        Ensure(n);
        Encoding.UTF8.GetBytes(s, buffer.AsSpan(Length));
        Length += n;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void PatchInt(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at), v);

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
    public void Clear() => Length = 0;
    /// <summary>Only the first <paramref name="length"/> bytes stay written.</summary>
    public void Keep(int length) => Length = Math.Min(length, Length);
}

/// <summary>Reads the same encodings with a bounds check on every step.</summary>
public ref struct SaveReader
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly ReadOnlySpan<byte> data;
    public int Position;

    public SaveReader(ReadOnlySpan<byte> data, int position = 0) { this.data = data; Position = position; }

    public int Remaining => data.Length - Position;

    public byte Byte()
    {
        if (Position >= data.Length) throw new SaveFormatException("the file ends inside an entry");
        return data[Position++];
    }

    public bool Bool() => Byte() != 0;

    public int Int()
    {
        if (Remaining < 4) throw new SaveFormatException("the file ends inside an entry");
        int v = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(Position, 4));
        Position += 4;
        return v;
    }

    public List<int> IntList()
    {
        if (Byte() != 0x00) throw new SaveFormatException("a list does not start with its marker");
        int n = Int();
        if (n < 0 || (long)n * 4 > Remaining) throw new SaveFormatException($"a list claims {n} elements");
        var list = new List<int>(n);
        for (int i = 0; i < n; i++) list.Add(Int());
        return list;
    }

    /// <param name="known">Tags read before, handed back instead of a new string.</param>
    public string String(HashSet<string>? known = null)
    {
        int len = 0, shift = 0;
        while (true)
        {
            byte b = Byte();
            len |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
            if (shift > 28) throw new SaveFormatException("a tag length is malformed");
        }
        if (len < 0 || len > Remaining) throw new SaveFormatException("a tag runs past the end of the file");
        string s;
        try { s = Known(data.Slice(Position, len), known) ?? StrictUtf8.GetString(data.Slice(Position, len)); }
        catch (DecoderFallbackException) { throw new SaveFormatException("a tag is not valid text"); }
        Position += len;
        if (known != null && known.Count < MaxKnownTags) known.Add(s);
        return s;
    }

    const int MaxKnownTags = 256;

    /// <summary>The tag already read once, when <paramref name="known"/> holds it: a file's tags are read at every save.</summary>
    static string? Known(ReadOnlySpan<byte> utf8, HashSet<string>? known)
    {
        if (known == null || utf8.Length > 128) return null;
        Span<char> chars = stackalloc char[128];
        int n = StrictUtf8.GetChars(utf8, chars);
        return known.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var s) ? s : null;
    }
}
