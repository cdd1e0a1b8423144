/*
 * Runs SaveFile against an in-memory storage, and once against a real directory, to check what it
 * does when the Data file is damaged, unreadable or half finished. The damage tests write a good
 * save, spoil the stored bytes directly, then have a SaveFile inspect, load and save again, and
 * judge it by its return values, the log lines and the files left in storage. The byte helpers
 * find entries with a small parser of their own, so a mistake in the game's reader cannot hide
 * itself here. Damages uses them to build the theory's cases.
 */
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Persistence;

/// <summary>The save index, the rolling backups, and files that are there but cannot be read.</summary>
public class SaveIndexTests
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so storage, log and notice start
    /// empty and the exact counts asserted below hold.
    /// </summary>
    readonly MemoryStorage storage = new();
    readonly ListLog log = new();
    readonly SaveTrouble trouble = new();
    /// <summary>
    /// Builds a new SaveFile at each access over the same storage. Tests take it once into a local,
    /// so that what the SaveFile remembers between calls is under test too.
    /// </summary>
    SaveFile Saves => new(storage, log, trouble);

    /// <summary>
    /// The three members have different HP (30, 31, 77), so a load that returned the wrong member's
    /// entry would show. Tests vary dia and stage to tell one save from another.
    /// </summary>
    static (string, ISaveRecord)[] WholeRun(int dia, int stage = 2) =>
    [
        (SaveFile.GameManagerId, new GameManagerRecord { Dia = dia, stageLevel = stage }),
        (SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 7, 1 }, needAps = { 5, 4 } }),
        (SaveFile.PlayerCardId(0), new PlayerCardRecord { fullHP = 30, currentHp = 30 }),
        (SaveFile.PlayerCardId(1), new PlayerCardRecord { fullHP = 31, currentHp = 31 }),
        (SaveFile.PlayerCardId(2), new PlayerCardRecord { fullHP = 77, currentHp = 77 }),
    ];

    static byte[] IndexedSave()
    {
        var st = new MemoryStorage();
        Assert.True(new SaveFile(st, new ListLog()).SaveWhole(WholeRun(40)));
        return st.files["Data"];
    }

    /// <summary>Where each entry of a file starts and ends, read here without the game's reader.</summary>
    static List<(string tag, int start, int end)> Entries(byte[] file)
    {
        var list = new List<(string, int, int)>();
        for (int pos = 0; pos < file.Length;)
        {
            // An entry is two bytes, the second being the tag's length, then the tag, a four-byte
            // body length and the body. For "P2" the length sits at offset 4 and the body starts
            // at 8. Nothing is bounds-checked, so callers pass intact files.
            int len = file[pos + 1];
            int end = pos + 2 + len + 4 + BitConverter.ToInt32(file, pos + 2 + len);
            list.Add((System.Text.Encoding.UTF8.GetString(file, pos + 2, len), pos, end));
            pos = end;
        }
        return list;
    }

    /// <summary>
    /// The index is left as it was, so it still names the entry that has been cut out.
    /// </summary>
    static byte[] Without(byte[] file, string tag)
    {
        var e = Entries(file).Single(x => x.tag == tag);
        return file[..e.start].Concat(file[e.end..]).ToArray();
    }

    static byte[] Twice(byte[] file, string tag)
    {
        var e = Entries(file).Single(x => x.tag == tag);
        return file.Concat(file[e.start..e.end]).ToArray();
    }

    /// <summary>
    /// Works on a clone, because Damages reuses one good array for its cases. The offset counts
    /// from the entry's first byte, header included.
    /// </summary>
    static byte[] Flip(byte[] file, string tag, int offsetInEntry, byte mask)
    {
        var b = (byte[])file.Clone();
        b[Entries(file).Single(x => x.tag == tag).start + offsetInEntry] ^= mask;
        return b;
    }

    /// <summary>Damage the old format could not see, and which entries must still load (the rest must say Damaged).</summary>
    public static IEnumerable<object[]> Damages()
    {
        var good = IndexedSave();
        var foreign = new MemoryStorage();
        // Gives an entry that is well formed in itself, so that only the index can tell it does
        // not belong in the other file.
        new SaveFile(foreign, new ListLog()).Save("Data?tag=Zed", new IntRecord { value = 3 });
        // Offset 3 is the tag's second character: '2' is 0x32, and 0x32 ^ 0x01 is 0x33, '3'. The
        // file then seems to hold P3 and lack P2.
        yield return new object[] { "P2's tag flipped to P3", Flip(good, "P2", 3, 0x01), new[] { "GameManager", "SkillCard", "P0", "P1" } };
        // Later records stand nearer the front, so this cut keeps the index, P2 and P1 and loses
        // P0, SkillCard and GameManager. What remains parses cleanly to its end.
        yield return new object[] { "cut at the entry boundary before P0", good[..Entries(good).Single(x => x.tag == "P0").start], new[] { "P1", "P2" } };
        // Neither copy of P1 may load, although both carry the same intact bytes.
        yield return new object[] { "P1 held twice", Twice(good, "P1"), new[] { "GameManager", "SkillCard", "P0", "P2" } };
        // The first 2 + 2 + 4 bytes are P2's header, tag and length, so offset 13 is byte 5 of the
        // body and the framing stays valid.
        yield return new object[] { "P2's HP changed", Flip(good, "P2", 2 + 2 + 4 + 1 + 4, 0x02), new[] { "GameManager", "SkillCard", "P0", "P1" } };
        yield return new object[] { "the deck's entry gone", Without(good, "SkillCard"), new[] { "GameManager", "P0", "P1", "P2" } };
        yield return new object[] { "an entry the index does not name", good.Concat(foreign.files["Data"]).ToArray(), new[] { "GameManager", "SkillCard", "P0", "P1", "P2" } };
        // An index that fails its own check vouches for nothing, and each entry reads on its own framing.
        yield return new object[] { "the index's own body flipped", Flip(good, "Index", 2 + 5 + 4 + 1 + 4 + 4, 0x10), new[] { "GameManager", "SkillCard", "P0", "P1", "P2" } };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damage_the_index_sees_is_told_kept_aside_and_only_intact_entries_load(string what, byte[] damaged, string[] intact)
    {
        var good = IndexedSave();
        storage.files["Data"] = damaged;
        var saves = Saves;
        Assert.Equal(SaveHealth.Damaged, saves.Inspect("Data", out var reason));
        Assert.False(string.IsNullOrEmpty(reason), what);
        var original = new MemoryStorage();
        original.files["Data"] = good;
        foreach (var tag in new[] { "GameManager", "SkillCard", "P0", "P1", "P2" })
        {
            var id = "Data?tag=" + tag;
            LoadResult result = tag switch
            {
                "GameManager" => Result<GameManagerRecord>(saves, id),
                "SkillCard" => Result<SkillCardsRecord>(saves, id),
                _ => Result<PlayerCardRecord>(saves, id),
            };
            // An entry that is missing from the file must also answer Damaged, so that a lost
            // record is not taken for one that was never saved.
            Assert.True((intact.Contains(tag) ? LoadResult.Loaded : LoadResult.Damaged) == result, $"{what}: {tag} {result}");
        }
        if (intact.Contains("P2")) Assert.Equal(77, saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(2))!.fullHP);
        var aside = storage.files.Where(f => f.Key.StartsWith("Data.damaged-")).ToList();
        // One inspection and several loads have met the same damage by now, yet they may leave
        // just one copy and one log line between them.
        Assert.Single(aside);
        Assert.Equal(damaged, aside[0].Value);
        Assert.Single(log.lines);

        // The next whole save writes a whole file, and the copy stays as it was.
        Assert.True(saves.SaveWhole(WholeRun(5)));
        Assert.Equal(SaveHealth.Whole, saves.Inspect("Data", out _));
        Assert.Equal(damaged, storage.files[aside[0].Key]);
    }

    static LoadResult Result<T>(SaveFile saves, string id) where T : ISaveRecord, new()
    {
        saves.Load<T>(id, out var r);
        return r;
    }

    [Fact]
    public void Files_without_an_index_read_as_before_and_single_saves_keep_an_index_whole()
    {
        var s = Saves;
        Assert.True(s.SaveAll(WholeRun(40))); // the old way of writing: no index
        Assert.DoesNotContain(Entries(storage.files["Data"]), e => e.tag == SaveFile.IndexTag);
        Assert.Equal(SaveHealth.Whole, s.Inspect("Data", out _));
        Assert.Equal(40, s.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);

        Assert.True(s.SaveWhole(WholeRun(41)));
        // The index goes in front of the entries it names.
        Assert.Equal(SaveFile.IndexTag, Entries(storage.files["Data"])[0].tag);
        Assert.True(s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 42 }));
        // Companions is new to this file, so the index has to gain an entry here, while the save
        // before it only had to update one.
        Assert.True(s.Save(SaveFile.CompanionsId, new CompanionsRecord { joined = { 3 } }));
        Assert.Equal(SaveHealth.Whole, s.Inspect("Data", out var why));
        Assert.Equal("", why);
        Assert.Equal(42, s.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        Assert.Equal(77, s.Load<PlayerCardRecord>(SaveFile.PlayerCardId(2))!.fullHP);
        // A single save moves its record to the front, just behind the index: GameManager leaves
        // its place at the end, then Companions goes ahead of it.
        Assert.Equal(new[] { "Index", "Companions", "GameManager", "P2", "P1", "P0", "SkillCard" }, Entries(storage.files["Data"]).Select(e => e.tag));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void The_last_three_whole_saves_are_kept_and_the_newest_restores_over_a_damaged_save()
    {
        var when = new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so each AddMinutes in the loop moves the clock this
        // SaveFile reads.
        var s = new SaveFile(storage, log, trouble, () => when);
        // Four saves go into three slots, so stage 1 is overwritten and stages 2, 3 and 4 remain.
        for (int i = 1; i <= 4; i++) { when = when.AddMinutes(1); Assert.True(s.SaveWhole(WholeRun(i, stage: i))); }
        var backups = Enumerable.Range(0, SaveFile.BackupCount).Select(k => storage.files[SaveFile.BackupFile(k)]).ToList();
        Assert.Contains(storage.files["Data"], backups);
        Assert.Equal(3, backups.Distinct(new BytesEqual()).Count());
        var newest = s.NewestBackup()!.Value;
        Assert.Equal((4, when), (newest.stage, newest.savedAt));

        var damaged = storage.files["Data"][..50];
        storage.files["Data"] = damaged;
        Assert.Equal(SaveHealth.Damaged, s.Inspect("Data", out _));
        Assert.True(s.Restore(newest));
        Assert.Equal(4, s.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        // Restoring brings the level back together with the records: this test saves no level
        // itself.
        Assert.Equal(4, s.LoadLevel());
        Assert.Equal(damaged, storage.files.Single(f => f.Key.StartsWith("Data.damaged-")).Value);

        // A damaged backup is passed over for the next whole one.
        storage.files[newest.file] = storage.files[newest.file][..30];
        Assert.Equal(3, s.NewestBackup()!.Value.stage);
    }

    /// <summary>
    /// Distinct would compare arrays by reference and count three even if the backups held the same
    /// bytes. Hashing by length is enough, since equal arrays have equal lengths and collisions go
    /// on to Equals.
    /// </summary>
    sealed class BytesEqual : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? a, byte[]? b) => a.AsSpan().SequenceEqual(b);
        public int GetHashCode(byte[] b) => b.Length;
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_never_written_over_until_the_player_chooses()
    {
        var s = Saves;
        Assert.True(s.SaveWhole(WholeRun(40)));
        var kept = storage.files["Data"];
        storage.unreadable.Add("Data");
        Assert.Equal(SaveHealth.Unreadable, s.Inspect("Data", out _));
        Assert.Null(s.Load<GameManagerRecord>(SaveFile.GameManagerId, out var r));
        Assert.Equal(LoadResult.Unreadable, r);
        for (int i = 0; i < 3; i++) Assert.False(s.SaveWhole(WholeRun(1)));
        Assert.Equal((SaveFault.Unreadable, 3), (trouble.shown, trouble.lost));
        // Same compares references: the stored array itself must still be there, not an equal one
        // written over it.
        Assert.Same(kept, storage.files["Data"]);
        Assert.Single(log.lines);

        Assert.True(s.ClearForFreshStart("Data")); // "start fresh": the file is set aside under a name of its own
        Assert.Equal(kept, storage.files["Data.unreadable-1"]);
        Assert.True(s.SaveWhole(WholeRun(1)));
        Assert.Equal(SaveFault.None, trouble.shown);
    }

    [Fact]
    public void A_save_cut_off_before_its_level_file_opens_the_stage_the_game_state_holds()
    {
        var s = Saves;
        s.SaveWhole(WholeRun(1, stage: 3));
        s.SaveInt(SaveFile.LevelFile, 3);
        s.SaveWhole(WholeRun(1, stage: 4)); // the next stage's save, killed before "Level" was written
        // The level file alone would send the player back to stage 3, so the scene has to come
        // from the game state.
        Assert.Equal(3, s.LoadLevel());
        Assert.Equal(4, Emberpath.Presentation.LoadScene.SceneOfSavedLevel(s));
    }

    [SkippableFact]
    public void Only_regular_files_of_a_sane_size_are_read_and_each_kind_of_failure_is_logged_once()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and device links are made with Linux tools here");
        var dir = Directory.CreateTempSubdirectory("emberpath-kinds").FullName;
        try
        {
            var files = new FileStorage(dir, log);
            var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "Pipe"));
            mkfifo.WaitForExit();
            // /dev/zero has no end and opening a pipe waits for a writer, so the kind must be
            // checked before reading.
            File.CreateSymbolicLink(Path.Combine(dir, "Zero"), "/dev/zero");
            File.CreateSymbolicLink(Path.Combine(dir, "Gone"), Path.Combine(dir, "nowhere"));
            Directory.CreateDirectory(Path.Combine(dir, "Folder"));
            File.WriteAllBytes(Path.Combine(dir, "Huge"), new byte[FileStorage.MaxFileBytes + 1]);
            File.WriteAllBytes(Path.Combine(dir, "Huge2"), new byte[FileStorage.MaxFileBytes + 7]);
            // Reading on a task turns a blocked read into a failed assertion after ten seconds
            // instead of a hung test run.
            var read = Task.Run(() => new[] { "Pipe", "Zero", "Gone", "Folder", "Huge", "Huge2", "Zero" }
                .Select(n => files.ReadChecked(n, out _, out _)).ToArray());
            Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "a read blocked");
            // A folder holds no save: it reads as none, and a save that meets it is told "a folder stands where the file goes".
            Assert.Equal(new[] { FileRead.NotAFile, FileRead.NotAFile, FileRead.NotAFile, FileRead.Absent, FileRead.TooLarge, FileRead.TooLarge, FileRead.NotAFile }, read.Result);
            // Zero is read twice and the two huge files differ in name and size, so six failed
            // reads still make two lines.
            Assert.Equal(2, log.lines.Count); // one line for things that are not files, one for a file too large
            Assert.True(files.Exists("Pipe") && files.Exists("Gone"));
            Assert.Equal(FileRead.Absent, files.ReadChecked("Data", out _, out _));
            // What is not a file is left where it is: the save that meets it is refused, with the notice.
            File.Move(Path.Combine(dir, "Pipe"), Path.Combine(dir, "Data"));
            var save = Task.Run(() => new SaveFile(files, log, trouble).SaveWhole(WholeRun(1)));
            Assert.True(save.Wait(TimeSpan.FromSeconds(10)), "a save blocked");
            Assert.False(save.Result);
            Assert.Equal(SaveFault.Unreadable, trouble.shown);
            Assert.Equal(FileKinds.Kind.Pipe, FileKinds.Of(Path.Combine(dir, "Data")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A save file remembers what it last wrote so as not to walk it again: a file changed behind its back
    /// (same length, one byte of an entry's body) must still be found damaged, kept aside, and not loaded.</summary>
    [Fact]
    public void A_file_changed_after_this_save_file_wrote_it_is_still_found_damaged()
    {
        var saves = Saves;
        Assert.True(saves.SaveWhole(WholeRun(40)));
        var good = (byte[])storage.files["Data"].Clone();
        var p2 = Entries(good).Single(e => e.tag == "P2");
        // Changes the stored array in place, inside P2's body, so neither the length nor the
        // framing gives it away.
        storage.files["Data"][p2.end - 2] ^= 0x01;
        Assert.Null(saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(2), out var result));
        Assert.Equal(LoadResult.Damaged, result);
        Assert.Equal(40, saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        Assert.Single(storage.files.Keys, k => k.StartsWith("Data.damaged-"));
        // Saved over, the file reads whole again, and a later save of its own bytes still reads them.
        Assert.True(saves.SaveWhole(WholeRun(41)));
        Assert.True(saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 42, stageLevel = 2 }));
        // A new SaveFile remembers no earlier write, so its verdict rests on the stored bytes.
        Assert.Equal(SaveHealth.Whole, new SaveFile(storage, new ListLog()).Inspect("Data", out _));
        Assert.Equal(42, saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        Assert.Equal(31, saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(1))!.fullHP);
    }
}
