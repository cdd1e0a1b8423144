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
    }
}
