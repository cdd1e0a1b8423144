/*
 * Pins down the save format byte by byte, and what SaveFile does when a file is missing, damaged
 * or cannot be written. An entry is 0x7E, the tag's length and text, a four-byte length, 0xFF, the
 * type hash, the fields and 0x7B. Records share the Data file under their tags, while the level
 * number sits in a Level file of its own. Many tests use a MemoryStorage, whose files, writes and
 * failWrites expose the bytes, count the writes and make them fail; others put a FileStorage on
 * real folders. The log and SaveTrouble collect what is reported.
 */
using System.Runtime.InteropServices;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Persistence;

public class SaveFileTests
{
    readonly MemoryStorage storage = new();
    readonly ListLog log = new();
    /// <summary>
    /// Each use builds a new SaveFile over the same storage and log, so two uses in a row share
    /// nothing held in the object itself. Tests that depend on one object's memory keep it in a
    /// local.
    /// </summary>
    SaveFile Saves => new(storage, log);

    static byte[] Bytes(params int[] b) => b.Select(x => (byte)x).ToArray();

    /// <summary>
    /// The name hashed is the record type's, not the tag's: the deck is stored under the tag
    /// SkillCard but hashed as SkillCards. Changing a hash would make existing entries read as
    /// another type.
    /// </summary>
    [Theory]
    [InlineData("GameManager", new byte[] { 0xCA, 0x9D, 0x85, 0xB9 })]
    [InlineData("PlayerCard", new byte[] { 0x1E, 0x72, 0xBB, 0x74 })]
    [InlineData("SkillCards", new byte[] { 0x77, 0xF7, 0x75, 0xCE })]
    [InlineData("System.Int32", new byte[] { 0x56, 0x08, 0xA8, 0xE2 })]
    public void Type_hashes_are_the_stored_four_bytes(string name, byte[] stored) =>
        Assert.Equal(BitConverter.ToInt32(stored), SaveFile.TypeHash(name));

    [Fact]
    public void A_three_card_deck_entry_has_length_40_and_exact_bytes()
    {
        Saves.Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 1, 2, 300 }, needAps = { 5, 10, 20 } });
        var expected = new List<byte> { 0x7E, 9 };
        expected.AddRange("SkillCard"u8.ToArray());
        // The length counts from 0xFF through the closing 0x7B: 1 + 4 for the hash, twice 1 + 4 +
        // 12 for the lists, and 1 at the end make 40. The marker, the tag and the length itself
        // are outside it.
        expected.AddRange(BitConverter.GetBytes(40));
        expected.Add(0xFF);
        expected.AddRange(Bytes(0x77, 0xF7, 0x75, 0xCE));
        // A list is a zero byte, its count and then its items as four-byte integers.
        expected.Add(0); expected.AddRange(BitConverter.GetBytes(3));
        foreach (var v in new[] { 1, 2, 300 }) expected.AddRange(BitConverter.GetBytes(v));
        expected.Add(0); expected.AddRange(BitConverter.GetBytes(3));
        foreach (var v in new[] { 5, 10, 20 }) expected.AddRange(BitConverter.GetBytes(v));
        expected.Add(0x7B);
        Assert.Equal(expected.ToArray(), storage.files["Data"]);
    }

    [Fact]
    public void The_level_file_for_stage_4_is_exactly_its_entry()
    {
        Saves.SaveInt(SaveFile.LevelFile, 4);
        // The tag is empty, so its length byte is 0. The entry's length is 1 + 4 + 4 + 1 = 10, and
        // the whole file takes 16 bytes.
        Assert.Equal(Bytes(0x7E, 0x00, 10, 0, 0, 0, 0xFF, 0x56, 0x08, 0xA8, 0xE2, 4, 0, 0, 0, 0x7B), storage.files["Level"]);
        Assert.Equal(4, Saves.LoadLevel());
    }

    /// <summary>
    /// Lists the tags in file order by stepping from entry to entry. A step is 2 bytes for marker
    /// and tag length, the tag, 4 for the length and then that many bytes; the level entry gives 2
    /// + 0 + 4 + 10 = 16. It expects whole entries with no padding after them.
    /// </summary>
    static List<string> Tags(byte[] file)
    {
        var tags = new List<string>();
        int pos = 0;
        while (pos < file.Length)
        {
            int len = file[pos + 1];
            tags.Add(System.Text.Encoding.UTF8.GetString(file, pos + 2, len));
            pos += 2 + len + 4 + BitConverter.ToInt32(file, pos + 2 + len);
        }
        return tags;
    }

    [Fact]
    public void Saving_one_record_puts_it_first_and_copies_the_others_byte_for_byte()
    {
        var s = Saves;
        s.Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 7 }, needAps = { 5 } });
        // The slots are saved backwards because a saved entry goes to the front; saving 2, 1, 0
        // leaves P0, P1, P2 in the file.
        for (int slot = 2; slot >= 0; slot--) s.Save(SaveFile.PlayerCardId(slot), new PlayerCardRecord { fullHP = 10 + slot });
        s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 3 });
        // Now: GameManager, P0, P1, P2, SkillCard.
        Assert.Equal(new[] { "GameManager", "P0", "P1", "P2", "SkillCard" }, Tags(storage.files["Data"]));
        var before = storage.files["Data"];
        s.Save(SaveFile.PlayerCardId(2), new PlayerCardRecord { fullHP = 99 });
        var after = storage.files["Data"];
        Assert.Equal(new[] { "P2", "GameManager", "P0", "P1", "SkillCard" }, Tags(after));
        // Marker and tag length, the two letters of P2, the length field, and the 71 bytes it
        // counts: 0xFF, the hash, sixteen integers, one bool and 0x7B. That makes 79.
        int p2Length = 2 + 2 + 4 + 71;
        Assert.Equal(before.Length, after.Length);
        // Everything but P2 is the old bytes in the old order.
        var oldWithoutP2 = before.Take(before.Length).ToArray();
        // Finds the entry by its first four bytes. GameManager takes 55 bytes and P0 and P1 take
        // 79 each, so P2 starts at 213.
        int p2At = Enumerable.Range(0, before.Length).First(i => before[i] == 0x7E && before[i + 1] == 2 && before[i + 2] == 'P' && before[i + 3] == '2');
        var rest = oldWithoutP2.Take(p2At).Concat(oldWithoutP2.Skip(p2At + p2Length)).ToArray();
        // Cutting P2 out of the old file must give what follows the new P2 at the front, so the
        // other entries were neither reordered nor encoded differently.
        Assert.Equal(rest, after.Skip(p2Length).ToArray());
        Assert.Equal(99, s.Load<PlayerCardRecord>(SaveFile.PlayerCardId(2))!.fullHP);
    }

    [Fact]
    public void Field_ten_is_written_set_and_ignored_when_read()
    {
        Saves.Save(SaveFile.GameManagerId, new GameManagerRecord { travelMoney = false });
        var file = storage.files["Data"];
        // Offset of the first field: 1 + 1 + 11 + 4 + 1 + 4 = 22. With the nine fields before it,
        // field ten lies at 22 + 1 + 16 + 4 = 43.
        int body = 1 + 1 + "GameManager".Length + 4 + 1 + 4;
        int field10 = body + 1 + 4 * 4 + 4; // bool, four ints, four bools
        // The byte is 1 although the record was saved with travelMoney false.
        Assert.Equal(1, file[field10]);
        file[field10] = 0;
        Assert.False(Saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.travelMoney);
        Assert.Equal(38, BitConverter.ToInt32(file, 1 + 1 + "GameManager".Length));
    }

    [Fact]
    public void Every_record_survives_a_round_trip()
    {
        // travelMoney is false here while its stored byte is 1, so getting false back shows that
        // the byte does not decide the field.
        var gm = new GameManagerRecord
        {
            isFirstBattle = true, playTime = 601, Dia = 42, stageLevel = 3, lastLevel = 17, soundOn = false, isFirst = false,
            playTenMinutes = true, completeTutorial = true, travelMoney = false, giveArtifact = true, apPoint = 12, endingX = 2,
        };
        // The negative currentHp checks that the sign survives, and the artifact counts all
        // differ, so two swapped fields would show.
        var pc = new PlayerCardRecord
        {
            fullHP = 30, currentHp = -1, minPower = 2, maxPower = 5, isAlive = true, criticalRate = 10, accuracyRate = 90, evasion = 7, defence = 3,
            artiConfusion = 1, artiDefenseStatus = 2, artiDrain = 3, artiKill = 4, artiMyTurn = 5, artiPosionAttack = 6, artiPowerful = 7, artiSelfCure = 8,
        };
        var deck = new SkillCardsRecord { haveCardList = { 0, 59, 12 }, needAps = { 5, 20, 10 } };
        var s = Saves;
        s.Save(SaveFile.GameManagerId, gm);
        s.Save(SaveFile.PlayerCardId(4), pc);
        s.Save(SaveFile.SkillCardId, deck);
        Assert.Equivalent(gm, s.Load<GameManagerRecord>(SaveFile.GameManagerId));
        Assert.Equivalent(pc, s.Load<PlayerCardRecord>(SaveFile.PlayerCardId(4)));
        Assert.Equivalent(deck, s.Load<SkillCardsRecord>(SaveFile.SkillCardId));
        // Sound files must load without a word in the log.
        Assert.Empty(log.lines);
    }

    [Fact]
    public void A_missing_tag_is_normal_the_owner_keeps_its_start_values_and_nothing_moves()
    {
        Saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 5 });
        // The file exists and is sound but holds no P0, which gives NoEntry; a storage with no
        // file at all gives NoFile further down. Neither is damage, so nothing is copied aside or
        // logged.
        Assert.Null(Saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0), out var r1));
        Assert.Null(Saves.Load<SkillCardsRecord>(SaveFile.SkillCardId, out var r2));
        Assert.Equal(LoadResult.NoEntry, r1);
        Assert.Equal(LoadResult.NoEntry, r2);
        Assert.Equal(new[] { "Data" }, storage.files.Keys);
        Assert.Empty(log.lines);
        Assert.Null(new SaveFile(new MemoryStorage(), log).Load<GameManagerRecord>(SaveFile.GameManagerId, out var r3));
        Assert.Equal(LoadResult.NoFile, r3);
    }

    /// <summary>
    /// Gives the sound 55-byte file that the damaged cases start from: tag at 2 to 12, length at
    /// 13, 0xFF at 17, hash at 18 to 21 and 0x7B at 54. A private storage and log keep the making
    /// of it out of the test's own counts.
    /// </summary>
    static byte[] OneEntryFile()
    {
        var st = new MemoryStorage();
        new SaveFile(st, new ListLog()).Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 77 });
        return st.files["Data"];
    }

    /// <summary>Damaged files, and the Dia still read from the intact entry before the damage (null: none).</summary>
    public static IEnumerable<object?[]> DamagedFiles()
    {
        var good = OneEntryFile();
        // A file of no bytes counts as damaged, unlike a file that is not there.
        yield return new object?[] { "empty", Array.Empty<byte>(), null };
        // Cuts the file at 1 to 54 bytes, so it ends once at each place inside the entry. The
        // uncut length is left out because that file is sound.
        for (int cut = 1; cut < good.Length; cut++) yield return new object?[] { $"cut at {cut}", good[..cut], null };
        // The cases clone the good bytes before changing them, since the later ones start from the
        // same array.
        var marker = (byte[])good.Clone(); marker[0] = 0x41; yield return new object?[] { "wrong marker", marker, null };
        var zero = (byte[])good.Clone(); zero[0] = 0x00; yield return new object?[] { "a zero first byte", zero, null };
        // 0xC3 opens a two-byte UTF-8 character, but the plain letter a follows it, so the tag
        // cannot be decoded.
        var tag = (byte[])good.Clone(); tag[2] = 0xC3; yield return new object?[] { "a tag that is not text", tag, null };
        // Index 18 is the first byte of the type hash, right after 0xFF.
        var hash = (byte[])good.Clone(); hash[1 + 1 + 11 + 4 + 1] ^= 0x5A; yield return new object?[] { "wrong hash", hash, null };
        // Added to a position in the file, this length would overflow an int, so a bounds check
        // written as a plain sum would let it through.
        var huge = (byte[])good.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 1 + 1 + 11); yield return new object?[] { "huge length", huge, null };
        // A negative length would move a reader backwards instead of on to the next entry.
        var negative = (byte[])good.Clone(); BitConverter.GetBytes(-7).CopyTo(negative, 1 + 1 + 11); yield return new object?[] { "negative length", negative, null };
        var terminator = (byte[])good.Clone(); terminator[^1] = 0; yield return new object?[] { "no terminator", terminator, null };
        // The stray byte comes after a whole entry, so Dia 77 is still read, yet the file counts
        // as damaged and is kept aside.
        yield return new object?[] { "junk after the entries", good.Concat(new byte[] { 0x33 }).ToArray(), 77 };
        yield return new object?[] { "bytes after the zero that ends the entries", good.Concat(new byte[] { 0, 0, 0x33 }).ToArray(), 77 };
        // Index 12 is the r that ends the tag, and 0x72 with its lowest bit flipped is 0x73, an s.
        // The load must answer Damaged and not NoEntry, or the lost record would pass for one not
        // yet saved.
        var renamed = (byte[])good.Clone(); renamed[2 + 10] ^= 0x01; // "GameManages": the record under a flipped tag
        yield return new object?[] { "a flipped bit in the tag", renamed, null };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_loads_nothing_crashes_nothing_and_is_kept_aside(string what, byte[] damaged, int? intactDia)
    {
        storage.files["Data"] = damaged;
        var gm = Saves.Load<GameManagerRecord>(SaveFile.GameManagerId, out var result);
        // This second look comes from a new SaveFile object, so the single copy and the single log
        // line cannot rest on that object's own memory.
        Saves.Load<GameManagerRecord>(SaveFile.GameManagerId); // a second look keeps one copy and says nothing new
        Assert.Equal(intactDia, gm?.Dia);
        // For the files with an intact entry the result is left unchecked; the Dia and the kept
        // copy are what count there.
        if (intactDia == null) Assert.Equal(LoadResult.Damaged, result);
        var aside = storage.files.Keys.Where(k => k.StartsWith("Data.damaged-")).ToList();
        Assert.True(aside.Count == 1, what);
        // The copy must hold the damaged bytes exactly, and the log line must name it so that it
        // can be found.
        Assert.Equal(damaged, storage.files[aside[0]]);
        Assert.Single(log.lines);
        Assert.Contains(aside[0], log.lines[0]);

        // The next save writes a sound file and the kept copy stays as it was.
        Assert.True(Saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 1 }));
        Assert.Equal(1, Saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        // Saving over the damaged Data must not touch the copy, which now holds the only trace of
        // the old bytes.
        Assert.Equal(damaged, storage.files[aside[0]]);
    }

    [Fact]
    public void Zeros_after_the_last_entry_are_padding_not_damage()
    {
        // Eight zeros follow the entry. The zero marker ends the entries, and with nothing but
        // zeros behind it the file is sound: a missing tag gives NoEntry, and no copy or log line
        // appears.
        storage.files["Data"] = OneEntryFile().Concat(new byte[8]).ToArray();
        Assert.Equal(77, Saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        Assert.Null(Saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(3), out var r));
        Assert.Equal(LoadResult.NoEntry, r);
        Assert.Single(storage.files);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_copied_aside_whole_is_not_written_over_until_it_can()
    {
        // Twenty bytes end the file inside the type hash, so there is no entry to read.
        var damaged = OneEntryFile()[..20];
        storage.files["Data"] = damaged;
        // Blocks the copy alone; a write to Data itself would succeed. The refusals below
        // therefore come from the rule that damaged bytes are kept before they are replaced.
        storage.failWrites = name => name.StartsWith("Data.damaged-") ? SaveFault.DiskFull : SaveFault.None;
        var trouble = new SaveTrouble();
        var saves = new SaveFile(storage, log, trouble);
        Assert.Null(saves.Load<GameManagerRecord>(SaveFile.GameManagerId));
        Assert.False(saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 2 }));
        // Another SaveFile on the same storage must refuse as well, though it did not do the
        // failed load. It shares trouble, so the losses add up to 2.
        Assert.False(new SaveFile(storage, log, trouble).Save(SaveFile.PlayerCardId(0), new PlayerCardRecord()));
        Assert.Equal(damaged, storage.files["Data"]);
        Assert.Equal(new[] { "Data" }, storage.files.Keys);
        Assert.Equal((SaveFault.DamagedNotKept, 2), (trouble.shown, trouble.lost));
        Assert.Equal(2, log.lines.Count); // the damage once, the refused saves once

        storage.failWrites = null; // space again: the copy is made first, then the save goes through
        Assert.True(saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 2 }));
        Assert.Equal(damaged, storage.files.Single(f => f.Key.StartsWith("Data.damaged-")).Value);
        Assert.Equal(2, saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        // The fault goes once Data has been written, though P0's refused save was not repeated:
        // faults are cleared by file, not by record.
        Assert.Equal(SaveFault.None, trouble.shown);
    }

    [Fact]
    public void Failing_saves_log_one_line_per_kind_and_count_every_loss()
    {
        var trouble = new SaveTrouble();
        var saves = new SaveFile(storage, log, trouble);
        var fault = SaveFault.DiskFull;
        // The lambda reads the variable at each write, so setting fault later changes how the next
        // save fails.
        storage.failWrites = _ => fault;
        for (int i = 0; i < 3; i++) Assert.False(saves.Save(SaveFile.GameManagerId, new GameManagerRecord()));
        fault = SaveFault.InTheWay;
        Assert.False(saves.SaveInt(SaveFile.LevelFile, 2));
        Assert.Equal(2, log.lines.Count);
        // Three refused Data saves and one Level save make 4 losses but two log lines, one per
        // kind. The fault shown stays the first one, DiskFull, after InTheWay follows.
        Assert.Equal((SaveFault.DiskFull, 4), (trouble.shown, trouble.lost));
        Assert.Empty(storage.files);
        fault = SaveFault.None;
        Assert.True(saves.Save(SaveFile.GameManagerId, new GameManagerRecord()));
        Assert.Equal(SaveFault.DiskFull, trouble.shown); // the level is not kept yet
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 2));
        Assert.Equal(SaveFault.None, trouble.shown);
    }

    [Fact]
    public void Saving_records_together_gives_the_bytes_of_saving_them_one_by_one_in_one_write()
    {
        var start = new MemoryStorage();
        var s0 = new SaveFile(start, log);
        // Saved in this order, the file starts as P1, SkillCard, P3. The batch then meets tags
        // that are present and tags that are new.
        s0.Save(SaveFile.PlayerCardId(3), new PlayerCardRecord { fullHP = 4 });
        s0.Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 7 }, needAps = { 5 } });
        s0.Save(SaveFile.PlayerCardId(1), new PlayerCardRecord { fullHP = 2 });
        (string, ISaveRecord)[] batch =
        [
            (SaveFile.GameManagerId, new GameManagerRecord { Dia = 3 }),
            (SaveFile.PlayerCardId(0), new PlayerCardRecord { fullHP = 10 }),
            (SaveFile.PlayerCardId(1), new PlayerCardRecord { fullHP = 11 }),
            (SaveFile.GameManagerId, new GameManagerRecord { Dia = 5 }), // the later save of a tag wins
        ];
        var oneByOne = new MemoryStorage();
        foreach (var (k, v) in start.files) oneByOne.files[k] = v;
        // One by one, the entries end as GameManager with Dia 5, P1, P0, SkillCard, P3. The
        // repeated GameManager moves to the front again, and SaveAll has to give that order too.
        foreach (var (id, record) in batch) new SaveFile(oneByOne, log).Save(id, record);
        foreach (var (k, v) in start.files) storage.files[k] = v;
        Assert.True(Saves.SaveAll(batch));
        Assert.Equal(oneByOne.files["Data"], storage.files["Data"]);
        // The starting files were put straight into the dictionary, so the one counted write is
        // SaveAll's.
        Assert.Equal(1, storage.writes);
        // A batch is written as one file, so records that belong to Data and to Level cannot share
        // it.
        Assert.Throws<ArgumentException>(() => Saves.SaveAll([(SaveFile.GameManagerId, new GameManagerRecord()), (SaveFile.LevelFile, new IntRecord())]));
    }

    [Fact]
    public void An_entry_of_another_record_type_is_never_read_into_the_record()
    {
        var s = Saves;
        // The tag is right, but the stored type hash is GameManager's. That mismatch reads as
        // Damaged, so one record's bytes do not end up in another's fields.
        s.Save(SaveFile.PlayerCardId(0), new GameManagerRecord { Dia = 5 }); // the wrong record under a member's tag
        Assert.Null(s.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0), out var r));
        Assert.Equal(LoadResult.Damaged, r);
    }

    [Fact]
    public void A_damaged_level_file_reads_as_absent()
    {
        // The entry breaks off inside its length field, so no level is read and the scene falls
        // back to 1.
        storage.files["Level"] = Bytes(0x7E, 0x00, 10, 0, 0);
        Assert.Null(Saves.LoadLevel());
        Assert.Equal(1, Emberpath.Presentation.LoadScene.SceneOfSavedLevel(Saves));
        // The 9 is stored soundly, but it is no stage and falls back to 1 as well; 3 is a stage
        // and comes through unchanged.
        Saves.SaveInt(SaveFile.LevelFile, 9);
        Assert.Equal(1, Emberpath.Presentation.LoadScene.SceneOfSavedLevel(Saves)); // not a stage
        Saves.SaveInt(SaveFile.LevelFile, 3);
        Assert.Equal(3, Emberpath.Presentation.LoadScene.SceneOfSavedLevel(Saves));
    }

    [Fact]
    public void A_failed_write_is_logged_and_leaves_the_old_file()
    {
        Saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 5 });
        var before = storage.files["Data"];
        storage.failWrites = _ => SaveFault.DiskFull;
        Assert.False(Saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 6 }));
        // The same array object is still stored, so the failed save did not replace it.
        Assert.Same(before, storage.files["Data"]);
        Assert.Single(log.lines);
    }

    [Fact]
    public void Real_files_are_replaced_through_a_temporary_file_that_does_not_stay()
    {
        var dir = Path.Combine(Path.GetTempPath(), "emberpath-save-" + Guid.NewGuid().ToString("N"));
        // None of these folders exist yet; the first save has to create them.
        var files = new FileStorage(Path.Combine(dir, "made", "on", "demand"), log);
        var s = new SaveFile(files, log);
        s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 8 });
        s.Save(SaveFile.PlayerCardId(1), new PlayerCardRecord { fullHP = 20 });
        Assert.Equal(8, s.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        Assert.Equal(new[] { "Data" }, Directory.GetFiles(files.Folder).Select(Path.GetFileName));
        File.WriteAllBytes(Path.Combine(files.Folder, "Data"), new byte[] { 0x7E, 3 });
        Assert.Null(s.Load<GameManagerRecord>(SaveFile.GameManagerId));
        // Two bytes are no whole entry, so the load keeps a copy aside: Data and that copy make
        // two files.
        Assert.Equal(2, Directory.GetFiles(files.Folder).Length);

        // A folder where the level file goes: the save fails with that reason and the game goes on.
        Directory.CreateDirectory(Path.Combine(files.Folder, "Level"));
        Assert.Equal(SaveFault.InTheWay, files.WriteReplacing("Level", new byte[] { 1 }, out var why));
        Assert.Contains("folder", why);
        Assert.False(s.SaveInt(SaveFile.LevelFile, 2));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Returns 0 when the second name was made. SetLastError keeps the error number for the skip
    /// message.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int link(string existing, string second);

    /// <summary>
    /// A second name for the saved file, made before a save: a save that moves a whole new file into place leaves
    /// that name on the old bytes, while one written into the file itself (and so open to a crash half-way) changes both.
    /// </summary>
    [SkippableFact]
    public void A_save_puts_a_new_file_in_place_and_never_writes_into_the_old_one()
    {
        Skip.If(OperatingSystem.IsWindows(), "the second name is made with the POSIX link call");
        var dir = Directory.CreateTempSubdirectory("emberpath-link").FullName;
        var files = new FileStorage(Path.Combine(dir, "saves"), log);
        var s = new SaveFile(files, log);
        s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 8 });
        var data = Path.Combine(files.Folder, SaveFile.DataFile);
        var old = File.ReadAllBytes(data);
        // The second name lies outside the saves folder, out of the storage's way, but under the
        // same parent, because a hard link cannot cross file systems.
        var second = Path.Combine(dir, "second-name");
        Skip.If(link(data, second) != 0, $"this file system gives a file no second name (error {Marshal.GetLastPInvokeError()})");

        Assert.True(s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 9 }));
        // Both names led to the same file before the save. The old bytes under the second name
        // show that Data now names another file.
        Assert.Equal(old, File.ReadAllBytes(second));
        Assert.Equal(9, s.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        Directory.Delete(dir, true);
    }

    /// <summary>A temporary file that reads back other bytes than were written, as a failing disk or cable would.</summary>
    [Fact]
    public void Files_kept_in_memory_with_lent_reads_stay_apart_from_a_copy_and_from_the_next_run()
    {
        // The simulator's storage lends its bytes and writes into them again: a copied game's file must not follow.
        var storage = new MemoryStorage { lendReads = true };
        var saves = new SaveFile(storage, new ListLog());
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 1));
        // The copy is taken between two saves and must still say 1 after the original says 2, so
        // it cannot share the lent bytes.
        var copy = saves.InMemoryCopy();
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 2));
        Assert.Equal(1, copy.LoadLevel());
        Assert.Equal(2, saves.LoadLevel());
        // Clearing must forget the level fully and still leave the object usable, as the save of 3
        // afterwards shows.
        Assert.True(saves.ClearForNextRun());
        Assert.Null(saves.LoadLevel());
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 3));
        Assert.Equal(3, saves.LoadLevel());
    }

    [Fact]
    public void Whole_saves_folded_in_memory_leave_the_bytes_of_the_saves_one_by_one()
    {
        var state = new GameManagerRecord { Dia = 1, stageLevel = 1 };
        var member = new PlayerCardRecord { fullHP = 30, currentHp = 30, isAlive = true };
        var offer = new ArtifactOfferRecord();
        var tally = new RunTallyRecord();
        (string, ISaveRecord)[] run = [(SaveFile.GameManagerId, state), (SaveFile.PlayerCardId(0), member)];
        (string, ISaveRecord)[] more = [.. run, (SaveFile.RunTallyId, tally)];
        // A run's saves in turn: whole saves folded one into the next, single entries before and between them, a batch
        // naming an entry the pending one did not (and one naming fewer), the records changing after each save, reads
        // of pending entries and of one the file does not hold between.
        Action<SaveFile>[] steps =
        [
            s => s.Save(SaveFile.ArtifactOfferId, offer), s => s.SaveWhole(run), s => s.SaveInt(SaveFile.LevelFile, 1), s => s.SaveWhole(run),
            s => s.Save(SaveFile.ArtifactOfferId, offer), s => s.SaveWhole(run), s => s.SaveWhole(more),
            s => s.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0)), s => s.SaveWhole(more), s => s.Save(SaveFile.GameManagerId, state),
            s => s.SaveWhole(run), s => s.Load<CompanionsRecord>(SaveFile.CompanionsId), s => s.SaveInt(SaveFile.LevelFile, 2),
            s => s.SaveWhole(run), s => s.Save(SaveFile.ArtifactOfferId, offer),
        ];
        // Both storages lend their reads, so the two ways of saving differ in foldsWholeSaves
        // alone.
        var one = new MemoryStorage { lendReads = true };
        var folded = new MemoryStorage { lendReads = true };
        var byOne = new SaveFile(one, new ListLog()) { keepsBackups = false };
        var byFolding = new SaveFile(folded, new ListLog()) { keepsBackups = false, foldsWholeSaves = true };
        var loaded = new PlayerCardRecord();
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i](byOne);
            steps[i](byFolding);
            Assert.True(byFolding.Exists(SaveFile.DataFile));
            // Each entry reads as the file written so far would give it, the pending ones too.
            Assert.Equal(byOne.Load<GameManagerRecord>(SaveFile.GameManagerId)?.Dia, byFolding.Load<GameManagerRecord>(SaveFile.GameManagerId)?.Dia);
            Assert.Equal(byOne.Load<ArtifactOfferRecord>(SaveFile.ArtifactOfferId)?.kinds.Count, byFolding.Load<ArtifactOfferRecord>(SaveFile.ArtifactOfferId)?.kinds.Count);
            // The first step saves just the artifact offer, so there is no P0 to load until the
            // second step.
            Assert.True(byFolding.LoadInto(SaveFile.PlayerCardId(0), loaded) || i == 0);
            if (i > 0) Assert.Equal(byOne.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0))!.currentHp, loaded.currentHp);
            // The records change after each save, so a pending save must hold the values of its
            // own moment. The second step saves currentHp 29 and the member then drops to 28;
            // after the third step, which writes the level, 29 must still be read.
            state.Dia += 3;
            member.currentHp -= 1;
            tally.battlesWon++;
            offer.kinds.Add(i);
        }
        // Equal contents alone would not show folding; fewer writes do.
        Assert.True(folded.writes < one.writes);
        Assert.Equal(byOne.Load<RunTallyRecord>(SaveFile.RunTallyId)!.battlesWon, byFolding.Load<RunTallyRecord>(SaveFile.RunTallyId)!.battlesWon);
        // This has to come before the bytes are compared, since a pending save may not be in the
        // storage's file until now.
        Assert.Equal(SaveHealth.Whole, byFolding.Inspect(SaveFile.DataFile, out _)); // a look at the whole file writes it
        Assert.Equal(one.files[SaveFile.DataFile], folded.files[SaveFile.DataFile]);
        Assert.Equal(one.files[SaveFile.LevelFile], folded.files[SaveFile.LevelFile]);
        // A copy of the game takes the pending save with it.
        Assert.True(byFolding.SaveWhole(run));
        Assert.True(byOne.SaveWhole(run));
        Assert.Equal(byOne.InMemoryCopy().Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia, byFolding.InMemoryCopy().Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        // The records changed after the last loop step, so equal files here mean that the final
        // whole save has reached the folded storage too.
        Assert.Equal(one.files[SaveFile.DataFile], folded.files[SaveFile.DataFile]);
    }

    [Fact]
    public void A_number_saved_again_unchanged_into_lent_memory_is_not_rewritten_unless_its_file_changed()
    {
        var storage = new MemoryStorage { lendReads = true };
        var saves = new SaveFile(storage, new ListLog());
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 2));
        int writes = storage.writes;
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 2));
        // The same number again answers true without a write, which the unchanged counter shows.
        Assert.Equal(writes, storage.writes);
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 3));
        Assert.Equal(3, saves.LoadLevel());
        // Bytes changed from outside are written over again, as is a file a save failed to write.
        storage.files[SaveFile.LevelFile][^2] ^= 1;
        // The flipped bit is in the stored number's top byte. The save must notice that the file
        // no longer holds 3, though 3 was the last number saved.
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 3));
        Assert.Equal(3, saves.LoadLevel());
        storage.failWrites = _ => SaveFault.DiskFull;
        // The number equals the stored one, yet the answer must be false: skipping a needless
        // write may not hide a storage that fails.
        Assert.False(saves.SaveInt(SaveFile.LevelFile, 3));
    }

    /// <summary>
    /// Writes pass through unchanged, while a read comes back with one bit flipped in its last
    /// byte. That makes the check after writing see a difference that the writer did not cause.
    /// </summary>
    sealed class MisreadingFile(string path) : FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None)
    {
        // A derived file stream reads spans through this one.
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = base.Read(buffer, offset, count);
            // At the end of the file nothing is read and there is no last byte to flip.
            if (n > 0) buffer[offset + n - 1] ^= 0x20;
            return n;
        }
    }

    [Fact]
    public void A_save_that_reads_back_other_bytes_is_lost_and_leaves_the_old_file_whole()
    {
        var dir = Directory.CreateTempSubdirectory("emberpath-readback").FullName;
        bool misread = false;
        // FileStorage opens the file it writes through this function. The lambda reads misread at
        // each call, so the same storage can turn bad and recover. The stream is opened for
        // reading too, so that it can be read back.
        var files = new FileStorage(dir, log, path => misread ? new MisreadingFile(path) : new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None));
        var trouble = new SaveTrouble();
        var s = new SaveFile(files, log, trouble);
        Assert.True(s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 5 }));
        var old = File.ReadAllBytes(Path.Combine(dir, SaveFile.DataFile));

        misread = true;
        Assert.False(s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 6 }));
        Assert.Equal(SaveFault.NotReadBack, trouble.shown);
        // The check must run before the new file takes the old one's place, or Dia 5 would already
        // be gone when the mismatch is found.
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(dir, SaveFile.DataFile)));
        Assert.Equal(new[] { SaveFile.DataFile }, Directory.GetFiles(dir).Select(Path.GetFileName)); // no temporary file stays
        Assert.Contains("did not read back", Assert.Single(log.lines));

        misread = false;
        Assert.True(s.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 6 }));
        Assert.Equal(SaveFault.None, trouble.shown);
        Directory.Delete(dir, true);
    }

    [SkippableFact]
    public void A_full_disk_is_told_apart_from_other_write_failures()
    {
        Skip.IfNot(File.Exists("/dev/full"), "this machine has no always-full device to write to");
        // A real full-disk error is provoked because the operating system's error code tells it
        // apart; an IOException made from a message alone, like the one below, is just Other.
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            using var fs = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            fs.Write(new byte[64]);
            // FileStream may hold the 64 bytes in its buffer, so the flush forces them to the
            // device, where the write fails.
            fs.Flush(flushToDisk: true);
        });
        Assert.Equal(SaveFault.DiskFull, FileStorage.KindOf(e));
        Assert.Equal(SaveFault.NoPermission, FileStorage.KindOf(new UnauthorizedAccessException()));
        Assert.Equal(SaveFault.Other, FileStorage.KindOf(new IOException("busy")));
    }
}
