/*
 * Follows one card from purchase to play on a single fixture: a pack is bought with diamonds, the
 * row mirrors the deck's card list in the same order, an enemy is stood on a tile, and a card is
 * dragged onto a member. The steps share one game state, so the drawer, the diamonds and the
 * action points left by one step are what the next starts from.
 */
using Emberpath.Cards;
using Emberpath.Model;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Cards;

public class DeckScenarioTests
{
    [Fact]
    public void A_pack_bought_at_the_shop_arrives_in_the_row_and_a_card_dragged_onto_a_member_plays_in_battle()
    {
        var f = new StageFixture(seed: 9);
        var deck = f.game.deck;
        f.state.ChangeDia(30);
        f.TapButton("DeckButton");
        f.host.StepSeconds(0.4f); // the drawer has risen
        f.TapButton("Shop");
        f.host.StepSeconds(0.5f);
        Assert.Equal(0, f.state.Dia);
        Assert.InRange(deck.haveCardList.Count, 1, 5);
        var row = f.gm.screen.deckRow!;
        Assert.Equal(deck.haveCardList.Count, row.cards.Count);
        Assert.Equal(deck.haveCardList, row.cards.Select(c => c.card.index));
        f.TapButton("Shop"); // no diamonds left: nothing bought
        f.host.StepSeconds(0.5f);
        Assert.Equal(deck.haveCardList.Count, row.cards.Count);

        f.Stand(0, T.Enemy);
        var tile = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(tile.X, tile.Y);
        f.host.StepSeconds(2.5f);
        Assert.True(f.game.battle.Live);

        // Index 7 is added only if the pack did not bring it, because Single throws on a missing
        // or a doubled card.
        if (!deck.haveCardList.Contains(7)) deck.AddCard(7);
        var heal = row.cards.Single(c => c.card.index == 7);
        var mage = f.game.party[Job.Mage];
        mage.currentHp = 1;
        // With 3 points against a cost of 5 the drop is refused, so the Mage stays at 1 HP.
        f.state.apPoint = 3; // short of the cost: refused, nothing paid
        if (!f.gm.screen.skillCardCanvas!.GetComponentInChildren<Emberpath.Platform.Drawer>()!.isOpen) f.TapButton("DeckButton");
        f.host.StepSeconds(0.4f);
        var mageCard = f.gm.screen.cardParent!.playerCards[(int)Job.Mage].gameObject;
        f.host.Drag(f.host.ScreenPoint(heal.gameObject), f.host.ScreenPoint(mageCard), 0.3f);
        Assert.Equal((1, 3), (mage.currentHp, f.state.apPoint));

        f.state.apPoint = 20;
        f.host.StepSeconds(0.4f);
        f.host.Drag(f.host.ScreenPoint(heal.gameObject), f.host.ScreenPoint(mageCard), 0.3f);
        Assert.Equal(20, mage.currentHp); // 1 + 30, held to the Mage's full 20
        Assert.Equal(15, f.state.apPoint); // the herb's 5 AP
        Assert.Contains(7, deck.haveCardList); // a played card stays in the deck
    }
}
