using System.Text;
using Emberpath.Data;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Simulator;

/// <summary>What a harness run found: how much it did, and every failure with what reproduces it.</summary>
public sealed class HarnessReport
{
    public int runs, battles, checks, files, keptAside;
    /// <summary>Fuzz figures: the game fell over; a file's bytes are nowhere in its folder afterwards; an entry that
    /// was intact did not load as it was; an entry that was not intact loaded other values or none, without a word.</summary>
    public int crashes, dataLost, intactNotLoaded, silentResets, entriesChecked;
    public int permissionCases;
    public string permissionNote = "";
    public readonly List<string> failures = new();

    public string Text()
    {
        var sb = new StringBuilder();
        sb.Append("soak: ").Append(runs).Append(" runs, ").Append(battles).Append(" battles, ").Append(checks).AppendLine(" invariant checks");
        sb.Append("fuzz: ").Append(files).Append(" damaged or foreign save folders started and saved over, ").Append(keptAside).AppendLine(" kept aside whole");
        sb.Append("fuzz: ").Append(entriesChecked).Append(" entries checked by an independent reader; ").Append(crashes).Append(" crashes, ")
            .Append(dataLost).Append(" files lost, ").Append(intactNotLoaded).Append(" intact entries not loaded as they were, ")
            .Append(silentResets).AppendLine(" silent resets");
        sb.Append("permissions: ").Append(permissionCases).Append(" cases").AppendLine(permissionNote.Length > 0 ? " (" + permissionNote + ")" : "");
        sb.Append(failures.Count).AppendLine(" failures");
        foreach (var f in failures) sb.Append("  ").AppendLine(f);
        return sb.ToString();
    }
}

/// <summary>
/// Whole runs on the fast runner with the game's invariants checked at every decision: HP within bounds,
/// no negative AP or diamonds, one attack at a time, the player's turn back within 30 s of game time, the
/// deck's lists in step. A broken invariant names the run's seed, which replays it.
/// </summary>
public static class Soak
{
    public const double TurnBackSeconds = 30;

    sealed class Checked(IRunPolicy inner, ulong seed, HarnessReport report) : IRunPolicy
    {
        public double lastTurn = double.NaN;
        public string Name => inner.Name;
        public int PickTile(Game game, IReadOnlyList<int> open) { Check(game, inBattle: false); return inner.PickTile(game, open); }
        public void OnMap(Game game, RunRecord run) => inner.OnMap(game, run);

        public PlayerAction? Choose(Game game)
        {
            Check(game, inBattle: true);
            double now = game.clock.time;
            if (!double.IsNaN(lastTurn) && now - lastTurn > TurnBackSeconds) Fail(game, $"the player's turn came back after {now - lastTurn:0.0} s");
            lastTurn = now;
            return inner.Choose(game);
        }

        void Check(Game game, bool inBattle)
        {
            lock (report) report.checks++;
            var s = game.state;
            foreach (var m in game.party.members)
            {
                if (!game.party.IsShown(m)) continue;
                if (m.currentHp < 0 || m.currentHp > m.fullHP) Fail(game, $"{m.characterJob} has {m.currentHp} of {m.fullHP} HP");
                if (m.isAlive != (m.currentHp > 0)) Fail(game, $"{m.characterJob} is {(m.isAlive ? "alive" : "dead")} at {m.currentHp} HP");
            }
            if (s.apPoint < 0) Fail(game, $"AP at {s.apPoint}");
            if (s.Dia < 0) Fail(game, $"Dia at {s.Dia}");
            var d = game.deck;
            if (d.haveCardList.Count != d.needAps.Count || d.haveCardList.Distinct().Count() != d.haveCardList.Count || d.needAps.Any(c => c < 1))
                Fail(game, "the deck's lists are out of step");
            if (!inBattle) return;
            if (game.battle.attackRunning) Fail(game, "an attack is still running when the player decides");
            if (!game.battle.playerTurn) Fail(game, "the player decides outside the player's turn");
            foreach (var e in game.battle.enemies)
                if (!e.removed && (e.currentHP < 0 || e.currentHP > e.fullHp)) Fail(game, $"{e.engName} has {e.currentHP} of {e.fullHp} HP");
        }

        void Fail(Game game, string what)
        {
            lock (report) report.failures.Add($"soak seed {seed} ({inner.Name}), stage {game.state.stageLevel}: {what}");
        }
    }

    public static void Run(int runs, ulong firstSeed, HarnessReport report, Action? played = null)
    {
        Parallel.For(0, runs, i =>
        {
            ulong seed = firstSeed + (ulong)i;
            var policy = new Checked(RunPlayer.Policy(RunPlayer.PolicyNames[i % RunPlayer.PolicyNames.Length], seed), seed, report);
            var player = new RunPlayer { startDia = 60, battleEnded = (_, _) => { policy.lastTurn = double.NaN; return true; } };
            RunRecord r;
            try { r = player.Play(seed, policy); }
            catch (Exception e)
            {
                lock (report) report.failures.Add($"soak seed {seed}: {e.GetType().Name}: {e.Message}");
                played?.Invoke();
                return;
            }
            lock (report) { report.runs++; report.battles += r.battles.Count; }
            played?.Invoke();
        });
    }
}

/// <summary>
/// Damaged and foreign save folders: a real save cut, flipped, spliced, padded with junk, given a huge length
/// or a zero first byte, an entry doubled or dropped, or replaced by a folder, a dangling link, a pipe or a link to
/// an endless device. An independent reader decodes each damaged file and the game's loader must read every
/// intact entry as it was and say Damaged of every other. Then the game is started on the folder on the headless
/// host (answering the title's question: the backup when there is one), played a moment, saved over and quit: it
/// never falls over, and the damaged file's bytes are still in the folder afterwards.
/// </summary>
public static class Fuzz
{
    public static void Run(int cases, ulong seed, string scratch, HarnessReport report, Action? started = null)
    {
        var original = RealSave(Path.Combine(scratch, "original"));
        var good = Decode(original);
        var pick = new SeededRandom(seed);
        for (int k = 0; k < cases; k++)
        {
            started?.Invoke();
            var (name, data) = Mutate(original, good, k, pick);
            var folder = Path.Combine(scratch, "case" + k);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            bool backups = k % 3 == 1;
            Lay(folder, name, data, backups ? original : null);
            if (data != null) CheckEntries(k, name, data, good, report);
            try { Play(folder, seed + (ulong)k, "backup"); }
            catch (Exception e)
            {
                report.crashes++;
                report.failures.Add($"fuzz case {k} ({name}): {e.GetType().Name}: {e.Message}");
                continue;
            }
            report.files++;
            if (data == null) continue;
            if (Directory.GetFiles(folder, SaveFile.DataFile + ".damaged-*").Length > 0) report.keptAside++;
            foreach (var c in Directory.GetFiles(folder, SaveFile.DataFile + ".damaged-*"))
                if (!File.ReadAllBytes(c).AsSpan().SequenceEqual(data)) report.failures.Add($"fuzz case {k} ({name}): the copy kept aside is not the damaged file");
            // Whatever the game did, the damaged bytes are still somewhere in the folder (a copy, or the file untouched).
            if (!Readable(data) && !Directory.GetFiles(folder).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(data)))
            {
                report.dataLost++;
                report.failures.Add($"fuzz case {k} ({name}): an unreadable save was written over with no copy kept");
            }
        }
    }

    /// <summary>A save of a run a little way in, written as the game writes it: the game state, the deck, the members, the level.</summary>
    static byte[] RealSave(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(folder, log), log);
        var whole = new List<(string, ISaveRecord)>
        {
            (SaveFile.GameManagerId, new GameManagerRecord { Dia = 40, apPoint = 12, stageLevel = 2, endingX = 1, soundOn = true, travelMoney = true, completeTutorial = true }),
            (SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 7, 1, 35 }, needAps = { 5, 4, 20 } }),
        };
        for (int slot = 0; slot < 5; slot++)
            whole.Add((SaveFile.PlayerCardId(slot), new PlayerCardRecord { fullHP = 30 + slot, currentHp = 20 + slot, minPower = 3, maxPower = 6, isAlive = true, accuracyRate = 80 }));
        saves.SaveWhole(whole.ToArray());
        saves.SaveInt(SaveFile.LevelFile, 2);
        return File.ReadAllBytes(Path.Combine(folder, SaveFile.DataFile));
    }

    // ---------- an independent reader: the entry framing alone, nothing of the game's loader ----------

    /// <summary>The whole entries from the file's start, each as its tag and its bytes; it stops at the first that is not whole.</summary>
    static List<(string tag, byte[] bytes, int bodyAt)> Decode(byte[] file)
    {
        var list = new List<(string, byte[], int)>();
        int pos = 0;
        while (pos < file.Length && file[pos] == 0x7E)
        {
            int p = pos + 1, len = 0, shift = 0;
            while (p < file.Length && shift <= 28)
            {
                byte b = file[p++];
                len |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) { shift = -1; break; }
                shift += 7;
            }
            if (shift != -1 || len < 0 || p + len + 4 > file.Length) break;
            string tag;
            try { tag = new UTF8Encoding(false, true).GetString(file, p, len); } catch (DecoderFallbackException) { break; }
            p += len;
            int length = BitConverter.ToInt32(file, p);
            p += 4;
            if (length < 6 || length > file.Length - p || file[p] != 0xFF || file[p + length - 1] != 0x7B) break;
            list.Add((tag, file[pos..(p + length)], p + 5 - pos));
            pos = p + length;
        }
        return list;
    }

    static ISaveRecord? RecordFor(string tag) => tag switch
    {
        "GameManager" => new GameManagerRecord(),
        "SkillCard" => new SkillCardsRecord(),
        "Companions" => new CompanionsRecord(),
        "RunTally" => new RunTallyRecord(),
        _ when tag.Length == 2 && tag[0] == 'P' => new PlayerCardRecord(),
        _ => null,
    };

    /// <summary>
    /// Each entry of the original save against the damaged file: one that the independent reader finds once and
    /// byte for byte as it was must load with its values; any other must be told as damaged, never read as other
    /// values or as a record that was never saved.
    /// </summary>
    static void CheckEntries(int k, string name, byte[] damaged, List<(string tag, byte[] bytes, int bodyAt)> good, HarnessReport report)
    {
        var found = Decode(damaged);
        foreach (var (tag, bytes, bodyAt) in good)
        {
            if (RecordFor(tag) is null) continue; // the index itself
            report.entriesChecked++;
            bool intact = found.Count(e => e.tag == tag) == 1 && found.Single(e => e.tag == tag).bytes.AsSpan().SequenceEqual(bytes);
            var storage = new MemoryStorage();
            storage.files[SaveFile.DataFile] = damaged;
            var saves = new SaveFile(storage, new ListLog());
            var (result, body) = LoadBody(saves, tag);
            bool asItWas = result == LoadResult.Loaded && body.AsSpan().SequenceEqual(bytes.AsSpan(bodyAt, bytes.Length - bodyAt - 1));
            if (intact && !asItWas)
            {
                report.intactNotLoaded++;
                report.failures.Add($"fuzz case {k} ({name}): the intact entry \"{tag}\" did not load as it was ({result})");
            }
            else if (!intact && !asItWas && result != LoadResult.Damaged)
            {
                report.silentResets++;
                report.failures.Add($"fuzz case {k} ({name}): the damaged entry \"{tag}\" read as {result} without a word");
            }
        }
    }

    static (LoadResult, byte[]) LoadBody(SaveFile saves, string tag)
    {
        var w = new SaveWriter();
        LoadResult r;
        switch (RecordFor(tag))
        {
            case GameManagerRecord: { var x = saves.Load<GameManagerRecord>("Data?tag=" + tag, out r); x?.Write(w); break; }
            case SkillCardsRecord: { var x = saves.Load<SkillCardsRecord>("Data?tag=" + tag, out r); x?.Write(w); break; }
            case CompanionsRecord: { var x = saves.Load<CompanionsRecord>("Data?tag=" + tag, out r); x?.Write(w); break; }
            case RunTallyRecord: { var x = saves.Load<RunTallyRecord>("Data?tag=" + tag, out r); x?.Write(w); break; }
            default: { var x = saves.Load<PlayerCardRecord>("Data?tag=" + tag, out r); x?.Write(w); break; }
        }
        return (r, w.Span.ToArray());
    }

    /// <summary>The k-th damage: null data means the case is not a file (a folder, a dangling link, a pipe, a device link).</summary>
    static (string name, byte[]? data) Mutate(byte[] good, List<(string tag, byte[] bytes, int bodyAt)> entries, int k, SeededRandom pick)
    {
        // Every other case cuts at the next byte, so a long run meets every region and entry boundary; the rest take the other damages in turn.
        if (k % 2 == 0 && k / 2 < good.Length - 1) return ($"cut at {k / 2 + 1}", good[..(k / 2 + 1)]);
        var b = (byte[])good.Clone();
        switch (k / 2 % 12)
        {
            case 0: { int at = pick.Range(0, b.Length - 1); b[at] ^= (byte)(1 << pick.Range(0, 7)); return ($"bit flip at {at}", b); }
            case 1: { int cut = pick.Range(1, b.Length - 1); return ($"cut at {cut}", b[..cut]); }
            case 2: { int at = pick.Range(1, b.Length - 2); return ($"spliced at {at}", b[..at].Concat(good[(at / 2)..]).ToArray()); }
            case 3: { var junk = new byte[pick.Range(1, 64)]; for (int i = 0; i < junk.Length; i++) junk[i] = (byte)pick.Range(1, 255); return ("junk appended", b.Concat(junk).ToArray()); }
            case 4: { int at = pick.Range(1, b.Length - 5); BitConverter.GetBytes(int.MaxValue).CopyTo(b, at); return ($"huge number at {at}", b); }
            case 5: b[0] = 0; return ("zero first byte", b);
            case 6: { var e = entries[pick.Range(1, entries.Count - 1)]; return ($"\"{e.tag}\" twice", b.Concat(e.bytes).ToArray()); }
            case 7: { int n = pick.Range(2, entries.Count); return ($"cut after {n} entries", entries.Take(n).SelectMany(e => e.bytes).ToArray()); }
            case 8: return ("a folder named Data", null);
            case 9: return ("a dangling link", null);
            case 10: return ("a pipe named Data", null);
            default: return ("a link to an endless device", null);
        }
    }

    static void Lay(string folder, string name, byte[]? data, byte[]? backup)
    {
        var path = Path.Combine(folder, SaveFile.DataFile);
        if (data != null) File.WriteAllBytes(path, data);
        else if (name.Contains("folder")) Directory.CreateDirectory(path);
        else if (name.Contains("pipe")) { if (!MakePipe(path)) File.CreateSymbolicLink(path, Path.Combine(folder, "nowhere")); }
        else if (name.Contains("endless")) File.CreateSymbolicLink(path, "/dev/zero");
        else File.CreateSymbolicLink(path, Path.Combine(folder, "nowhere"));
        File.WriteAllBytes(Path.Combine(folder, SaveFile.LevelFile), new byte[] { 9, 9, 9 }); // a foreign level file too
        if (backup != null) File.WriteAllBytes(Path.Combine(folder, SaveFile.BackupFile(1)), backup);
    }

    static bool MakePipe(string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start("mkfifo", path);
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The game as the title opens it, on the rules alone: a save in trouble is answered as the player
    /// would ("backup", "fresh", or "none", which leaves the question open, so nothing is played or written), the
    /// stage it opens, a save. Returns the game's log lines. "revoke" takes the read permission of "Data" away in
    /// the middle of play (a copy of it as it was goes beside it first) and tells the stage's notice.</summary>
    public static List<string> Play(string folder, ulong seed, string answer)
    {
        var log = new ListLog();
        var trouble = new SaveTrouble();
        var saves = new SaveFile(new FileStorage(folder, log), log, trouble);
        if (saves.Inspect(SaveFile.DataFile, out _) is SaveHealth.Damaged or SaveHealth.Unreadable)
        {
            if (answer == "none") return log.lines;
            saves.Answer(restore: answer == "backup", saves.NewestBackup());
        }
        var game = new Game(new SeededRandom(seed), new FixedStepTime(), Content.Members, Content.Cards);
        game.Open(saves, Game.SavedStage(saves));
        game.StartScene();
        game.CallSave();
        if (answer == "revoke" && !OperatingSystem.IsWindows())
        {
            var data = Path.Combine(folder, SaveFile.DataFile);
            File.Copy(data, data + ".at-revoke");
            File.SetUnixFileMode(data, UnixFileMode.None);
            game.CallSave();
            log.Line($"notice: {trouble.shown}");
        }
        game.CallSave();
        return log.lines;
    }

    static bool Readable(byte[] data)
    {
        var storage = new MemoryStorage();
        storage.files[SaveFile.DataFile] = data;
        var log = new ListLog();
        return new SaveFile(storage, log).Inspect(SaveFile.DataFile, out _) == SaveHealth.Whole && log.lines.Count == 0;
    }
}

/// <summary>
/// A save the player cannot read (another user's, mode 000): the game, run as an unprivileged user, never writes
/// over it. Unanswered, the title waits and the quit leaves it as it was; "start fresh" sets it aside by name; the
/// backup sets it aside and goes on from the backup. As root the game runs under setpriv as nobody; where that
/// cannot be had, the cases are skipped and the report says why.
/// </summary>
public static class Permissions
{
    public static void Run(string scratch, HarnessReport report)
    {
        if (!OperatingSystem.IsLinux()) { report.permissionNote = "skipped: file modes are the Linux ones"; return; }
        bool root = Environment.UserName == "root";
        if (root && !File.Exists("/usr/bin/setpriv")) { report.permissionNote = "skipped: running as root with no setpriv"; return; }
        var original = SaveOf(Path.Combine(scratch, "perm-original"));
        foreach (var answer in new[] { "none", "fresh", "backup", "revoke" })
        {
            var folder = Path.Combine(scratch, "perm-" + answer);
            if (Directory.Exists(folder)) { File.SetUnixFileMode(Path.Combine(folder, SaveFile.DataFile), UnixFileMode.UserRead | UnixFileMode.UserWrite); Directory.Delete(folder, true); }
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
            var data = Path.Combine(folder, SaveFile.DataFile);
            File.WriteAllBytes(data, original);
            if (answer == "backup") { File.WriteAllBytes(Path.Combine(folder, SaveFile.BackupFile(1)), original); File.SetUnixFileMode(Path.Combine(folder, SaveFile.BackupFile(1)), (UnixFileMode)0x1B6); }
            if (answer == "revoke") Chown(data); // the player's own save, readable until play takes the permission away
            else File.SetUnixFileMode(data, UnixFileMode.None);
            string said;
            try { said = root ? AsNobody(folder, answer) : string.Join("\n", Fuzz.Play(folder, 1, answer)); }
            catch (Exception e) { report.crashes++; report.failures.Add($"permission case {answer}: {e.GetType().Name}: {e.Message}"); continue; }
            report.permissionCases++;
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite); // a missing file here is a failure below
            var aside = Path.Combine(folder, SaveFile.DataFile + ".unreadable-1");
            var kept = answer == "none" ? data : aside;
            var expected = original;
            if (answer == "revoke")
            {
                kept = data;
                expected = File.Exists(data + ".at-revoke") ? File.ReadAllBytes(data + ".at-revoke") : original;
                if (!said.Contains("notice: Unreadable")) report.failures.Add($"permission case {answer}: the stage did not say progress cannot be saved: {said}");
            }
            if (File.Exists(aside)) File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (!File.Exists(kept) || !File.ReadAllBytes(kept).AsSpan().SequenceEqual(expected))
            {
                report.dataLost++;
                report.failures.Add($"permission case {answer}: the unreadable save is not where it should be, as it was");
            }
            if (!said.Contains("permission denied")) report.failures.Add($"permission case {answer}: the game did not say it could not read the save: {said}");
        }
    }

    /// <summary>Gives the file to the unprivileged user (as root), so that user may take its permissions away.</summary>
    static void Chown(string file)
    {
        if (Environment.UserName != "root") return;
        using var p = System.Diagnostics.Process.Start("chown", $"65534:65534 \"{file}\"");
        p.WaitForExit();
    }

    static byte[] SaveOf(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(folder, log), log);
        saves.SaveWhole([(SaveFile.GameManagerId, new GameManagerRecord { Dia = 40, stageLevel = 2 }), (SaveFile.PlayerCardId(2), new PlayerCardRecord { fullHP = 77, currentHp = 77, isAlive = true })]);
        return File.ReadAllBytes(Path.Combine(folder, SaveFile.DataFile));
    }

    /// <summary>Plays the folder in a child process as nobody; its output is the game's log.</summary>
    static string AsNobody(string folder, string answer)
    {
        // Under the JIT the simulator's assembly is run by dotnet; a build compiled ahead of time is its own executable.
        var dll = Path.Combine(AppContext.BaseDirectory, typeof(Permissions).Assembly.GetName().Name + ".dll");
        var sim = File.Exists(dll) ? $"dotnet \"{dll}\"" : $"\"{Environment.ProcessPath}\"";
        var psi = new System.Diagnostics.ProcessStartInfo("setpriv", $"--reuid=65534 --regid=65534 --clear-groups {sim} play-folder \"{folder}\" {answer}")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DOTNET_CLI_HOME"] = folder;
        psi.Environment["HOME"] = folder;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the unprivileged game did not close"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"the unprivileged game exited {p.ExitCode}: {error.Result.Trim()}");
        return output.Result;
    }
}
