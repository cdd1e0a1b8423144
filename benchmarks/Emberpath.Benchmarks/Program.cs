using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "host-vs-bare") return HostVsBare.Run(args[1..]);
        if (args.Length > 0 && args[0] == "save-frames") return SaveFrames.Run(args[1..]);
        if (args.Length == 2 && args[0] == "busy-battle-save")
        {
            // The save, and beside it the script and the game's options for timing the exchange by hand (a profiler's run).
            BusyBattle.WriteSave(args[1]);
            var script = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(args[1]))!, "battle.txt");
            File.WriteAllText(script, BusyBattle.Script);
            Console.WriteLine($"{BusyBattle.Start} --script \"{script}\" --frames {BusyBattle.Frames} --time-from {BusyBattle.ExchangeFrom}");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

sealed class Catalog(Action<Runtime> build) : ISceneCatalog
{
    public void Build(int scene, Runtime runtime) => build(runtime);
}

/// <summary>The cost of one frame: 2,000 objects each tweening forever, and the stage scene at rest.</summary>
[MemoryDiagnoser]
public class FrameCost
{
    HeadlessHost tweening = null!, stage = null!, battle = null!;

    [GlobalSetup]
    public void Setup()
    {
        tweening = new HeadlessHost(new Catalog(rt =>
        {
            var root = new GameObject("root", null, rt);
            for (int i = 0; i < 2000; i++)
            {
                var o = new GameObject("o" + i, root) { localPosition = new Vector2(i % 50, i / 50) };
                o.ScaleTo(1.5f, 0.5f + i % 7 * 0.1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
            }
        })).Start(0);
        stage = new HeadlessHost(new Scenes()).Start(Scenes.FirstStage);
        tweening.Step(120); // warm: pools filled, first samples taken
        stage.Step(120);
        battle = new HeadlessHost(new Scenes(), seed: 5).Start(Scenes.FirstStage);
        battle.Step();
        var map = battle.runtime.Single<GameManager>()!.screen.stageManager!;
        map.gameObject.StartRoutine(map.StartNormalBattle());
        battle.Step(240);
    }

    [Benchmark] public void BattleField() => battle.Step();

    [Benchmark] public void TwoThousandTweens() => tweening.Step();
    [Benchmark] public void StageScene() => stage.Step();
}

/// <summary>A full save (the game state, the level, five members and the deck): a flushed rewrite per record, and one per file.</summary>
[MemoryDiagnoser]
public class FullSave
{
    string folder = null!;
    SaveFile saves = null!;
    readonly GameManagerRecord state = new() { Dia = 40, stageLevel = 3, endingX = 1 };
    readonly PlayerCardRecord member = new() { fullHP = 30, currentHp = 22, minPower = 3, maxPower = 6, isAlive = true };
    readonly SkillCardsRecord deck = new() { haveCardList = Enumerable.Range(0, 20).ToList(), needAps = Enumerable.Repeat(10, 20).ToList() };

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "emberpath-bench-" + Environment.ProcessId);
        saves = new SaveFile(new FileStorage(folder, new ListLog()), new ListLog());
    }

    [Benchmark(Baseline = true)]
    public void SevenRecordsOneByOne()
    {
        saves.Save(SaveFile.GameManagerId, state);
        saves.SaveInt(SaveFile.LevelFile, state.stageLevel);
        saves.Save(SaveFile.SkillCardId, deck);
        for (int slot = 0; slot < 5; slot++) saves.Save(SaveFile.PlayerCardId(slot), member);
    }

    /// <summary>The same seven records as the game's whole save writes them: one rewrite of each file.</summary>
    [Benchmark]
    public void SevenRecordsAtOnce()
    {
        saves.SaveAll([(SaveFile.GameManagerId, state), (SaveFile.SkillCardId, deck),
            (SaveFile.PlayerCardId(0), member), (SaveFile.PlayerCardId(1), member), (SaveFile.PlayerCardId(2), member),
            (SaveFile.PlayerCardId(3), member), (SaveFile.PlayerCardId(4), member)]);
        saves.SaveInt(SaveFile.LevelFile, state.stageLevel);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);
}

/// <summary>Whole battles on the headless host, the scenes and their cues included: members dragged onto random enemies until the battle is decided.</summary>
[MemoryDiagnoser]
public class SceneBattles
{
    ulong seed;

    [Benchmark]
    public int FullBattle()
    {
        var host = new HeadlessHost(new Scenes(), seed: ++seed).Start(Scenes.FirstStage);
        host.Step();
        var gm = host.runtime.Single<GameManager>()!;
        var battle = gm.game.battle;
        var map = gm.screen.stageManager!;
        map.gameObject.StartRoutine(map.StartNormalBattle());
        host.StepSeconds(2.2f);
        int drags = 0;
        var pick = new SeededRandom(7);
        while (gm.screen.battleScene!.activeInHierarchy && drags < 200 && host.runtime.sceneNumber == Scenes.FirstStage && !battle.gameOver)
        {
            var enemies = battle.enemies.Where(e => !e.IsGone && e.view is Emberpath.Enemies.Enemy).ToList();
            var members = gm.game.party.members.Where(m => m.isAlive && gm.game.party.IsShown(m) && m.characterJob != Job.Tanker && !m.shock && !m.confusion && m.view != null).ToList();
            if (enemies.Count == 0 || !battle.playerTurn || battle.attackRunning) { host.Step(); continue; }
            if (members.Count == 0) { battle.Do(new PlayerAction(ActionKind.EndTurn)); host.Step(); continue; }
            var m = members[pick.Range(0, members.Count - 1)];
            var e = (Emberpath.Enemies.Enemy)enemies[pick.Range(0, enemies.Count - 1)].view!;
            host.Drag(host.ScreenPoint(((Emberpath.Party.PlayerCard)m.view!).gameObject), host.ScreenPoint(e.gameObject), 0.1f);
            drags++;
        }
        return drags;
    }

    [Benchmark]
    public HeadlessHost GameStart()
    {
        var host = new HeadlessHost(new Scenes(), seed: ++seed).Start(Scenes.FirstStage);
        host.Step();
        return host;
    }
}

/// <summary>Whole battles on the rules alone (the fast runner): one at a time, and a thousand spread over every core.</summary>
[MemoryDiagnoser]
public class FastBattles
{
    ulong seed;
    Game? reused;
    RandomChooser? bot;

    static BattleOutcome One(ulong seed)
    {
        var game = FastRunner.NewGame(seed, stage: 1);
        return FastRunner.PlayBattle(game, BattleKind.Normal, new RandomChooser(seed * 31 + 7));
    }

    /// <summary>The same battle on a game and a bot kept for the next one, as a simulator's worker keeps them.</summary>
    static BattleOutcome OneOn(ref Game? game, ref RandomChooser? bot, ulong seed)
    {
        if (game == null) game = FastRunner.NewGame(seed, stage: 1);
        else FastRunner.Reset(game, seed, stage: 1);
        if (bot == null) bot = new RandomChooser(seed * 31 + 7);
        else bot.Reseed(seed * 31 + 7);
        return FastRunner.PlayBattle(game, BattleKind.Normal, bot);
    }

    [Benchmark(Baseline = true)]
    public BattleOutcome OneBattle() => One(++seed);

    [Benchmark]
    public BattleOutcome OneBattleOnAResetGame() => OneOn(ref reused, ref bot, ++seed);

    [Benchmark(OperationsPerInvoke = 1000)]
    public int ThousandOnAllCores()
    {
        ulong from = seed += 1000;
        int won = 0;
        Parallel.For(0, 1000, i => { if (One(from + (ulong)i).won) Interlocked.Increment(ref won); });
        return won;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int ThousandOnAllCoresResetGames()
    {
        ulong from = seed += 1000;
        int won = 0;
        Parallel.For(0, 1000, () => ((Game?)null, (RandomChooser?)null), (i, _, kept) =>
        {
            if (OneOn(ref kept.Item1, ref kept.Item2, from + (ulong)i).won) Interlocked.Increment(ref won);
            return kept;
        }, _ => { });
        return won;
    }
}

/// <summary>What a cold sound bank costs: one battle track and one effect synthesised and mastered from their recipes.</summary>
[MemoryDiagnoser]
public class SoundRendering
{
    readonly Score battle = Soundtrack.ScoreOf(AudioManager.SoundClips.Battle1);

    [Benchmark]
    public float[][] BattleTrack()
    {
        var (l, r) = Arranger.Render(battle);
        var x = new[] { l, r };
        Loudness.Master(x, Synth.SampleRate, SoundBank.MusicLufs,
            SoundBank.CeilingDb, loop: true, momentary: false);
        return x;
    }

    [Benchmark]
    public (float[], float[]) BattleTrackSynthesisOnly() => Arranger.Render(battle);
}

/// <summary>Whole runs on the rules alone, as the balance simulator plays them: one core, and every core (runs and battles a second).</summary>
[MemoryDiagnoser]
public class WholeRuns
{
    public const int Batch = 2000;
    ulong seed;

    [Params(1, 0)] public int Threads; // 0: every core

    static RunRecord One(ulong seed) => new RunPlayer().Play(seed, RunPlayer.Policy("value", seed));

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Runs()
    {
        ulong from = seed += Batch;
        int battles = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Threads > 0 ? Threads : Environment.ProcessorCount };
        Parallel.For(0, Batch, options, i => Interlocked.Add(ref battles, One(from + (ulong)i).battles.Count));
        return battles;
    }
}

/// <summary>What a bot's try costs: a whole copy of a game in the middle of a strong battle (its rules stream and kept run
/// included), against starting a new run; and one copy played on to the battle's end by the value bot.</summary>
[MemoryDiagnoser]
public class GameCopy
{
    Game game = null!;
    ulong seed;

    [GlobalSetup]
    public void Setup()
    {
        game = new RunPlayer().NewRun(11);
        game.state.view = game.battle.view = null;
        game.deck.AddCard(3);
        var time = (FixedStepTime)game.clock.clock;
        game.clock.Start(game.battle.SetUp(BattleKind.Strong));
        game.clock.RunUntilIdle(time);
        var bot = new RandomChooser(3);
        for (int i = 0; i < 4 && bot.Choose(game) is { } a; i++) { game.battle.Do(a); game.clock.RunUntilIdle(time); }
    }

    [Benchmark(Baseline = true)]
    public Game Copy() => game.Copy(new SeededRandom(++seed));

    [Benchmark]
    public Game NewRun() => new RunPlayer().NewRun(++seed);

    [Benchmark]
    public BattleOutcome CopyPlayedOut()
    {
        var copy = game.Copy(new SeededRandom(++seed));
        return FastRunner.PlayOn(copy, new ValuePolicy(seed));
    }
}
