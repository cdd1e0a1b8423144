/*
 * Checks which input the battle turns away: actions whose target or card does not exist, and
 * anything done after the run is lost. The first test expects Do to return false with the state
 * untouched. The others bring about the loss through Die on the Hero and the Mage, then try drags,
 * actions, repeated resets and a turn change against it.
 */
using Emberpath.Model;
using Emberpath.Persistence;
using Xunit;

namespace Emberpath.Tests.Combat;

public class GameOverInputTests
{
    public static TheoryData<PlayerAction> NamingNoOne => new()
    {
        new PlayerAction(ActionKind.Attack, Job.Hero, 3),       // an empty enemy slot
        new PlayerAction(ActionKind.Attack, Job.Hero, -1),
        new PlayerAction(ActionKind.GiveHP, Job.Fist, 9),       // no such member
        PlayerAction.CardOnEnemy(999, 0),                      // no such card
        PlayerAction.CardOnMember(-1, 0),
        PlayerAction.CardOnEnemy(1, 2),                        // a card onto an empty slot
        new PlayerAction((ActionKind)99),
    };

    [Theory]
    [MemberData(nameof(NamingNoOne))]
    public void An_action_naming_no_one_is_refused_at_no_cost(PlayerAction a)
    {
        var c = new CombatFixture();
        // The one enemy stands in slot 0, so slots 2 and 3 are empty. With 40 points to spend and
        // card 1 owned, neither cost nor ownership can be the reason for a refusal.
        c.Enemy(hp: 500);
        c.battle.PlayerTurn(true);
        c.f.state.apPoint = 40;
        c.f.game.deck.haveCardList.Add(1);
        Assert.False(c.battle.Do(a));
        Assert.Equal((40, false), (c.f.state.apPoint, c.battle.attackRunning));
    }

    [Fact]
    public void From_the_moment_the_run_is_lost_no_drop_is_taken_and_the_reset_runs_once()
    {
        var c = new CombatFixture();
        var e = c.Enemy(hp: 500);
        c.f.state.ChangeDia(30);
        // The Tanker is left standing and the run is still lost, so the attack refused further
        // down cannot be put down to a dead attacker.
        foreach (var j in new[] { Job.Hero, Job.Mage }) { c.Member(j).currentHp = 1; c.Member(j).Die(); }
        Assert.True(c.battle.gameOver);
        Assert.True(c.f.gm.screen.cardParent!.gameoverObj!.ActiveSelf);

        var hero = c.Card(Job.Hero);
        var from = c.f.host.ScreenPoint(hero.gameObject);
        c.f.host.Drag(from, from + new System.Numerics.Vector2(0, 200), 0.2f); // a revival push
        Assert.False(c.Hero.isAlive);
        Assert.Equal(30, c.f.state.Dia);
        Assert.False(c.battle.Do(new PlayerAction(ActionKind.EndTurn)));
        Assert.False(c.battle.Do(new PlayerAction(ActionKind.Attack, c.Member(Job.Tanker).characterJob, e.slot)));

        c.f.state.apPoint = 9;
        c.f.gm.GameOver();
        c.f.state.apPoint = 9; // a second call must not reset or save again
        c.f.gm.GameOver();
        // The saved 0 shows that the first call reset the 9 points before writing, and that the
        // second did not write its 9 over it.
        var saved = c.f.Saves.Load<GameManagerRecord>(Emberpath.Persistence.SaveFile.GameManagerId)!;
        Assert.Equal(0, saved.apPoint);
    }

    [Fact]
    public void A_lost_run_shows_no_turn_banner_even_when_a_turn_change_follows()
    {
        var c = new CombatFixture();
        c.Enemy(hp: 500);
        c.battle.PlayerTurn(true);
        var banner = c.f.gm.screen.turnText!.gameObject;
        // The banner is first seen to be shown, so that its absence later is known to come from
        // the loss.
        Assert.True(banner.activeInHierarchy);

        foreach (var j in new[] { Job.Hero, Job.Mage }) { c.Member(j).currentHp = 1; c.Member(j).Die(); }
        Assert.True(c.battle.gameOver);
        Assert.False(banner.activeInHierarchy);

        c.battle.PlayerTurn(true); // an enemy turn that was running when the last member fell hands back
        c.f.host.StepSeconds(0.5f);
        Assert.False(banner.activeInHierarchy);
    }
}
