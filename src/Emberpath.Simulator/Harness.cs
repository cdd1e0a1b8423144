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
    public readonly List<string> failures = new();

    public string Text()
    {
        var sb = new StringBuilder();
        sb.Append("soak: ").Append(runs).Append(" runs, ").Append(battles).Append(" battles, ").Append(checks).AppendLine(" invariant checks");
        sb.Append("fuzz: ").Append(files).Append(" damaged or foreign save folders started and saved over, ").Append(keptAside).AppendLine(" kept aside whole");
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
/// Damaged and foreign save folders: a real save cut, flipped, spliced, padded with junk, given a huge
/// length or a zero first byte, or replaced by a folder or a dangling link. Each is started on the
/// headless host, played a moment, saved over and quit: the game never falls over, never writes over an
/// unreadable file without a whole copy beside it, and every copy it keeps is the damaged file, byte for byte.
/// </summary>
public static class Fuzz
{
    public static void Run(int cases, ulong seed, string scratch, HarnessReport report, Action? started = null)
    {
        var original = RealSave(Path.Combine(scratch, "original"));
        var pick = new SeededRandom(seed);
        for (int k = 0; k < cases; k++)
        {
            started?.Invoke();
            var (name, data) = Mutate(original, k, pick);
            var folder = Path.Combine(scratch, "case" + k);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            Lay(folder, name, data);
            try { Play(folder, seed + (ulong)k); }
            catch (Exception e) { report.failures.Add($"fuzz case {k} ({name}): {e.GetType().Name}: {e.Message}"); continue; }
            report.files++;
            if (data == null) continue;
            var copies = Directory.GetFiles(folder, SaveFile.DataFile + ".damaged-*");
            foreach (var c in copies)
                if (!File.ReadAllBytes(c).AsSpan().SequenceEqual(data)) report.failures.Add($"fuzz case {k} ({name}): the copy kept aside is not the damaged file");
            if (copies.Length > 0) { report.keptAside++; continue; }
            // No copy: the file must have been readable, or still be there untouched.
            var now = File.Exists(Path.Combine(folder, SaveFile.DataFile)) ? File.ReadAllBytes(Path.Combine(folder, SaveFile.DataFile)) : null;
            if (now == null || !Readable(now) && !now.AsSpan().SequenceEqual(data))
                report.failures.Add($"fuzz case {k} ({name}): an unreadable save was written over with no copy kept");
        }
    }

    /// <summary>A save of a run a little way in: the game state, the deck, the members, the level.</summary>
    static byte[] RealSave(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(folder, log), log);
        saves.Save(SaveFile.GameManagerId, new GameManagerRecord { Dia = 40, apPoint = 12, stageLevel = 2, endingX = 1, soundOn = true, travelMoney = true, completeTutorial = true });
        saves.Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 7, 1, 35 }, needAps = { 5, 4, 20 } });
        for (int slot = 0; slot < 5; slot++)
            saves.Save(SaveFile.PlayerCardId(slot), new PlayerCardRecord { fullHP = 30 + slot, currentHp = 20, minPower = 3, maxPower = 6, isAlive = true, accuracyRate = 80 });
        return File.ReadAllBytes(Path.Combine(folder, SaveFile.DataFile));
    }

    /// <summary>The k-th damage: null data means the case is not a file (a folder, a dangling link).</summary>
    static (string name, byte[]? data) Mutate(byte[] good, int k, SeededRandom pick)
    {
        // Every other case cuts at the next byte, so a long run meets every region and entry boundary; the rest take the other damages in turn.
        if (k % 2 == 0 && k / 2 < good.Length - 1) return ($"cut at {k / 2 + 1}", good[..(k / 2 + 1)]);
        var b = (byte[])good.Clone();
        switch (k / 2 % 8)
        {
            case 0: { int at = pick.Range(0, b.Length - 1); b[at] ^= (byte)(1 << pick.Range(0, 7)); return ($"bit flip at {at}", b); }
            case 1: { int cut = pick.Range(1, b.Length - 1); return ($"cut at {cut}", b[..cut]); }
            case 2: { int at = pick.Range(1, b.Length - 2); return ($"spliced at {at}", b[..at].Concat(good[(at / 2)..]).ToArray()); }
            case 3: { var junk = new byte[pick.Range(1, 64)]; for (int i = 0; i < junk.Length; i++) junk[i] = (byte)pick.Range(1, 255); return ("junk appended", b.Concat(junk).ToArray()); }
            case 4: { int at = pick.Range(1, b.Length - 5); BitConverter.GetBytes(int.MaxValue).CopyTo(b, at); return ($"huge number at {at}", b); }
            case 5: b[0] = 0; return ("zero first byte", b);
            case 6: return ("a folder named Data", null);
            default: return ("a dangling link", null);
        }
    }

    static void Lay(string folder, string name, byte[]? data)
    {
        var path = Path.Combine(folder, SaveFile.DataFile);
        if (data != null) File.WriteAllBytes(path, data);
        else if (name.Contains("folder")) Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, Path.Combine(folder, "nowhere"));
        File.WriteAllBytes(Path.Combine(folder, SaveFile.LevelFile), new byte[] { 9, 9, 9 }); // a foreign level file too
    }

    /// <summary>The stage the save opens, opened as its scene opens it (companions, game state, deck, members), then a save.</summary>
    static void Play(string folder, ulong seed)
    {
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(folder, log), log);
        var game = new Game(new SeededRandom(seed), new FixedStepTime(), Content.Members, Content.Cards);
        game.Open(saves, Game.SavedStage(saves));
        game.StartScene();
        game.CallSave();
    }

    static bool Readable(byte[] data)
    {
        var storage = new MemoryStorage();
        storage.files[SaveFile.DataFile] = data;
        var log = new ListLog();
        var saves = new SaveFile(storage, log);
        saves.Load<GameManagerRecord>(SaveFile.GameManagerId, out var result);
        return result == LoadResult.Loaded && log.lines.Count == 0;
    }
}
