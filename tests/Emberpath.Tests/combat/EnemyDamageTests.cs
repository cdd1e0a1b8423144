/*
 * Pins down the arithmetic and the order of random draws when an enemy is hit, poisoned,
 * frightened, healed or killed. Most tests script the draws, call one method on the foe and
 * compare its HP, so adding, dropping or moving a draw in the rules shifts the later values and
 * breaks them. Where Remaining is checked against 0, the number of draws is part of the rule too.
 * The last class runs the stage clock as well, to follow a dying enemy until it is removed.
 */
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Xunit;
using S = Emberpath.Model.Status;

namespace Emberpath.Tests.Combat;

public class EnemyDamageTests
{
    // Draws of a physical hit: kill, powerful, confusion, hit, artifact poison, critical, drain.
    [Theory]
    [InlineData(36, true)]
    [InlineData(37, false)]
    public void An_evasive_enemy_halves_the_hurdle(int roll, bool lands)
    {
        var c = new CombatFixture();
        var e = c.Enemy(with: x => x.evasion = true);
        // The hurdle 75 halves to 37 in whole numbers and a roll must be below it: 36 lands and
        // takes 5 from 30, 37 misses.
        c.Script(99, 99, 99, roll, 99, 99, 99);
        Assert.Equal(lands, e.GetDamage(75, 5, 0, "slash", "criticalHit", 0));
        Assert.Equal(lands ? 25f : 30f, e.currentHP);
    }

    [Theory]
    [InlineData(1.5f, 15)]
    [InlineData(2.0f, 20)]
    public void A_critical_physical_hit_multiplies_by_one_and_a_half_to_two(float factor, int dealt)
    {
        var c = new CombatFixture();
        var e = c.Enemy(hp: 100);
        // The critical roll of 0 passes the rate of 50 and so calls for one more draw, the factor,
        // before the drain roll: 10 times 1.5 deals 15.
        c.Script(99, 99, 99, 0, 99, 0, factor, 99);
        e.GetDamage(100, 10, 50, "slash", "criticalHit", 0);
        Assert.Equal(100f - dealt, e.currentHP);
        Assert.Equal(0, c.Remaining);
    }

    [Theory]
    [InlineData(false, 1.5f, 15)]
    [InlineData(false, 2.0f, 20)]
    [InlineData(true, 2.0f, 20)]
    [InlineData(true, 4.0f, 40)]
    public void Every_magic_hit_is_boosted_and_weak_enemies_take_two_to_four_times(bool weak, float factor, int dealt)
    {
        var c = new CombatFixture();
        var e = c.Enemy(hp: 100, with: x => x.weakMagic = weak);
        // A magic hit takes its factor straight after the poison roll, with no critical roll
        // before it: 10 times 4.0 deals 40 to a weak enemy.
        c.Script(99, 99, 99, 0, 99, factor);
        Assert.True(e.GetMagicDamage(100, 10, 0, "magicHit", "criticalHit"));
        Assert.Equal(100f - dealt, e.currentHP);
        // The scripted source rejects a value outside the range asked for, so 1.9 for a weak enemy
        // and 2.1 for another prove the bounds at 2.
        Assert.Throws<InvalidOperationException>(() => { c.Script(99, 99, 99, 0, 99, weak ? 1.9f : 2.1f); e.GetMagicDamage(100, 10, 0, "m", "c"); });
    }

    [Fact]
    public void Physical_tolerance_comes_after_the_artifacts_and_the_hit_test()
    {
        var c = new CombatFixture();
        var e = c.Enemy(with: x => x.physicsToleance = true);
        c.Script(99, 99, 99, 80);                          // a miss shows the miss marker
        Assert.False(e.GetDamage(50, 10, 0, "slash", "c", 0));
        // The roll of 10 beats the hurdle of 50, yet the result is false. Four values are enough,
        // so tolerance ends the hit after the hit roll and before the poison roll.
        c.Script(99, 99, 99, 10);                          // under the hurdle: immune, nothing dealt
        Assert.False(e.GetDamage(50, 10, 0, "slash", "c", 0));
        Assert.Equal(30f, e.currentHP);
        Assert.Equal(0, c.Remaining);
    }

    [Fact]
    public void An_instant_kill_then_the_landed_hit_shows_its_number_and_the_enemy_dies_once()
    {
        var c = new CombatFixture();
        c.Hero.artiKill = 100;
        var e = c.Enemy();
        int ap = c.f.state.apPoint;
        // kill, AP roll (d10) of the death, powerful, confusion, hit, poison, critical, drain
        c.Script(0, 5, 99, 99, 0, 99, 99, 99);
        // The kill roll has already brought the enemy to 0 HP, but the hit goes on through its
        // remaining draws and still returns true.
        Assert.True(e.GetDamage(100, 7, 0, "slash", "c", 0));
        Assert.Equal(0f, e.currentHP);
        Assert.False(e.isAlive);
        Assert.Equal(ap + 1, c.f.state.apPoint); // one award, not two
        Assert.Equal(0, c.Remaining);
        var numbers = c.f.gm.screen.canvasPooler!.poolDictionary["EnemyDamageText"].Where(o => o.ActiveSelf).Select(o => o.GetComponent<Text>()!.text);
        Assert.Contains("7", numbers);
    }

    [Theory]
    [InlineData(4, 0.8f, 1)]
    [InlineData(20, 4.0f, 4)]
    [InlineData(20, 1.0f, 1)]
    public void The_drain_artifact_heals_one_to_a_fifth_of_the_blow(int power, float drawn, int healed)
    {
        var c = new CombatFixture();
        var hero = c.Hero;
        hero.artiDrain = 100;
        hero.currentHp = 5;
        var e = c.Enemy(hp: 100);
        // The 0 passes the drain artifact's chance and the last value is the amount: 4.0 from a
        // blow of 20 heals 4, while 0.8 from a blow of 4 still heals 1.
        c.Script(99, 99, 99, 0, 99, 99, 0, drawn);
        e.GetDamage(100, power, 0, "slash", "c", 0);
        Assert.Equal(5 + healed, hero.currentHp);
    }

    [Theory]
    [InlineData(10f, 1.0f, 1)]
    [InlineData(100f, 9.99f, 9)]
    [InlineData(100f, 10f, 10)]
    public void Poison_ticks_take_one_to_a_tenth_of_full_hp(float hp, float drawn, int lost)
    {
        var c = new CombatFixture();
        var e = c.Enemy(hp: hp);
        e.poison = true; e.poisonCount = 3;
        // The tick drops its fraction, so 9.99 takes 9 HP. The second value has to be 3 because
        // the template's lowest and highest power are both 3.
        c.Script(drawn, 3); // the tick, then the new attack value
        e.EndTurn();
        Assert.Equal(hp - lost, e.currentHP);
    }

    [Fact]
    public void Statuses_do_not_stack_and_wear_off_by_their_counts()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        var row = c.View(e).enemyCanvas!.status!;
        e.AddStatus(S.Fear);
        e.fearCount = 2;
        // Adding a status the enemy already has leaves its count at 2 and puts no second icon in
        // the row.
        e.AddStatus(S.Fear);
        Assert.Equal(2, e.fearCount);
        Assert.Equal(new[] { S.Fear }, e.statuses);
        Assert.Equal(1, row.Children.Count(i => !i.IsDestroyed));
        e.AddStatus(S.SealAttack);
        c.Script(9, 3); // fear holds (no flight), then the new attack value
        e.EndTurn();
        Assert.Equal(1, e.sealedPhysicsAttackCount);
        c.Script(9, 3);
        e.EndTurn();
        // The row is read after one more step, so that icons removed by EndTurn are gone from
        // childCount.
        c.f.host.Step();
        Assert.False(e.sealedPhysicsAttack);
        Assert.False(e.fear);
        Assert.Empty(e.statuses);
        Assert.Equal(0, row.childCount);
    }

    [Fact]
    public void A_frightened_enemy_may_flee_and_then_counts_nothing_down()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        e.AddStatus(S.Fear);
        e.AddStatus(S.Freeze);
        // A fear roll of 4 makes the enemy flee, where the 9 in the test above let it stay.
        // Fleeing ends the turn before the countdown, so the freeze keeps its 2.
        c.Script(4, 5); // flees; its death's AP roll
        e.EndTurn();
        Assert.False(e.isAlive);
        Assert.Equal(2, e.freezeCount);
        Assert.Equal(0, c.Remaining);
    }

    // The death's award: a boss gives 5 with no roll; others roll a d10 and, in the higher rank, maybe a range.
    [Theory]
    [InlineData(5, true, 5, new float[0])]
    [InlineData(2, true, 5, new float[0])]
    [InlineData(4, false, 1, new float[] { 8 })]
    [InlineData(4, false, 2, new float[] { 9 })]
    [InlineData(5, false, 1, new float[] { 6 })]
    [InlineData(5, false, 1, new float[] { 7, 1 })]
    [InlineData(5, false, 3, new float[] { 8, 3 })]
    [InlineData(5, false, 2, new float[] { 9, 2 })]
    [InlineData(9, false, 4, new float[] { 9, 4 })]
    public void Death_awards_action_points_by_rank(int levelPoint, bool boss, int award, float[] rolls)
    {
        var time = new FixedStepTime();
        // The 3 is spent on the attack value at placement; only then does the case's own script
        // take over, so its rolls cover the death alone.
        var g = new Game(new ScriptedRandom(3), time, Emberpath.Data.Content.Members);
        g.state.endingX = 1;
        var e = g.battle.PlaceEnemy(new FoeTemplate { fullHp = 10, minPower = 3, maxPower = 3, levelPoint = levelPoint, isBoss = boss }, 0);
        var script = new ScriptedRandom(rolls);
        g.rules = script;
        e.currentHP = 0;
        // Setting HP to 0 does nothing by itself; this call notices it and pays the award. At
        // level 5, rolls of 8 and 3 give 3 points, while a 6 gives 1 with no second draw.
        e.RefreshhHP();
        Assert.Equal(award, g.state.apPoint);
        Assert.Equal(0, script.Remaining);
        // The award is paid at once, but removal comes at the end of a timed exit, so the clock
        // has to run out first.
        g.clock.RunUntilIdle(time);
        Assert.True(e.removed);
    }

    [Fact]
    public void Cards_hit_everyone_fixed_and_magic_respects_the_tolerance()
    {
        var c = new CombatFixture();
        var a = c.Enemy(0, hp: 100, with: x => x.physicsToleance = true);
        var b = c.Enemy(1, hp: 100, with: x => x.magicToleance = true);
        // The call with 8 takes 40 from both enemies, physical tolerance or not. The call with 20
        // finishes the first, held at 0, and leaves the second at 60 through its magic tolerance.
        a.GetDamageFromCard(0, 8, 0);
        Assert.Equal((60f, 60f), (a.currentHP, b.currentHP));
        a.GetDamageFromCard(0, 20, 0);
        Assert.Equal((0f, 60f), (a.currentHP, b.currentHP));
    }

    [Fact]
    public void The_healer_incants_its_count_then_heals_the_target_by_its_own_attack()
    {
        var c = new CombatFixture();
        var healer = c.Enemy(0, with: x => { x.healer = true; x.fullMagicCount = 2; });
        var hurt = c.Enemy(1, hp: 40, min: 6, max: 6);
        hurt.currentHP = 10;
        healer.Heal(hurt);
        healer.Heal(hurt);
        Assert.Equal(10f, hurt.currentHP);
        // Two calls fill the count of 2 and the third heals. The amount is the target's power of
        // 6, not the healer's 3, so 10 becomes 16, and the count starts again from 0.
        healer.Heal(hurt);
        Assert.Equal(16f, hurt.currentHP);
        Assert.Equal(0, healer.MagicCount);
    }
}

public class DyingEnemyTests
{
    [Fact]
    public void A_hit_on_an_enemy_already_shrinking_away_does_not_stop_its_exit_and_the_battle_still_ends()
    {
        var c = new CombatFixture();
        var e = c.Enemy(hp: 5);
        var view = c.View(e);
        e.GetDamage(20, false);                     // dies: the shrink begins
        // Long enough for the shrink to begin, short enough that the enemy is still on the field
        // for the next blows.
        c.f.host.StepSeconds(0.02f);
        e.GetDamage(3, false);                      // a second blow of the same attack
        c.Script(99, 99, 99, 0, 99, 99, 99);
        e.GetDamage(100, 4, 0, "slash", "c", 0);    // and a landed physical hit
        // A seeded source replaces the seven-value script, so draws made while the battle ends do
        // not run out of values.
        c.runtime.rules = new SeededRandom(1);
        c.f.host.StepSeconds(1f);
        Assert.True(e.removed);
        Assert.True(view.gameObject.IsDestroyed);
        Assert.True(c.f.gm.battleEndFade!.ActiveSelf);
    }
}
