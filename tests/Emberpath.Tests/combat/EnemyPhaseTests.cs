/*
 * Covers the enemies' half of a round: who may act, whom they hit and what is counted down before
 * the turn returns to the player. Most tests start EnemyTurn directly on the game clock through
 * RunPhase, while two go through Battle.Do to see attackRunning set and cleared as well. Statuses,
 * cloaking and blitz are set on the members and foes beforehand, and the results are read from HP
 * and counters once the clock has moved on.
 */
using Emberpath.Model;
using Emberpath.Platform;
using Xunit;
using J = Emberpath.Model.Job;
using S = Emberpath.Model.Status;

namespace Emberpath.Tests.Combat;

public class EnemyPhaseTests
{
    /// <summary>
    /// Starts the phase without a player's attack before it, naming the member who acted and the
    /// enemy attacked. The phase waits between steps, so the seconds decide how much of it has run
    /// when the test looks.
    /// </summary>
    static void RunPhase(CombatFixture c, Member? acting, Foe? target, float seconds = 2f)
    {
        c.f.game.clock.Start(c.battle.EnemyTurn(acting, target));
        c.f.host.StepSeconds(seconds);
    }

    [Fact]
    public void An_artifact_of_one_hundred_skips_every_enemy_phase()
    {
        var c = new CombatFixture();
        var hero = c.Hero;
        hero.artiMyTurn = 100;
        hero.accuracyRate = 0; // the hero's own hits miss: only the phase after them is watched
        var e = c.Enemy();
        e.AddStatus(S.Fear); e.fearCount = 3;
        // Do only starts the exchange: attackRunning is true on return, and the skipped phase is
        // seen after the clock has moved.
        Assert.True(c.battle.Do(new PlayerAction(ActionKind.Attack, hero.characterJob, e.slot)));
        Assert.True(c.battle.attackRunning);
        c.f.host.StepSeconds(0.6f);
        Assert.True(c.battle.playerTurn);
        Assert.Equal(3, e.fearCount); // nothing counted down
        Assert.Contains("No Enemy Turn", c.f.gm.screen.canvasPooler!.poolDictionary["KoreaTextScaleUp"].Where(o => o.ActiveSelf).Select(o => o.GetComponent<Text>()!.text));
        Assert.False(c.battle.attackRunning); // the skipped phase still lets the next attack start
    }

    [Fact]
    public void A_frozen_healer_neither_incants_nor_heals_but_its_freeze_counts_down()
    {
        var c = new CombatFixture();
        var healer = c.Enemy(with: x => { x.healer = true; x.fullMagicCount = 1; });
        healer.AddStatus(S.Freeze);
        RunPhase(c, c.Hero, healer);
        // With a full count of 1, a single incantation would show here as 1. The freeze still
        // drops from 2 to 1.
        Assert.Equal(0, healer.MagicCount);
        Assert.Equal(1, healer.freezeCount);
        Assert.True(c.battle.playerTurn);
    }

    [Fact]
    public void Blitz_takes_even_a_confused_enemys_action_and_is_used_up()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        var other = c.Enemy(1);
        // Both are confused so that either would have the other to hit; unchanged HP on both shows
        // that no confused blow was struck.
        e.AddStatus(S.Confusion); other.AddStatus(S.Confusion);
        c.Hero.blitz = true;
        RunPhase(c, c.Hero, e);
        Assert.False(c.Hero.blitz);
        Assert.Equal((30f, 30f), (e.currentHP, other.currentHP));
    }

    [Fact]
    public void A_lone_confused_enemy_never_hits_anything()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        e.AddStatus(S.Confusion);
        int hp = c.Hero.currentHp;
        // The count is refilled before each round, so the confusion cannot wear off during the
        // five phases.
        for (int i = 0; i < 5; i++) { e.confuseCount = 5; RunPhase(c, c.Hero, e, 1.3f); }
        Assert.Equal(30f, e.currentHP);
        Assert.Equal(hp, c.Hero.currentHp);
    }

    [Fact]
    public void With_every_member_cloaked_the_enemy_loses_its_action_and_the_turn_comes_back()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        foreach (var m in c.f.game.party.members) m.cloaking = true;
        int hp = c.f.game.party.members.Sum(m => m.currentHp);
        Assert.True(c.battle.Do(new PlayerAction(ActionKind.EndTurn)));
        Assert.True(c.battle.attackRunning);
        c.f.host.StepSeconds(2f);
        Assert.True(c.battle.playerTurn);
        Assert.False(c.battle.attackRunning);
        Assert.Equal(hp, c.f.game.party.members.Sum(m => m.currentHp));
    }

    [Fact]
    public void Dying_enemies_take_no_part()
    {
        var c = new CombatFixture();
        var dying = c.Enemy(0, min: 50, max: 50);
        var alive = c.Enemy(1, min: 1, max: 1);
        // The foe is at 0 HP but its exit has not run, so it is still around when the phase
        // starts.
        dying.currentHP = 0;
        c.Script(0); // its AP roll
        dying.RefreshhHP();
        c.runtime.rules = new SeededRandom(4);
        int hp = c.Hero.currentHp + c.Member(J.Tanker).currentHp + c.Member(J.Mage).currentHp;
        RunPhase(c, c.Hero, alive);
        int after = c.Hero.currentHp + c.Member(J.Tanker).currentHp + c.Member(J.Mage).currentHp;
        // The living enemy hits for 1, so a loss of 10 or more could only come from the dying
        // one's 50.
        Assert.True(hp - after < 10); // nobody took the dying enemy's 50
    }

    [Fact]
    public void A_single_attack_on_the_tanker_rerolls_its_guard_and_it_takes_the_attacked_enemys_blow()
    {
        var c = new CombatFixture();
        var k = c.Member(J.Tanker);
        // Equal bounds fix the guard roll at 3, and zero evasion and defence leave the guard as
        // the only thing that lowers the blow.
        k.battleFront = true; k.minPower = k.maxPower = 3; k.evasion = 0; k.defence = 0;
        var attacked = c.Enemy(0, min: 20, max: 20);
        var actor = c.Enemy(1, min: 1, max: 1);
        foreach (var m in c.f.game.party.members) m.cloaking = m != k; // the Tanker is the only target
        int hp = k.currentHp;
        // No extra turn; the actor (index 1) acts; the only target; the guard roll; evasion; status defence.
        c.Script(99, 1, 0, 3, 99, 99, 20, 1); // ...and both enemies' next attack values
        // The second enemy is the one that acts, yet the damage is the first one's 20. The guard
        // of 3 doubles to 6, so the Tanker loses 14; the actor's own power of 1 would have taken
        // nothing.
        RunPhase(c, c.Hero, attacked, 0.7f);
        Assert.Equal(6, k.power);                        // 3 doubled by the battle front, the label true
        Assert.Equal("6", c.Card(J.Tanker).gameObject.FindChild("DefenseText")!.GetComponent<Text>()!.text);
        Assert.Equal(hp - (20 - 6), k.currentHp);       // the attacked enemy's 20, less the guard
    }

    [Fact]
    public void A_party_wide_hit_reaches_only_shown_living_members()
    {
        var c = new CombatFixture();
        var e = c.Enemy(min: 4, max: 4, with: x => x.attackAll = true);
        var mage = c.Member(J.Mage);
        // The fields are set directly, so the Mage counts as dead without going through Die.
        mage.isAlive = false; mage.currentHp = 0;
        var archer = c.Member(J.Archer); // has not joined: hidden
        int archerHp = archer.currentHp;
        foreach (var m in c.f.game.party.members) m.evasion = 0;
        // No extra turn; the actor; a target; the party-wide 20 %; two living members' evasion and status
        // rolls; the next attack value.
        c.Script(99, 0, 0, 0, 99, 99, 99, 99, 4);
        RunPhase(c, c.Hero, e, 0.6f);
        Assert.Equal(0, mage.currentHp);
        Assert.False(mage.isAlive);
        Assert.Equal(archerHp, archer.currentHp);
        Assert.True(c.Hero.currentHp < c.Hero.fullHP);
    }
}
