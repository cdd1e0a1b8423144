using Emberpath.Model;
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

public class RunEndsTests
{
    static RunLine Line(int stage, RunEnd end, int tile, params (BattleKind kind, string field)[] fights)
    {
        var r = new RunRecord { stage = stage, pass = 1, end = end, endTile = tile };
        foreach (var (kind, field) in fights) r.battles.Add(new BattleRecord { kind = kind, enemies = field });
        return new RunLine(r);
    }

    [Fact]
    public void Counted_in_one_pass_the_ends_break_ties_as_grouping_the_runs_would()
    {
        // Stage 2 ends tie between stalled and lost (stalled met first); lost runs tie between strong and boss
        // (strong met first) and between the fields "b" and "a" ("a" sorts first); a run lost before any battle
        // counts for its stage but not as lost in a battle.
        var runs = new[]
        {
            Line(2, RunEnd.Stalled, 7),
            Line(2, RunEnd.GameOver, 12, (BattleKind.Normal, "x"), (BattleKind.Strong, "b")),
            Line(1, RunEnd.GameOver, 3),
            Line(2, RunEnd.GameOver, 60, (BattleKind.Boss, "a")),
            Line(2, RunEnd.Stalled, 61),
            Line(3, RunEnd.StageLimit, 0),
        };
        var ends = new RunEnds(runs);

        Assert.Equal([(0, "gameover"), (1, "stalled…"), (2, "stagelimit")], ends.byStep.Select(kv => (kv.Key, kv.Value.Text)));
        Assert.Equal([(0, 1), (1, 4), (2, 1)], ends.byStep.Select(kv => (kv.Key, kv.Value.n)));
        Assert.Equal(runs.GroupBy(r => Math.Min(12, r.endTile / 5)).OrderBy(g => g.Key).Select(g => (g.Key, g.Count())), ends.byColumn.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(2, ends.lost);
        Assert.Equal((BattleKind.Strong, 1), ends.KillerKind());
        Assert.Equal([("a", 1, BattleKind.Boss), ("b", 1, BattleKind.Strong)], ends.Killers());
    }
}
