/*
 * Checks how a party member's numbers change, are rolled and are saved, inside a whole game built
 * by StageFixture rather than on a member alone. Tests take the hero from Hero, set its fields by
 * hand, call a method and compare; where the screen matters they read the member's card through
 * CardOf. Rolls are fixed by putting a ScriptedRandom in runtime.rules before the refresh. Saved
 * values are read back through f.Saves or by a second fixture on the same storage.
 */
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Party;

public class PlayerCardTests
{
    static (StageFixture f, Member hero) Hero()
    {
        var f = new StageFixture();
        return (f, f.game.party[Job.Hero]);
    }

    /// <summary>
    /// The cast relies on playerCards standing in the order of Job's values; reordering either
    /// would hand the tests another member's card.
    /// </summary>
    static PlayerCard CardOf(StageFixture f, Job job) => f.gm.screen.cardParent!.playerCards[(int)job];

    [Theory]
    [InlineData(3, 3, 2)]
    [InlineData(2, 2, 2)]
    public void Raising_full_hp_heals_two_whatever_the_raise(int up, int raised, int healed)
    {
        var (_, m) = Hero();
        m.fullHP = 30; m.currentHp = 10;
        m.FullHPPlus(up);
        Assert.Equal(30 + raised, m.fullHP);
        Assert.Equal(10 + healed, m.currentHp);
    }

    /// <summary>
    /// 6 percent of 40 is 2.4, so full HP rises by 2 to 42, and the same truncated 2 is healed.
    /// </summary>
    [Theory]
    [InlineData(50, 6, 53, 3)]
    [InlineData(40, 6, 42, 2)]
    public void Percent_raises_truncate(int full, int percent, int newFull, int healed)
    {
        var (_, m) = Hero();
        m.fullHP = full; m.currentHp = 1;
        m.FullHPPlusPercent(percent);
        Assert.Equal(newFull, m.fullHP);
        Assert.Equal(1 + healed, m.currentHp);
    }

    [Fact]
    public void Losing_full_hp_never_kills_and_saves()
    {
        var (f, m) = Hero();
        m.fullHP = 30; m.currentHp = 3;
        // A plain 3 - 5 would give -2, but current HP stops at 1. The record is read next with no
        // CallSave between, so the loss saves itself.
        m.FullHPMinus(5);
        Assert.Equal((25, 1), (m.fullHP, m.currentHp));
        Assert.Equal(25, f.Saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0))!.fullHP);
        m.minPower = 9;
        // Ten percent of 9 is 0.9, which truncates to no raise.
        m.MinAttackUPPercent(10);
        Assert.Equal(9, m.minPower);
    }

    /// <summary>
    /// The first two rows set berserker (5 gains 2, 15 gains 4), the third adds a flat 5 to 10, and
    /// the last multiplies 6 by 3.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0, 1, 7)]
    [InlineData(15, false, 0, 1, 19)]
    [InlineData(10, true, 5, 1, 15)]
    [InlineData(6, false, 0, 3, 18)]
    public void The_attack_roll_adds_its_card_terms(int roll, bool temp, int percent, int multiply, int expected)
    {
        var (f, m) = Hero();
        m.berserker = !temp && multiply == 1;
        m.tempAttack = temp; m.tempAttackPercent = percent;
        m.strong = multiply > 1; m.strongMultiply = multiply;
        m.minPower = 1; m.maxPower = 20;
        f.runtime.rules = new ScriptedRandom(roll);
        m.RefreshPower();
        Assert.Equal(expected, m.power);
        Assert.Equal(expected.ToString(), CardOf(f, Job.Hero).attackText!.text);
    }

    [Fact]
    public void A_dead_member_keeps_its_value_and_the_tanker_rolls_its_guard()
    {
        var (f, m) = Hero();
        m.isAlive = false; m.power = 4;
        // No roll is scripted here, as a dead member keeps its 4 without one.
        f.runtime.rules = new ScriptedRandom();
        m.RefreshPower();
        Assert.Equal(4, m.power);
        var tanker = f.game.party[Job.Tanker];
        tanker.battleFront = tanker.wall = true;
        f.runtime.rules = new ScriptedRandom(4);
        tanker.TankerRefreshDefense();
        // The guard lands in power: with battleFront and wall set, a roll of 4 gives 24.
        Assert.Equal(24, tanker.power);
    }

    [Fact]
    public void Artifacts_add_their_chances_and_are_saved()
    {
        var (f, m) = Hero();
        m.GetArtifact(Member.ArtifactType.Kill);
        m.GetArtifact(Member.ArtifactType.Powerful);
        Assert.Equal((1, 4), (m.artiKill, m.artiPowerful));
        Assert.Equal(4, f.Saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0))!.artiPowerful);
    }

    [Fact]
    public void Without_a_save_a_member_starts_from_its_template_and_loads_its_record_when_there_is_one()
    {
        var (f, m) = Hero();
        Assert.Equal((30, 30, 4, 7, 10), (m.fullHP, m.currentHp, m.minPower, m.maxPower, m.criticalRate));
        m.fullHP = 44; m.currentHp = 12; m.isAlive = false;
        f.game.party[Job.Archer].fullHP = 51; // not in the party yet, but kept with the run
        f.game.CallSave();
        var again = new StageFixture(storage: f.host.storage);
        var h = again.game.party[Job.Hero];
        Assert.Equal((44, 12, false), (h.fullHP, h.currentHp, h.isAlive));
        Assert.Equal(51, again.game.party[Job.Archer].fullHP);
        Assert.Equal(MaterialKind.Grayscale, CardOf(again, Job.Hero).faceImg!.material.kind);
    }

    [Fact]
    public void Revival_brings_a_member_back_at_full_health()
    {
        var (f, m) = Hero();
        m.isAlive = false; m.currentHp = 0;
        m.Revival();
        Assert.True(m.isAlive);
        Assert.Equal(m.fullHP, m.currentHp);
        Assert.Equal(MaterialKind.None, CardOf(f, Job.Hero).faceImg!.material.kind);
    }
}
