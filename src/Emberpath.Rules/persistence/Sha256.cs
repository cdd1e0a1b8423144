using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberpath.Persistence;

/// <summary>
/// SHA-256 in managed code, for the save's index (it keeps the first four bytes of each entry's hash). A save hashes
/// a few entries of a hundred bytes or so: the platform's call costs more in its fixed set-up than in hashing them,
/// and on every core at once its calls contend on shared counts, where this one touches only its own stack.
/// The digest is the standard one, bit for bit.
/// </summary>
public static class Sha256
{
    /// <summary>The 32-byte digest of <paramref name="data"/>.</summary>
    public static void Hash(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        if (digest.Length < 32) throw new ArgumentException("a digest takes 32 bytes", nameof(digest));
        var s = Digest(data);
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(digest[(4 * i)..], s[i]);
    }

    /// <summary>The digest's first four bytes read as a little-endian int: what the index keeps.</summary>
    public static int First4(ReadOnlySpan<byte> data) => unchecked((int)BinaryPrimitives.ReverseEndianness(Digest(data)[0]));

    [InlineArray(8)]
    struct State { uint element; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first save: never run unoptimised
    static State Digest(ReadOnlySpan<byte> data)
    {
        State s = default;
        s[0] = 0x6a09e667; s[1] = 0xbb67ae85; s[2] = 0x3c6ef372; s[3] = 0xa54ff53a;
        s[4] = 0x510e527f; s[5] = 0x9b05688c; s[6] = 0x1f83d9ab; s[7] = 0x5be0cd19;
        int whole = data.Length & ~63;
        for (int at = 0; at < whole; at += 64) Block(ref s, ref MemoryMarshal.GetReference(data[at..]));
        // The tail, the 0x80 byte, zeros and the length in bits: one block, or two when the length no longer fits.
        Span<byte> last = stackalloc byte[128];
        last.Clear();
        var tail = data[whole..];
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        int blocks = tail.Length < 56 ? 1 : 2;
        BinaryPrimitives.WriteUInt64BigEndian(last[(blocks * 64 - 8)..], (ulong)data.Length * 8);
        Block(ref s, ref MemoryMarshal.GetReference(last));
        if (blocks == 2) Block(ref s, ref MemoryMarshal.GetReference(last[64..]));
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Word(ref byte block, int i) => BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref block, 4 * i)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint W(uint w2, uint w7, uint w15, uint w16) =>
        w16 + (BitOperations.RotateRight(w15, 7) ^ BitOperations.RotateRight(w15, 18) ^ (w15 >> 3)) + w7
            + (BitOperations.RotateRight(w2, 17) ^ BitOperations.RotateRight(w2, 19) ^ (w2 >> 10));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (uint d, uint h) R(uint a, uint b, uint c, uint d, uint e, uint f, uint g, uint h, uint kw)
    {
        uint t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25))
            + (g ^ (e & (f ^ g))) + kw;
        return (d + t1, t1 + (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22))
            + ((a & b) | (c & (a | b))));
    }

    /// <summary>The rounds' constants, shared with the side-by-side hash.</summary>
    internal static ReadOnlySpan<uint> K =>
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    [InlineArray(64)]
    struct Schedule { uint element; }

    // Eight rounds a turn with the working values renamed, not moved: few enough values for the registers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first save: never run unoptimised
    static void Block(ref State s, ref byte block)
    {
        Schedule w;
        Unsafe.SkipInit(out w);
        for (int i = 0; i < 16; i++) w[i] = Word(ref block, i);
        for (int i = 16; i < 64; i++) w[i] = W(w[i - 2], w[i - 7], w[i - 15], w[i - 16]);
        var k = K;
        uint a = s[0], b = s[1], c = s[2], d = s[3], e = s[4], f = s[5], g = s[6], h = s[7];
        for (int i = 0; i < 64; i += 8)
        {
            (d, h) = R(a, b, c, d, e, f, g, h, k[i + 0] + w[i + 0]);
            (c, g) = R(h, a, b, c, d, e, f, g, k[i + 1] + w[i + 1]);
            (b, f) = R(g, h, a, b, c, d, e, f, k[i + 2] + w[i + 2]);
            (a, e) = R(f, g, h, a, b, c, d, e, k[i + 3] + w[i + 3]);
            (h, d) = R(e, f, g, h, a, b, c, d, k[i + 4] + w[i + 4]);
            (g, c) = R(d, e, f, g, h, a, b, c, k[i + 5] + w[i + 5]);
            (f, b) = R(c, d, e, f, g, h, a, b, k[i + 6] + w[i + 6]);
            (e, a) = R(b, c, d, e, f, g, h, a, k[i + 7] + w[i + 7]);
        }
        s[0] += a; s[1] += b; s[2] += c; s[3] += d; s[4] += e; s[5] += f; s[6] += g; s[7] += h;
    }
}
