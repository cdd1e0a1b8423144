using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Emberpath.Persistence;

/// <summary>
/// The index's hashes of a save's changed entries all at once: each lane of the processor's vectors hashes one
/// entry, so eight entries cost about what one costs alone. The same digests as <see cref="Sha256"/>, bit for bit.
/// </summary>
public static class Sha256Lanes
{
    public const int Lanes = 8;

    /// <summary>Whether the lanes run on the processor's vectors; without them each entry is hashed on its own.</summary>
    public static bool Vectored => Vector256.IsHardwareAccelerated;

    /// <summary>Each message's <see cref="Sha256.First4"/> into <paramref name="into"/>: the messages are the
    /// (start, length) slices of <paramref name="data"/>.</summary>
    public static void First4(ReadOnlySpan<byte> data, ReadOnlySpan<(int start, int length)> messages, Span<int> into)
    {
        // A step of the lanes costs about two blocks hashed alone: one or two entries are hashed alone.
        if (!Vectored || messages.Length <= 2)
        {
            for (int i = 0; i < messages.Length; i++) into[i] = Sha256.First4(data.Slice(messages[i].start, messages[i].length));
            return;
        }
        for (int from = 0; from < messages.Length; from += Lanes)
            Group(data, messages[from..Math.Min(messages.Length, from + Lanes)], into[from..]);
    }

    [InlineArray(8)]
    struct State { Vector256<uint> element; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first save: never run unoptimised
    static void Group(ReadOnlySpan<byte> data, ReadOnlySpan<(int start, int length)> messages, Span<int> into)
    {
        // Each lane's last one or two blocks, padded: the tail, the 0x80 byte, zeros and the length in bits.
        Span<byte> tails = stackalloc byte[Lanes * 128];
        tails.Clear();
        Span<int> blocks = stackalloc int[Lanes], whole = stackalloc int[Lanes];
        int most = 0;
        for (int j = 0; j < messages.Length; j++)
        {
            var m = data.Slice(messages[j].start, messages[j].length);
            whole[j] = m.Length >> 6;
            var tail = m[(whole[j] << 6)..];
            var pad = tails.Slice(j * 128, 128);
            tail.CopyTo(pad);
            pad[tail.Length] = 0x80;
            int extra = tail.Length < 56 ? 1 : 2;
            BinaryPrimitives.WriteUInt64BigEndian(pad[(extra * 64 - 8)..], (ulong)m.Length * 8);
            blocks[j] = whole[j] + extra;
            most = Math.Max(most, blocks[j]);
        }
        State s = default;
        s[0] = Vector256.Create(0x6a09e667u); s[1] = Vector256.Create(0xbb67ae85u); s[2] = Vector256.Create(0x3c6ef372u); s[3] = Vector256.Create(0xa54ff53au);
        s[4] = Vector256.Create(0x510e527fu); s[5] = Vector256.Create(0x9b05688cu); s[6] = Vector256.Create(0x1f83d9abu); s[7] = Vector256.Create(0x5be0cd19u);
        Span<uint> words = stackalloc uint[16 * Lanes]; // word i of lane j at 8 i + j
        Span<uint> live = stackalloc uint[Lanes];
        for (int b = 0; b < most; b++)
        {
            words.Clear();
            for (int j = 0; j < messages.Length; j++)
            {
                if (b >= blocks[j]) { live[j] = 0; continue; }
                live[j] = uint.MaxValue;
                var block = b < whole[j] ? data.Slice(messages[j].start + 64 * b, 64) : tails.Slice(j * 128 + 64 * (b - whole[j]), 64);
                for (int i = 0; i < 16; i++) words[8 * i + j] = BinaryPrimitives.ReadUInt32BigEndian(block[(4 * i)..]);
            }
            for (int j = messages.Length; j < Lanes; j++) live[j] = 0;
            Block(ref s, ref MemoryMarshal.GetReference(words), Vector256.Create<uint>(live));
        }
        for (int j = 0; j < messages.Length; j++) into[j] = unchecked((int)BinaryPrimitives.ReverseEndianness(s[0][j]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> Rot(Vector256<uint> x, [System.Diagnostics.CodeAnalysis.ConstantExpected] byte n) =>
        Avx512F.VL.IsSupported ? Avx512F.VL.RotateRight(x, n) : Vector256.ShiftRightLogical(x, n) | Vector256.ShiftLeft(x, 32 - n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> Xor3(Vector256<uint> x, Vector256<uint> y, Vector256<uint> z) =>
        Avx512F.VL.IsSupported ? Avx512F.VL.TernaryLogic(x, y, z, 0x96) : x ^ y ^ z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> W(Vector256<uint> w2, Vector256<uint> w7, Vector256<uint> w15, Vector256<uint> w16) =>
        w16 + Xor3(Rot(w15, 7), Rot(w15, 18), Vector256.ShiftRightLogical(w15, 3)) + w7
            + Xor3(Rot(w2, 17), Rot(w2, 19), Vector256.ShiftRightLogical(w2, 10));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (Vector256<uint> d, Vector256<uint> h) R(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d,
        Vector256<uint> e, Vector256<uint> f, Vector256<uint> g, Vector256<uint> h, Vector256<uint> kw)
    {
        var ch = Avx512F.VL.IsSupported ? Avx512F.VL.TernaryLogic(e, f, g, 0xCA) : g ^ (e & (f ^ g));
        var maj = Avx512F.VL.IsSupported ? Avx512F.VL.TernaryLogic(a, b, c, 0xE8) : (a & b) | (c & (a | b));
        var t1 = h + Xor3(Rot(e, 6), Rot(e, 11), Rot(e, 25)) + ch + kw;
        return (d + t1, t1 + Xor3(Rot(a, 2), Rot(a, 13), Rot(a, 22)) + maj);
    }

    [InlineArray(64)]
    struct Schedule { Vector256<uint> element; }

    // One block of every lane, eight rounds a turn with the working values renamed (few enough values for the
    // processor's registers); a lane past its last block keeps its state.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first save: never run unoptimised
    static void Block(ref State s, ref uint words, Vector256<uint> live)
    {
        Schedule w;
        Unsafe.SkipInit(out w);
        for (int i = 0; i < 16; i++) w[i] = Vector256.LoadUnsafe(ref words, (nuint)(8 * i));
        for (int i = 16; i < 64; i++) w[i] = W(w[i - 2], w[i - 7], w[i - 15], w[i - 16]);
        var k = Sha256.K;
        Vector256<uint> a = s[0], b = s[1], c = s[2], d = s[3], e = s[4], f = s[5], g = s[6], h = s[7];
        for (int i = 0; i < 64; i += 8)
        {
            (d, h) = R(a, b, c, d, e, f, g, h, Vector256.Create(k[i + 0]) + w[i + 0]);
            (c, g) = R(h, a, b, c, d, e, f, g, Vector256.Create(k[i + 1]) + w[i + 1]);
            (b, f) = R(g, h, a, b, c, d, e, f, Vector256.Create(k[i + 2]) + w[i + 2]);
            (a, e) = R(f, g, h, a, b, c, d, e, Vector256.Create(k[i + 3]) + w[i + 3]);
            (h, d) = R(e, f, g, h, a, b, c, d, Vector256.Create(k[i + 4]) + w[i + 4]);
            (g, c) = R(d, e, f, g, h, a, b, c, Vector256.Create(k[i + 5]) + w[i + 5]);
            (f, b) = R(c, d, e, f, g, h, a, b, Vector256.Create(k[i + 6]) + w[i + 6]);
            (e, a) = R(b, c, d, e, f, g, h, a, Vector256.Create(k[i + 7]) + w[i + 7]);
        }
        s[0] = Vector256.ConditionalSelect(live, s[0] + a, s[0]); s[1] = Vector256.ConditionalSelect(live, s[1] + b, s[1]);
        s[2] = Vector256.ConditionalSelect(live, s[2] + c, s[2]); s[3] = Vector256.ConditionalSelect(live, s[3] + d, s[3]);
        s[4] = Vector256.ConditionalSelect(live, s[4] + e, s[4]); s[5] = Vector256.ConditionalSelect(live, s[5] + f, s[5]);
        s[6] = Vector256.ConditionalSelect(live, s[6] + g, s[6]); s[7] = Vector256.ConditionalSelect(live, s[7] + h, s[7]);
    }
}
