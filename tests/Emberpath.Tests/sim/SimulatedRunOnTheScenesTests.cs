using System.Numerics;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Tests.Golden;
using Xunit;

namespace Emberpath.Tests.Sim;

/// <summary>
/// The proof that the simulator is the game: a simulated run's walk and first battle, played again
/// through the stage scene and the pointer with the same seed and the same choices, make the same rolls
/// and leave the party the same.
/// </summary>
public class SimulatedRunOnTheScenesTests
{
    /// <summary>A policy that notes every tile it picks and every action it takes, in order.</summary>
    sealed class Noted(IRunPolicy inner) : IRunPolicy
    {
        public readonly List<(int tile, PlayerAction? action)> steps = new();
        public string Name => inner.Name;
        public int PickTile(Game game, IReadOnlyList<int> open) { int t = inner.PickTile(game, open); steps.Add((t, null)); return t; }
        public PlayerAction? Choose(Game game) { var a = inner.Choose(game); if (a is { } x) steps.Add((-1, x)); return a; }
        public void OnMap(Game game, RunRecord run) => inner.OnMap(game, run);
    }

    static string Party(GoldenProbe p, Game g) => GoldenResult.Json(w =>
    {
        w.WriteStartObject();
        w.WritePropertyName("members");
        p.WriteMembers(w);
        w.WriteNumber("apPoint", g.state.apPoint);
        w.WriteNumber("Dia", g.state.Dia);
        w.WriteNumber("stage", g.state.stageLevel);
        w.WriteNumber("position", g.map.currentPosition);
        w.WriteEndObject();
    });

    [Theory]
    [InlineData(3UL, "random")]
    [InlineData(8UL, "greedy")]
    [InlineData(21UL, "random")]
    public void A_simulated_first_battle_plays_the_same_through_the_scenes(ulong seed, string policy)
    {
        var fastRolls = new RecordingRandom(new SeededRandom(seed));
        var noted = new Noted(RunPlayer.Policy(policy, seed));
        string fastEnd = "";
        var player = new RunPlayer
        {
            rulesFor = _ => fastRolls,
            battleEnded = (game, b) =>
            {
                var time = (FixedStepTime)game.clock.clock;
                game.clock.RunUntilIdle(time);
                fastEnd = Party(new GoldenProbe(game), game);
                if (b.won) { game.rewards.MakeBonus(game.state.enemyLevel); game.clock.RunUntilIdle(time); } // the reward window's first offer rolls too
                return false;
            },
        };
        player.Play(seed, noted);
        Assert.NotEqual("", fastEnd);
        Assert.Contains(noted.steps, s => s.action != null); // the walk led into a battle that was fought

        var host = new HeadlessHost(new Scenes(), seed);
        var rolls = new RecordingRandom(new SeededRandom(seed));
        host.runtime.rules = rolls;
        host.Start(Scenes.FirstStage);
        StageFixture.PastFirstRun(host.runtime); // the simulated runs start past the free pack and the tour
        host.Step();
        var gm = host.runtime.Single<GameManager>()!;
        var probe = new GoldenProbe(host);
        var battle = gm.game.battle;
        foreach (var (tile, action) in noted.steps)
        {
            if (action is not { } a)
            {
                Settle(host, () => gm.screen.stageManager!.state == StageManager.MapState.Idle && !gm.screen.battleScene!.activeInHierarchy);
                host.Tap(host.ScreenPoint(gm.screen.stageManager!.stageicons[tile].gameObject) is var p ? p.X : 0, p.Y);
                continue;
            }
            Settle(host, () => battle.Live && battle.playerTurn && !battle.attackRunning);
            probe.CaptureEnemies();
            Perform(host, gm, probe, a);
        }
        Settle(host, () => !battle.Live && host.runtime.rulesClock is RulesClock c && c.Idle);
        Assert.NotEmpty(battle.enemies);
        Assert.Equal(fastRolls.draws, rolls.draws);
        Assert.Equal(fastEnd, Party(probe, gm.game));
    }

    /// <summary>Steps until the condition holds, then three more seconds so every rule in flight has run out.</summary>
    static void Settle(HeadlessHost host, Func<bool> ready)
    {
        for (int f = 0; f < 60 * 60 && !ready(); f++) host.Step();
        Assert.True(ready(), "the scene never got there");
        host.Step(GoldenResult.SettleFrames);
    }

    static void Perform(HeadlessHost host, GameManager gm, GoldenProbe probe, PlayerAction a)
    {
        Vector2 Member(Job j) => probe.MemberPoint(j);
        switch (a.kind)
        {
            case ActionKind.Attack:
                if (probe.EnemyIn(a.target) is { view: not null } ) host.Drag(Member(a.member), probe.EnemyPoint(a.target), 0.3f);
                else host.Step(GoldenResult.DragFrames); // no such enemy: the drop lands on nothing
                break;
            case ActionKind.EndTurn:
                var end = host.runtime.Find("EndTurnButton")!;
                if (end.activeInHierarchy) host.Tap(end); else host.Step(GoldenResult.TapFrames);
                break;
            case ActionKind.Cover:
            case ActionKind.GiveHP:
                var mover = a.kind == ActionKind.Cover ? Job.Tanker : Job.Fist;
                host.Drag(Member(mover), probe.DropOnMember(mover, (Job)a.target), 0.3f);
                break;
            case ActionKind.Revive:
                var from = Member(a.member);
                host.Drag(from, probe.RevivePoint(a.member, from), 0.3f);
                break;
        }
    }
}
