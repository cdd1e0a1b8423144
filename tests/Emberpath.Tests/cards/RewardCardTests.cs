/*
 * Checks when a tap on an offered card puts it into the deck. Offer builds one card at a known
 * point of the stage, the test arms it through a callback, and taps at that same point try to take
 * it. One branch is gated by the card's scale, the other by a PickAllowance that a successful pick
 * uses up.
 */
using System.Numerics;
using Emberpath.Cards;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Cards;

/// <summary>The two pick screens' card branches, on a small fixture: a card element on a canvas of the stage scene.</summary>
public class RewardCardTests
{
    static (StageFixture f, RewardCard card) Offer(int index, Action<RewardCard> with)
    {
        var f = new StageFixture();
        var canvas = Ui.Canvas(f.runtime, "PickCanvas", 900);
        var o = Ui.Image(canvas, "Offer", new Vector2(640, 400), new Vector2(150, 200), Color.White, raycast: true).gameObject;
        var card = o.AddComponent(new RewardCard { screen = f.gm.screen, cardIndex = index });
        // The callback runs before the first step, so the card's flags are in place by its first
        // frame.
        with(card);
        f.host.Step();
        return (f, card);
    }

    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(1.1f, false)]
    public void The_battle_reward_gives_the_card_shown_large_only(float scale, bool taken)
    {
        int picks = 0;
        var (f, card) = Offer(12, c => { c.needsFocus = true; c.picked = _ => picks++; });
        card.gameObject.localScale = new Vector2(scale);
        f.host.Tap(640, 400);
        Assert.Equal(taken, f.game.deck.haveCardList.Contains(12));
        Assert.Equal(taken ? 1 : 0, picks);
    }

    [Fact]
    public void The_card_reward_screen_takes_one_pick_a_showing_and_an_owned_kind_gets_cheaper()
    {
        var allowance = new PickAllowance();
        var (f, card) = Offer(12, c => c.allowance = allowance);
        f.host.Tap(640, 400);
        Assert.Empty(f.game.deck.haveCardList); // not shown as offering yet
        allowance.newCard = true;
        f.host.Tap(640, 400);
        f.host.Tap(640, 400);
        Assert.Equal(new[] { 12 }, f.game.deck.haveCardList);
        allowance.newCard = true; // shown again: the owned kind is offered once more
        f.host.Tap(640, 400);
        // A single entry of 4 shows that the repeat pick changed the owned card's cost and added
        // no second card.
        Assert.Equal(new[] { 4 }, f.game.deck.needAps);
    }
}
