using Emberpath.Platform;
using Emberpath.Persistence;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Flow;

/// <summary>The run's count of battles won, for the game-over summary: counted, kept, reset with a new run, and
/// absent from older saves.</summary>
public class RunTallyTests
{
    static void WinABattle(StageFixture f)
    {
        f.Stand(0, T.Enemy);
        f.map.gameObject.StartRoutine(f.map.StartStrongBattle());
        f.host.StepSeconds(2.1f);
        foreach (var e in f.game.battle.OnField(livingOnly: true)) e.GetDamage(9999, false);
        f.host.StepSeconds(1.5f);
        f.TakeRewards();
    }

    [Fact]
    public void A_won_battle_counts_and_is_kept_and_a_lost_run_starts_again_from_none()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(storage: storage);
        Assert.Equal(0, f.game.tally.battlesWon);
        WinABattle(f);
        Assert.Equal(1, f.game.tally.battlesWon);
        Assert.Equal(1, f.Saves.Load<RunTallyRecord>(SaveFile.RunTallyId)?.battlesWon);

        var again = new StageFixture(storage: storage); // the next start reads it back
        Assert.Equal(1, again.game.tally.battlesWon);
        again.gm.GameOver();
        Assert.Equal(0, again.game.tally.battlesWon);
        Assert.Equal(0, again.Saves.Load<RunTallyRecord>(SaveFile.RunTallyId)?.battlesWon); // the reset is kept too
    }

    [Fact]
    public void A_save_from_before_the_count_loads_whole_with_none_won()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(storage: storage);
        f.state.ChangeDia(7);
        f.game.CallSave(); // a run that has won nothing writes the file as older versions did: no tally entry
        int dia = f.state.Dia;
        Assert.Null(f.Saves.Load<RunTallyRecord>(SaveFile.RunTallyId));

        var loaded = new StageFixture(storage: storage);
        Assert.Equal(0, loaded.game.tally.battlesWon);
        Assert.Equal(dia, loaded.state.Dia);
        Assert.Equal(SaveHealth.Whole, loaded.Saves.Inspect(SaveFile.DataFile, out _));
    }
}
