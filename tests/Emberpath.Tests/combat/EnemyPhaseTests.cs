using Emberpath.Enemies;
using Emberpath.Party;
using Emberpath.Platform;
using Xunit;
using J = Emberpath.Party.PlayerCard.Job;
using S = Emberpath.Enemies.StatusIcon.Status;

namespace Emberpath.Tests.Combat;

public class EnemyPhaseTests
{
    static void RunPhase(CombatFixture c, PlayerCard? acting, Enemy? target, float seconds = 2f)
    {
        EnemyPhase.attackRunning = true;
        c.f.gm.StartRoutine(EnemyPhase.Run(acting, target));
        c.f.host.StepSeconds(seconds);
    }

    [Fact]
    public void An_artifact_of_one_hundred_skips_every_enemy_phase()
    {
        var c = new CombatFixture();
        c.Hero.artiMyTurn = 100;
        var e = c.Enemy();
        e.AddStatus(S.Fear); e.fearCount = 3;
        RunPhase(c, c.Hero, e, 0.2f);
        Assert.True(c.f.gm.playerTurn);
        Assert.Equal(3, e.fearCount); // nothing counted down
        Assert.Contains("No Enemy Turn", c.f.gm.canvasPooler!.poolDictionary["KoreaTextScaleUp"].Where(o => o.ActiveSelf).Select(o => o.GetComponent<Text>()!.text));
        Assert.False(EnemyPhase.attackRunning);
    }

    [Fact]
    public void A_frozen_healer_neither_incants_nor_heals_but_its_freeze_counts_down()
    {
        var c = new CombatFixture();
        var healer = c.Enemy(with: x => { x.healer = true; x.fullMagicCount = 1; });
        healer.AddStatus(S.Freeze);
        RunPhase(c, c.Hero, healer);
        Assert.Equal(0, healer.MagicCount);
        Assert.Equal(1, healer.freezeCount);
        Assert.True(c.f.gm.playerTurn);
    }

    [Fact]
    public void Blitz_takes_even_a_confused_enemys_action_and_is_used_up()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        var other = c.Enemy(1);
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
        for (int i = 0; i < 5; i++) { e.confuseCount = 5; RunPhase(c, c.Hero, e, 1.3f); }
        Assert.Equal(30f, e.currentHP);
        Assert.Equal(hp, c.Hero.currentHp);
    }

    [Fact]
    public void With_every_member_cloaked_the_enemy_loses_its_action_and_the_turn_comes_back()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        foreach (var m in c.f.gm.cardParent!.playerCards) m.cloaking = true;
        RunPhase(c, c.Hero, e);
        Assert.True(c.f.gm.playerTurn);
        Assert.False(EnemyPhase.attackRunning);
    }

    [Fact]
    public void Dying_enemies_take_no_part()
    {
        var c = new CombatFixture();
        var dying = c.Enemy(0, min: 50, max: 50);
        var alive = c.Enemy(1, min: 1, max: 1);
        dying.currentHP = 0;
        c.Script(0); // its AP roll
        dying.RefreshhHP();
        c.runtime.rules = new SeededRandom(4);
        int hp = c.Hero.currentHp + c.Member(J.Tanker).currentHp + c.Member(J.Mage).currentHp;
        RunPhase(c, c.Hero, alive);
        int after = c.Hero.currentHp + c.Member(J.Tanker).currentHp + c.Member(J.Mage).currentHp;
        Assert.True(hp - after < 10); // nobody took the dying enemy's 50
    }
}
