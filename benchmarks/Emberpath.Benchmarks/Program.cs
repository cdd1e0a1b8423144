using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Benchmarks;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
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
        var map = Emberpath.Flow.GameManager.instance!.stageManager!;
        map.gameObject.StartRoutine(map.StartNormalBattle());
        battle.Step(240);
    }

    [Benchmark] public void BattleField() => battle.Step();

    [Benchmark] public void TwoThousandTweens() => tweening.Step();
    [Benchmark] public void StageScene() => stage.Step();
}

/// <summary>A full save: the game state, five members and the deck, each a flushed rewrite of the file.</summary>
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

    [Benchmark]
    public void SevenRecords()
    {
        saves.Save(SaveFile.GameManagerId, state);
        saves.SaveInt(SaveFile.LevelFile, state.stageLevel);
        saves.Save(SaveFile.SkillCardId, deck);
        for (int slot = 0; slot < 5; slot++) saves.Save(SaveFile.PlayerCardId(slot), member);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);
}

/// <summary>Whole battles on the headless host: members dragged onto random enemies until the field closes.</summary>
public class Battles
{
    [Benchmark]
    public int FullBattle()
    {
        Emberpath.Flow.GameManager.instance = null;
        Emberpath.Presentation.AudioManager.instance = null;
        Emberpath.Flow.GameManager.SaveEvent.Clear();
        var host = new HeadlessHost(new Scenes(), seed: (ulong)Environment.TickCount64).Start(Scenes.FirstStage);
        host.Step();
        var gm = Emberpath.Flow.GameManager.instance!;
        var map = gm.stageManager!;
        map.gameObject.StartRoutine(map.StartNormalBattle());
        host.StepSeconds(2.2f);
        int drags = 0;
        var pick = new SeededRandom(7);
        while (gm.battleScene!.activeInHierarchy && drags < 200 && host.runtime.sceneNumber == Scenes.FirstStage)
        {
            var enemies = gm.enemiesRoot!.Children.SelectMany(s => s.Children).Where(o => o.GetComponent<Emberpath.Enemies.Enemy>() is { IsGone: false }).ToList();
            var members = gm.cardParent!.playerCards.Where(m => m.isAlive && m.gameObject.activeInHierarchy && m.characterJob != Emberpath.Party.PlayerCard.Job.Tanker && !m.shock && !m.confusion).ToList();
            if (enemies.Count == 0 || members.Count == 0 || !gm.playerTurn || Emberpath.Enemies.EnemyPhase.attackRunning)
            {
                if (members.Count == 0 && gm.playerTurn) Emberpath.Map.EndTurnControl.EndTurn();
                host.Step();
                continue;
            }
            var m = members[pick.Range(0, members.Count - 1)];
            var e = enemies[pick.Range(0, enemies.Count - 1)];
            host.Drag(host.ScreenPoint(m.gameObject), host.ScreenPoint(e), 0.1f);
            drags++;
        }
        return drags;
    }
}
