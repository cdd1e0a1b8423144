using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Platform;
using Xunit;
using J = Emberpath.Party.PlayerCard.Job;
using S = Emberpath.Enemies.StatusIcon.Status;
using T = Emberpath.Map.StageIcon.StageType;

namespace Emberpath.Tests.Combat;

public class PointerBattleTests
{
    static Vector2 Point(StageFixture f, GameObject o) => f.host.ScreenPoint(o);

    static void DragOnto(StageFixture f, PlayerCard m, GameObject target, float seconds = 0.3f) =>
        f.host.Drag(Point(f, m.gameObject), Point(f, target), seconds);

    static List<Enemy> LivingEnemies(StageFixture f) =>
        f.gm.enemiesRoot!.Children.SelectMany(s => s.Children).Select(o => o.GetComponent<Enemy>()).Where(e => e != null && !e.IsGone).ToList()!;

    static StageFixture IntoBattle(ulong seed)
    {
        var f = new StageFixture(seed: seed);
        f.Stand(0, T.Enemy);
        var tile = Point(f, f.Tile(1).gameObject);
        f.host.Tap(tile.X, tile.Y);
        f.host.StepSeconds(2.5f);
        Assert.True(f.gm.battleScene!.activeInHierarchy);
        return f;
    }

    [Fact]
    public void Dragging_the_knight_onto_enemies_wins_the_battle_and_returns_to_the_map()
    {
        var f = IntoBattle(seed: 11);
        var hero = f.gm.cardParent!.playerCards[0];
        hero.minPower = hero.maxPower = 60; hero.accuracyRate = 200; hero.criticalRate = 0; hero.RefreshPower();
        foreach (var m in f.gm.cardParent.playerCards) { m.evasion = 100; }
        for (int round = 0; round < 12 && LivingEnemies(f).Count > 0; round++)
        {
            DragOnto(f, hero, LivingEnemies(f)[0].gameObject);
            f.host.StepSeconds(3f);
        }
        Assert.Empty(LivingEnemies(f));
        f.host.StepSeconds(6f);
        Assert.False(f.gm.battleScene!.activeInHierarchy);
        Assert.True(f.gm.map!.activeInHierarchy);
        Assert.True(f.gm.apPoint > 0);
        Assert.Equal(T.CantMove, f.Tile(1).stageType);
        Assert.Equal(1f, f.runtime.clock.timeScale);
        Assert.NotNull(f.Saves.Load<Emberpath.Persistence.PlayerCardRecord>(Emberpath.Persistence.SaveFile.PlayerCardId(0)));
    }

    [Fact]
    public void Losing_every_attacker_fades_in_the_game_over_screen_and_restarts_at_the_title()
    {
        var f = IntoBattle(seed: 12);
        foreach (var e in LivingEnemies(f)) { e.minPower = e.maxPower = 400; e.currentPower = 400; e.maxAttackCount = 3; e.physicsToleance = true; e.magicToleance = true; }
        foreach (var m in f.gm.cardParent!.playerCards) { m.evasion = 0; m.holyElf = false; }
        for (int round = 0; round < 10 && !f.gm.cardParent.gameoverObj!.ActiveSelf; round++)
        {
            var attacker = f.gm.cardParent.playerCards.First(m => m.isAlive && m.characterJob != J.Tanker && m.gameObject.activeInHierarchy);
            DragOnto(f, attacker, LivingEnemies(f)[0].gameObject);
            f.host.StepSeconds(2.5f);
        }
        Assert.True(f.gm.cardParent.gameoverObj!.ActiveSelf);
        bool sawTitle = false;
        for (int i = 0; i < 240 && !sawTitle; i++) { f.host.Step(); sawTitle = f.runtime.sceneNumber == Scenes.Title; }
        Assert.True(sawTitle);
        var gm = f.Saves.Load<Emberpath.Persistence.GameManagerRecord>(Emberpath.Persistence.SaveFile.GameManagerId)!;
        Assert.Equal((1, 0), (gm.stageLevel, gm.apPoint));
    }

    [Fact]
    public void One_attack_at_a_time_and_a_release_over_nothing_attacks_nobody()
    {
        var c = new CombatFixture(seed: 5);
        var e = c.Enemy(hp: 500);
        var hero = c.Hero; var mage = c.Member(J.Mage);
        hero.accuracyRate = mage.accuracyRate = 200;
        DragOnto(c.f, hero, e.gameObject);
        Assert.True(EnemyPhase.attackRunning);
        float hpAfterFirst = e.currentHP;
        DragOnto(c.f, mage, e.gameObject, 0.1f);    // while the first attack runs: back to its slot
        Assert.Equal(Vector2.Zero, mage.gameObject.localPosition);
        c.f.host.StepSeconds(3f);
        Assert.False(EnemyPhase.attackRunning);
        float before = e.currentHP;
        var p = Point(c.f, hero.gameObject);
        c.f.host.Tap(p.X, p.Y);                      // a tap never attacks the enemy of the earlier drag
        c.f.host.Drag(p, new Vector2(640, 500), 0.2f); // over nothing
        c.f.host.StepSeconds(2f);
        Assert.Equal(before, e.currentHP);
        Assert.True(c.f.gm.playerTurn);
        Assert.True(hpAfterFirst <= 500);
    }

    [Theory]
    [InlineData(12, 2, true)]
    [InlineData(9, 9, false)]
    public void Pushing_a_fallen_member_up_revives_it_for_ten_diamonds(int dia, int left, bool revived)
    {
        var c = new CombatFixture();
        var hero = c.Hero;
        hero.currentHp = 0; hero.isAlive = false;
        c.f.gm.Dia = dia;
        var from = Point(c.f, hero.gameObject);
        c.f.host.Drag(from, from + new Vector2(0, 150 * 0.7f * 1.5f), 0.2f);
        Assert.Equal(revived, hero.isAlive);
        Assert.Equal(left, c.f.gm.Dia);
        Assert.Equal(Vector2.Zero, hero.gameObject.localPosition);
        var small = new CombatFixture();
        small.Hero.isAlive = false; small.f.gm.Dia = 50;
        var at = Point(small.f, small.Hero.gameObject);
        small.f.host.Drag(at, at + new Vector2(0, 60), 0.2f);
        Assert.False(small.Hero.isAlive);
    }

    [Fact]
    public void The_tanker_dropped_on_a_colleague_covers_it_and_moves_its_cover_to_the_next()
    {
        var c = new CombatFixture();
        var k = c.Member(J.Tanker); var hero = c.Hero; var mage = c.Member(J.Mage);
        DragOnto(c.f, k, hero.gameObject);
        Assert.True(hero.tankerDefence);
        DragOnto(c.f, k, mage.gameObject);
        c.f.host.Step();
        Assert.False(hero.tankerDefence);
        Assert.True(mage.tankerDefence);
        Assert.Equal(1, hero.statusTransform!.Children.Count(i => !i.IsDestroyed) == 0 ? 1 : 0);
    }

    [Fact]
    public void The_fist_dropped_on_a_colleague_gives_it_hp_and_attacks_nobody()
    {
        var c = new CombatFixture();
        c.f.gm.availablePlayer[4] = true;
        c.f.gm.cardParent!.cardPosition[4].SetActive(true);
        c.f.host.Step();
        var fist = c.Member(J.Fist); var hero = c.Hero;
        hero.currentHp = 10; fist.currentHp = 2;
        var e = c.Enemy();
        DragOnto(c.f, fist, hero.gameObject);
        Assert.Equal((11, 1), (hero.currentHp, fist.currentHp));
        Assert.False(EnemyPhase.attackRunning);
        Assert.Equal(30f, e.currentHP);
    }

    [Fact]
    public void When_no_member_can_attack_an_end_turn_control_lets_the_enemies_act()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        c.Hero.shock = true; c.Member(J.Mage).confusion = true;
        c.f.host.Step();
        var button = c.runtime.Find("EndTurnButton")!;
        Assert.True(button.activeInHierarchy);
        c.f.host.Tap(button);
        Assert.False(c.f.gm.playerTurn);
        c.f.host.StepSeconds(2f);
        Assert.True(c.f.gm.playerTurn);
        Assert.False(EnemyPhase.attackRunning);
    }
}
