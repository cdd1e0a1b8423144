/*
 * Plays whole battles with a random bot and checks that they finish, and that a seed gives the
 * same outcome whether games run alone or on parallel threads.
 */
using Emberpath.Model;
using Xunit;

namespace Emberpath.Tests.Model;

public class FastRunnerTests
{
    /// <summary>
    /// Game and bot draw from separate seeds, both derived from one number (seed 1 gives the bot
    /// 38), so a failing seed can be replayed.
    /// </summary>
    static BattleOutcome Play(ulong seed, int stage = 1, BattleKind kind = BattleKind.Normal) =>
        FastRunner.PlayBattle(FastRunner.NewGame(seed, stage), kind, new RandomChooser(seed * 31 + 7));

    [Theory]
    [InlineData(1, BattleKind.Normal)]
    [InlineData(1, BattleKind.Strong)]
    [InlineData(1, BattleKind.Boss)]
    [InlineData(3, BattleKind.Normal)]
    [InlineData(5, BattleKind.Boss)]
    public void Every_battle_plays_to_a_win_or_a_loss(int stage, BattleKind kind)
    {
        for (ulong seed = 1; seed <= 40; seed++)
        {
            var o = Play(seed, stage, kind);
            Assert.True(o.won ^ o.lost, $"seed {seed}: won {o.won}, lost {o.lost} after {o.actions} actions");
            // Reaching ActionCap counts as a failure: the battle was cut off, not decided.
            Assert.True(o.actions > 0 && o.actions < FastRunner.ActionCap, $"seed {seed}: {o.actions} actions");
        }
    }

    [Fact]
    public void Games_side_by_side_on_many_threads_play_as_they_do_one_at_a_time()
    {
        var alone = Enumerable.Range(1, 200).Select(s => Play((ulong)s)).ToArray();
        var together = new BattleOutcome[alone.Length];
        // Index i plays seed i + 1, matching the range above that starts at 1.
        Parallel.For(0, alone.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = Play((ulong)i + 1));
        Assert.Equal(alone, together);
        // Both outcomes must occur, or the comparison would cover only one kind of ending.
        Assert.Contains(alone, o => o.won);
        Assert.Contains(alone, o => o.lost);
    }
}
