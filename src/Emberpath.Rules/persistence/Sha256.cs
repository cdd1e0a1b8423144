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
    static void R(uint a, uint b, uint c, ref uint d, uint e, uint f, uint g, ref uint h, uint kw)
    {
        uint t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25))
            + (g ^ (e & (f ^ g))) + kw;
        d += t1;
        h = t1 + (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22))
            + ((a & b) | (c & (a | b)));
    }

    // The 64 rounds written out, the working values renamed instead of moved: the message words stay in locals.
    static void Block(ref State s, ref byte block)
    {
        uint w0 = Word(ref block, 0), w1 = Word(ref block, 1), w2 = Word(ref block, 2), w3 = Word(ref block, 3),
            w4 = Word(ref block, 4), w5 = Word(ref block, 5), w6 = Word(ref block, 6), w7 = Word(ref block, 7),
            w8 = Word(ref block, 8), w9 = Word(ref block, 9), w10 = Word(ref block, 10), w11 = Word(ref block, 11),
            w12 = Word(ref block, 12), w13 = Word(ref block, 13), w14 = Word(ref block, 14), w15 = Word(ref block, 15);
        uint a = s[0], b = s[1], c = s[2], d = s[3], e = s[4], f = s[5], g = s[6], h = s[7];
        R(a, b, c, ref d, e, f, g, ref h, 0x428a2f98 + w0);
        R(h, a, b, ref c, d, e, f, ref g, 0x71374491 + w1);
        R(g, h, a, ref b, c, d, e, ref f, 0xb5c0fbcf + w2);
        R(f, g, h, ref a, b, c, d, ref e, 0xe9b5dba5 + w3);
        R(e, f, g, ref h, a, b, c, ref d, 0x3956c25b + w4);
        R(d, e, f, ref g, h, a, b, ref c, 0x59f111f1 + w5);
        R(c, d, e, ref f, g, h, a, ref b, 0x923f82a4 + w6);
        R(b, c, d, ref e, f, g, h, ref a, 0xab1c5ed5 + w7);
        R(a, b, c, ref d, e, f, g, ref h, 0xd807aa98 + w8);
        R(h, a, b, ref c, d, e, f, ref g, 0x12835b01 + w9);
        R(g, h, a, ref b, c, d, e, ref f, 0x243185be + w10);
        R(f, g, h, ref a, b, c, d, ref e, 0x550c7dc3 + w11);
        R(e, f, g, ref h, a, b, c, ref d, 0x72be5d74 + w12);
        R(d, e, f, ref g, h, a, b, ref c, 0x80deb1fe + w13);
        R(c, d, e, ref f, g, h, a, ref b, 0x9bdc06a7 + w14);
        R(b, c, d, ref e, f, g, h, ref a, 0xc19bf174 + w15);
        w0 = W(w14, w9, w1, w0);
        R(a, b, c, ref d, e, f, g, ref h, 0xe49b69c1 + w0);
        w1 = W(w15, w10, w2, w1);
        R(h, a, b, ref c, d, e, f, ref g, 0xefbe4786 + w1);
        w2 = W(w0, w11, w3, w2);
        R(g, h, a, ref b, c, d, e, ref f, 0x0fc19dc6 + w2);
        w3 = W(w1, w12, w4, w3);
        R(f, g, h, ref a, b, c, d, ref e, 0x240ca1cc + w3);
        w4 = W(w2, w13, w5, w4);
        R(e, f, g, ref h, a, b, c, ref d, 0x2de92c6f + w4);
        w5 = W(w3, w14, w6, w5);
        R(d, e, f, ref g, h, a, b, ref c, 0x4a7484aa + w5);
        w6 = W(w4, w15, w7, w6);
        R(c, d, e, ref f, g, h, a, ref b, 0x5cb0a9dc + w6);
        w7 = W(w5, w0, w8, w7);
        R(b, c, d, ref e, f, g, h, ref a, 0x76f988da + w7);
        w8 = W(w6, w1, w9, w8);
        R(a, b, c, ref d, e, f, g, ref h, 0x983e5152 + w8);
        w9 = W(w7, w2, w10, w9);
        R(h, a, b, ref c, d, e, f, ref g, 0xa831c66d + w9);
        w10 = W(w8, w3, w11, w10);
        R(g, h, a, ref b, c, d, e, ref f, 0xb00327c8 + w10);
        w11 = W(w9, w4, w12, w11);
        R(f, g, h, ref a, b, c, d, ref e, 0xbf597fc7 + w11);
        w12 = W(w10, w5, w13, w12);
        R(e, f, g, ref h, a, b, c, ref d, 0xc6e00bf3 + w12);
        w13 = W(w11, w6, w14, w13);
        R(d, e, f, ref g, h, a, b, ref c, 0xd5a79147 + w13);
        w14 = W(w12, w7, w15, w14);
        R(c, d, e, ref f, g, h, a, ref b, 0x06ca6351 + w14);
        w15 = W(w13, w8, w0, w15);
        R(b, c, d, ref e, f, g, h, ref a, 0x14292967 + w15);
        w0 = W(w14, w9, w1, w0);
        R(a, b, c, ref d, e, f, g, ref h, 0x27b70a85 + w0);
        w1 = W(w15, w10, w2, w1);
        R(h, a, b, ref c, d, e, f, ref g, 0x2e1b2138 + w1);
        w2 = W(w0, w11, w3, w2);
        R(g, h, a, ref b, c, d, e, ref f, 0x4d2c6dfc + w2);
        w3 = W(w1, w12, w4, w3);
        R(f, g, h, ref a, b, c, d, ref e, 0x53380d13 + w3);
        w4 = W(w2, w13, w5, w4);
        R(e, f, g, ref h, a, b, c, ref d, 0x650a7354 + w4);
        w5 = W(w3, w14, w6, w5);
        R(d, e, f, ref g, h, a, b, ref c, 0x766a0abb + w5);
        w6 = W(w4, w15, w7, w6);
        R(c, d, e, ref f, g, h, a, ref b, 0x81c2c92e + w6);
        w7 = W(w5, w0, w8, w7);
        R(b, c, d, ref e, f, g, h, ref a, 0x92722c85 + w7);
        w8 = W(w6, w1, w9, w8);
        R(a, b, c, ref d, e, f, g, ref h, 0xa2bfe8a1 + w8);
        w9 = W(w7, w2, w10, w9);
        R(h, a, b, ref c, d, e, f, ref g, 0xa81a664b + w9);
        w10 = W(w8, w3, w11, w10);
        R(g, h, a, ref b, c, d, e, ref f, 0xc24b8b70 + w10);
        w11 = W(w9, w4, w12, w11);
        R(f, g, h, ref a, b, c, d, ref e, 0xc76c51a3 + w11);
        w12 = W(w10, w5, w13, w12);
        R(e, f, g, ref h, a, b, c, ref d, 0xd192e819 + w12);
        w13 = W(w11, w6, w14, w13);
        R(d, e, f, ref g, h, a, b, ref c, 0xd6990624 + w13);
        w14 = W(w12, w7, w15, w14);
        R(c, d, e, ref f, g, h, a, ref b, 0xf40e3585 + w14);
        w15 = W(w13, w8, w0, w15);
        R(b, c, d, ref e, f, g, h, ref a, 0x106aa070 + w15);
        w0 = W(w14, w9, w1, w0);
        R(a, b, c, ref d, e, f, g, ref h, 0x19a4c116 + w0);
        w1 = W(w15, w10, w2, w1);
        R(h, a, b, ref c, d, e, f, ref g, 0x1e376c08 + w1);
        w2 = W(w0, w11, w3, w2);
        R(g, h, a, ref b, c, d, e, ref f, 0x2748774c + w2);
        w3 = W(w1, w12, w4, w3);
        R(f, g, h, ref a, b, c, d, ref e, 0x34b0bcb5 + w3);
        w4 = W(w2, w13, w5, w4);
        R(e, f, g, ref h, a, b, c, ref d, 0x391c0cb3 + w4);
        w5 = W(w3, w14, w6, w5);
        R(d, e, f, ref g, h, a, b, ref c, 0x4ed8aa4a + w5);
        w6 = W(w4, w15, w7, w6);
        R(c, d, e, ref f, g, h, a, ref b, 0x5b9cca4f + w6);
        w7 = W(w5, w0, w8, w7);
        R(b, c, d, ref e, f, g, h, ref a, 0x682e6ff3 + w7);
        w8 = W(w6, w1, w9, w8);
        R(a, b, c, ref d, e, f, g, ref h, 0x748f82ee + w8);
        w9 = W(w7, w2, w10, w9);
        R(h, a, b, ref c, d, e, f, ref g, 0x78a5636f + w9);
        w10 = W(w8, w3, w11, w10);
        R(g, h, a, ref b, c, d, e, ref f, 0x84c87814 + w10);
        w11 = W(w9, w4, w12, w11);
        R(f, g, h, ref a, b, c, d, ref e, 0x8cc70208 + w11);
        w12 = W(w10, w5, w13, w12);
        R(e, f, g, ref h, a, b, c, ref d, 0x90befffa + w12);
        w13 = W(w11, w6, w14, w13);
        R(d, e, f, ref g, h, a, b, ref c, 0xa4506ceb + w13);
        w14 = W(w12, w7, w15, w14);
        R(c, d, e, ref f, g, h, a, ref b, 0xbef9a3f7 + w14);
        w15 = W(w13, w8, w0, w15);
        R(b, c, d, ref e, f, g, h, ref a, 0xc67178f2 + w15);
        s[0] += a; s[1] += b; s[2] += c; s[3] += d; s[4] += e; s[5] += f; s[6] += g; s[7] += h;
    }
}
