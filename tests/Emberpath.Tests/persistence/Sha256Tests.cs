using System.Security.Cryptography;
using Emberpath.Persistence;
using Xunit;

namespace Emberpath.Tests.Persistence;

public class Sha256Tests
{
    /// <summary>The save's own hash against the platform's, at the lengths where the padding changes shape (the
    /// length fits in the tail's block up to 55 bytes, needs a second block from 56) and over several blocks.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    public void The_digest_is_the_standard_one(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var mine = new byte[32];
        Sha256.Hash(data, mine);
        var theirs = SHA256.HashData(data);
        Assert.Equal(theirs, mine);
        Assert.Equal(BitConverter.ToInt32(theirs, 0), Sha256.First4(data));
        if (SystemSha256.Ready) Assert.Equal(BitConverter.ToInt32(theirs, 0), SystemSha256.First4(data));
    }

    /// <summary>Entries of every padding shape hashed side by side, more of them than there are lanes, each lane
    /// ending after its own number of blocks: each must be the standard digest of its own bytes.</summary>
    [Fact]
    public void Entries_hashed_side_by_side_each_get_their_own_digest()
    {
        int[] lengths = [79, 0, 55, 56, 130, 64, 1, 200, 24, 119, 120];
        var data = new byte[lengths.Sum() + 3];
        new Random(5).NextBytes(data);
        var messages = new List<(int, int)>();
        for (int i = 0, at = 3; i < lengths.Length; at += lengths[i++]) messages.Add((at, lengths[i]));
        var mine = new int[messages.Count];
        Sha256Lanes.First4(data, messages.ToArray(), mine);
        for (int i = 0; i < messages.Count; i++)
            Assert.Equal(BitConverter.ToInt32(SHA256.HashData(data.AsSpan(messages[i].Item1, messages[i].Item2))), mine[i]);
    }
}
