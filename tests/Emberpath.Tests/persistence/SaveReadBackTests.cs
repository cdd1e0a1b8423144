using System.Security.Cryptography;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Persistence;

/// <summary>Saves into memory that holds exactly what it is given skip re-reading their own bytes: the files must be
/// the very bytes the whole check writes, and read whole by a save file that never wrote them.</summary>
public class SaveReadBackTests
{
    /// <summary>Memory seen only through the storage's calls: the game cannot tell it holds exact bytes, so every
    /// save re-reads what it built.</summary>
    sealed class Opaque(MemoryStorage inner) : IStorage
    {
        public bool Exists(string name) => inner.Exists(name);
        public byte[]? Read(string name) => inner.Read(name);
        public SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail) => inner.WriteReplacing(name, content, out detail);
    }

    static GameManagerRecord State(int dia) => new() { Dia = dia, stageLevel = 2 };
    static PlayerCardRecord Member(int hp) => new() { fullHP = 30, currentHp = hp, isAlive = true };
    static readonly SkillCardsRecord Deck = new() { haveCardList = { 7, 1 }, needAps = { 5, 4 } };

    /// <summary>A run's kinds of save in turn: a file without an index, its first whole save, single saves into an
    /// indexed file, a batch naming one record twice, a whole save that adds an entry, and one that changes nothing.</summary>
    static readonly Func<SaveFile, bool>[] Steps =
    [
        s => s.SaveInt(SaveFile.LevelFile, 1),
        s => s.Save(SaveFile.GameManagerId, State(10)),
        s => s.SaveWhole([(SaveFile.GameManagerId, State(40)), (SaveFile.SkillCardId, Deck), (SaveFile.PlayerCardId(0), Member(30)), (SaveFile.PlayerCardId(1), Member(31))]),
        s => s.Save(SaveFile.PlayerCardId(1), Member(12)),
        s => s.SaveAll([(SaveFile.GameManagerId, State(41)), (SaveFile.PlayerCardId(0), Member(29)), (SaveFile.GameManagerId, State(42))]),
        s => s.SaveWhole([(SaveFile.GameManagerId, State(43)), (SaveFile.SkillCardId, Deck), (SaveFile.PlayerCardId(0), Member(29)), (SaveFile.PlayerCardId(1), Member(12)),
            (SaveFile.RunTallyId, new RunTallyRecord { battlesWon = 1 })]),
        s => s.SaveWhole([(SaveFile.GameManagerId, State(43)), (SaveFile.SkillCardId, Deck), (SaveFile.PlayerCardId(0), Member(29)), (SaveFile.PlayerCardId(1), Member(12)),
            (SaveFile.RunTallyId, new RunTallyRecord { battlesWon = 1 })]),
        s => s.SaveInt(SaveFile.LevelFile, 2),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_save_writes_the_bytes_the_whole_check_writes_and_they_read_whole_from_outside(bool lendReads)
    {
        var exact = new MemoryStorage { lendReads = lendReads };
        var checkedWhole = new MemoryStorage();
        SaveFile fast = new(exact, new ListLog()), slow = new(new Opaque(checkedWhole), new ListLog());
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var step in Steps)
        {
            Assert.True(step(fast));
            Assert.True(step(slow));
            foreach (var file in new[] { SaveFile.DataFile, SaveFile.LevelFile })
            {
                if (!checkedWhole.files.TryGetValue(file, out var expected)) continue;
                Assert.Equal(expected, exact.files[file]);
                Assert.Equal(SaveHealth.Whole, new SaveFile(new MemoryStorage { files = { [file] = (byte[])expected.Clone() } }, new ListLog()).Inspect(file, out _));
                all.AppendData(expected);
            }
        }
        // The format itself, index and hashes included, as the game has always written it.
        Assert.Equal("30D19AD678B6F47C72403E2759FE58FBE104AE254C0608B32F2E8E423CAC5EB1", Convert.ToHexString(all.GetHashAndReset()));
    }
}
