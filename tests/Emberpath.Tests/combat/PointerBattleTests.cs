/*
 * Fights battles the way a player does, by dragging cards and tapping buttons at screen points,
 * and checks what the drop did. Two tests walk in from the map through IntoBattle and play a whole
 * battle to a win or a loss; the others start from a CombatFixture already set up for combat.
 * Objects are turned into screen points just before the input, and the host then steps the game
 * long enough for attacks, replies and fades to finish. Those waits matter: input given while an
 * attack still runs is turned away, and checks made too early see a half-finished turn.
 */
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Xunit;
using J = Emberpath.Model.Job;
using S = Emberpath.Model.Status;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Combat;

public class PointerBattleTests
{
    static Vector2 Point(StageFixture f, GameObject o) => f.host.ScreenPoint(o);

    /// <summary>
    /// Both ends are measured before the drag starts, so a target that moves during it is not
    /// followed.
    /// </summary>
    static void DragOnto(StageFixture f, PlayerCard m, GameObject target, float seconds = 0.3f) =>
        f.host.Drag(Point(f, m.gameObject), Point(f, target), seconds);

    /// <summary>
    /// The card list is indexed by the job's number, so its order has to match the Job enum.
    /// </summary>
    static PlayerCard CardOf(StageFixture f, Member m) => f.gm.screen.cardParent!.playerCards[(int)m.characterJob];

    /// <summary>The living enemies' sprites, as the player sees them on the field.</summary>
    static List<GameObject> LivingEnemies(StageFixture f) =>
        f.game.battle.OnField(livingOnly: true).Select(e => ((Enemy)e.view!).gameObject).ToList();

    /// <summary>
    /// Enters by tapping tile 1 from position 0 and waits out the change of scene. The assert makes
    /// a failed entry show up here and not as a puzzling failure in the calling test.
    /// </summary>
    static StageFixture IntoBattle(ulong seed)
    {
        var f = new StageFixture(seed: seed);
        f.Stand(0, T.Enemy);
        var tile = Point(f, f.Tile(1).gameObject);
        f.host.Tap(tile.X, tile.Y);
        f.host.StepSeconds(2.5f);
        Assert.True(f.gm.screen.battleScene!.activeInHierarchy);
        return f;
    }

    [Fact]
    public void Dragging_the_knight_onto_enemies_wins_the_battle_and_returns_to_the_map()
    {
        var f = IntoBattle(seed: 11);
        var hero = f.game.party[J.Hero];
        // Equal bounds fix the power at 60, and RefreshPower puts them into effect. Accuracy of
        // 200 and no criticals take chance out of the knight's blows, while evasion of 100 below
        // keeps the party standing.
        hero.minPower = hero.maxPower = 60; hero.accuracyRate = 200; hero.criticalRate = 0; hero.RefreshPower();
        foreach (var m in f.game.party.members) { m.evasion = 100; }
        // The living enemies are read again each round, since the first one may have fallen;
        // twelve rounds keep a battle that cannot be won from looping forever.
        for (int round = 0; round < 12 && LivingEnemies(f).Count > 0; round++)
        {
            DragOnto(f, CardOf(f, hero), LivingEnemies(f)[0]);
            f.host.StepSeconds(3f);
        }
        Assert.Empty(LivingEnemies(f));
        // The battle scene gives way to the map only after the rewards are taken, so this comes
        // before the checks on the map.
        f.TakeRewards();
        Assert.False(f.gm.screen.battleScene!.activeInHierarchy);
        Assert.True(f.gm.map!.activeInHierarchy);
        Assert.True(f.state.apPoint > 0);
        Assert.Equal(T.CantMove, f.Tile(1).stageType);
        Assert.Equal(1f, f.runtime.clock.timeScale);
        Assert.NotNull(f.Saves.Load<Emberpath.Persistence.PlayerCardRecord>(Emberpath.Persistence.SaveFile.PlayerCardId(0)));
    }

    [Fact]
    public void Losing_every_attacker_fades_in_the_game_over_summary_whose_actions_lead_on()
    {
        var f = IntoBattle(seed: 12);
        // Enemies that hit for 400 up to three times and resist both kinds of damage outlast the
        // party, so the loss does not hang on the seed's rolls.
        foreach (var e in f.game.battle.OnField(livingOnly: true)) { e.minPower = e.maxPower = 400; e.currentPower = 400; e.maxAttackCount = 3; e.physicsToleance = true; e.magicToleance = true; }
        foreach (var m in f.game.party.members) { m.evasion = 0; m.holyElf = false; }
        for (int round = 0; round < 10 && !f.gm.screen.cardParent!.gameoverObj!.ActiveSelf; round++)
        {
            // The tanker is passed over because it does not attack; its survival does not put off
            // the game over either, so the loop ends once the others are down.
            var attacker = f.gm.screen.cardParent.playerCards.First(c => c.member.isAlive && c.characterJob != J.Tanker && c.gameObject.activeInHierarchy);
            DragOnto(f, attacker, LivingEnemies(f)[0]);
            f.host.StepSeconds(2.5f);
        }
        var screen = f.gm.screen.cardParent!.gameoverObj!;
        Assert.True(screen.ActiveSelf);
        // The summary is read off the run before its reset: the stage it reached and the cards it owned.
        var summary = screen.GetComponent<Emberpath.Rewards.GameOver>()!.summary.text;
        Assert.Contains("Stage reached  " + f.runtime.FindComponent<Emberpath.Map.StageNumberSuffix>()!.stage, summary);
        Assert.Contains("Cards owned  " + f.game.deck.haveCardList.Count, summary);
        f.host.StepSeconds(3.2f);
        // The run is reset once the screen is in; the screen then waits for the player's choice.
        var gm = f.Saves.Load<Emberpath.Persistence.GameManagerRecord>(Emberpath.Persistence.SaveFile.GameManagerId)!;
        // The saved run is already back at stage 1 with no AP while the summary still shows the
        // old run, so the summary must be read before the wait.
        Assert.Equal((1, 0), (gm.stageLevel, gm.apPoint));
        Assert.NotEqual(Scenes.Title, f.runtime.sceneNumber);
        var newRun = f.runtime.Find("NewRunButton")!;
        Assert.True(newRun.activeInHierarchy);
        f.host.StepSeconds(0.3f);
        f.host.Tap(newRun);
        f.host.Step(2);
        // The button leads straight into the first stage, without passing through the title.
        Assert.Equal(Scenes.FirstStage, f.runtime.sceneNumber);
    }

    [Fact]
    public void One_attack_at_a_time_and_a_release_over_nothing_attacks_nobody()
    {
        var c = new CombatFixture(seed: 5);
        var e = c.Enemy(hp: 500);
        var hero = c.Hero; var mage = c.Member(J.Mage);
        // A sure, plain hit: stronger than the enemy (so it strikes first), never missing, never critical.
        hero.minPower = hero.maxPower = 20; hero.criticalRate = 0; hero.RefreshPower();
        hero.accuracyRate = mage.accuracyRate = 200;
        DragOnto(c.f, c.Card(J.Hero), c.View(e).gameObject);
        // The drag's own frames are enough for the first blow to land: the attack is still
        // running, yet the enemy is already at 480.
        Assert.True(c.battle.attackRunning);
        float hpAfterFirst = e.currentHP;
        Assert.Equal(500f - 20f, hpAfterFirst);
        DragOnto(c.f, c.Card(J.Mage), c.View(e).gameObject, 0.1f);    // while the first attack runs: back to its slot
        Assert.Equal(Vector2.Zero, c.Card(J.Mage).gameObject.localPosition);
        c.f.host.StepSeconds(0.3f); // past the moment a taken Mage drop would have landed its spell
        Assert.Equal(hpAfterFirst, e.currentHP);
        c.f.host.StepSeconds(3f);
        Assert.False(c.battle.attackRunning);
        // The HP is taken afresh once the attack is over, because the comparison below is only
        // about the tap and the empty drop.
        float before = e.currentHP;
        var p = Point(c.f, c.Card(J.Hero).gameObject);
        c.f.host.Tap(p.X, p.Y);                      // a tap never attacks the enemy of the earlier drag
        c.f.host.Drag(p, new Vector2(640, 500), 0.2f); // over nothing
        c.f.host.StepSeconds(2f);
        Assert.Equal(before, e.currentHP);
        Assert.True(c.battle.playerTurn);
        Assert.False(c.battle.attackRunning);
    }

    /// <summary>
    /// Revival costs 10 diamonds: 12 leaves 2, while 9 is too few, so nothing is paid and the
    /// member stays down.
    /// </summary>
    [Theory]
    [InlineData(12, 2, true)]
    [InlineData(9, 9, false)]
    public void Pushing_a_fallen_member_up_revives_it_for_ten_diamonds(int dia, int left, bool revived)
    {
        var c = new CombatFixture();
        var hero = c.Hero;
        hero.currentHp = 0; hero.isAlive = false;
        c.f.state.Dia = dia;
        var from = Point(c.f, c.Card(J.Hero).gameObject);
        // 150 * 0.7 * 1.5 makes a push of 157.5, well beyond the 60 that the second half of the
        // test shows to be too short.
        c.f.host.Drag(from, from + new Vector2(0, 150 * 0.7f * 1.5f), 0.2f);
        Assert.Equal(revived, hero.isAlive);
        Assert.Equal(left, c.f.state.Dia);
        // The card returns to its slot whether or not the revival went through.
        Assert.Equal(Vector2.Zero, c.Card(J.Hero).gameObject.localPosition);
        // With 50 diamonds the cost is no obstacle, so only the short push can be what stops this
        // revival.
        var small = new CombatFixture();
        small.Hero.isAlive = false; small.f.state.Dia = 50;
        var at = Point(small.f, small.Card(J.Hero).gameObject);
        small.f.host.Drag(at, at + new Vector2(0, 60), 0.2f);
        Assert.False(small.Hero.isAlive);
        Assert.Equal(50, small.f.state.Dia);
    }

    [Fact]
    public void The_tanker_dropped_on_a_colleague_covers_it_and_moves_its_cover_to_the_next()
    {
        var c = new CombatFixture();
        var hero = c.Hero; var mage = c.Member(J.Mage);
        DragOnto(c.f, c.Card(J.Tanker), c.Card(J.Hero).gameObject);
        Assert.True(hero.tankerDefence);
        DragOnto(c.f, c.Card(J.Tanker), c.Card(J.Mage).gameObject);
        // Gives the removal of the hero's old cover and icon a frame to take effect before they
        // are checked.
        c.f.host.Step();
        Assert.False(hero.tankerDefence);
        Assert.True(mage.tankerDefence);
        // The tanker covers one member at a time: the new cover must take away the hero's flag,
        // status and icon, not just add the mage's.
        Assert.Empty(hero.statuses);
        Assert.Equal(new[] { S.Defence }, mage.statuses);
        Assert.DoesNotContain(c.Card(J.Hero).statusTransform!.Children, i => !i.IsDestroyed); // the hero's icon went with it
    }

    [Fact]
    public void The_fist_dropped_on_a_colleague_gives_it_hp_and_attacks_nobody()
    {
        var c = new CombatFixture();
        c.f.game.party.availablePlayer[4] = true;
        c.f.gm.screen.cardParent!.cardPosition[4].SetActive(true);
        c.f.host.Step();
        var fist = c.Member(J.Fist); var hero = c.Hero;
        // With 2 HP the fist can spare only 1, so the hero rises from 10 to 11 and the fist stops
        // at 1.
        hero.currentHp = 10; fist.currentHp = 2;
        var e = c.Enemy();
        DragOnto(c.f, c.Card(J.Fist), c.Card(J.Hero).gameObject);
        Assert.Equal((11, 1), (hero.currentHp, fist.currentHp));
        Assert.False(c.battle.attackRunning);
        Assert.Equal(30f, e.currentHP);
    }

    [Fact]
    public void When_no_member_can_attack_an_end_turn_control_lets_the_enemies_act()
    {
        var c = new CombatFixture();
        var e = c.Enemy();
        // Shock stops the hero and confusion the mage; the tanker is no attacker, so nobody is
        // left to end the turn by attacking.
        c.Hero.shock = true; c.Member(J.Mage).confusion = true;
        // The button appears in response to the party's state, which takes a frame to be noticed.
        c.f.host.Step();
        var button = c.runtime.Find("EndTurnButton")!;
        Assert.True(button.activeInHierarchy);
        c.f.host.Tap(button);
        // The tap hands over the turn at once, with the enemies' attack running; two seconds later
        // the turn must be back without any further input.
        Assert.False(c.battle.playerTurn);
        Assert.True(c.battle.attackRunning);
        c.f.host.StepSeconds(2f);
        Assert.True(c.battle.playerTurn);
        Assert.False(c.battle.attackRunning);
    }
}
