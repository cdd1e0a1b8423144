/*
 * Pins down the numbers behind the random events and the card reward by calling the rules directly
 * on a three-member run. Each test builds its own game, sets the health, deck or fallen members it
 * needs, then applies an event or shows the offers and reads the model back. Where a draw decides
 * the result, game.rules is swapped for a ScriptedRandom before the call, so the scripted numbers
 * must stand in the order in which the rules ask for them.
 */
using Emberpath.Model;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Model;

/// <summary>The random events' effects and the card reward's offers, on the rules alone.</summary>
public class EventAndCardRewardTests
{
    /// <summary>Hero, Tanker and Mage in the run, every member at full health.</summary>
    static Game NewGame()
    {
        var game = FastRunner.NewGame(7, 1);
        game.party.availablePlayer = new[] { true, true, true, false, false };
        foreach (var m in game.party.members) m.currentHp = m.fullHP;
        return game;
    }

    [Theory]
    [InlineData(0, 33, 33, 26)] // 6.6 → 7 lost
    [InlineData(0, 12, 12, 10)] // 2.4 → 2 lost
    [InlineData(21, 25, 25, 17)] // 25 × 0.3f lies just over 7.5: 8 lost
    [InlineData(15, 25, 1, 13)] // 12.5 → 12 healed
    [InlineData(14, 25, 1, 25)]
    [InlineData(3, 40, 5, 1)] // an event never kills
    public void Party_wide_events_round_half_to_even_and_never_kill(int e, int fullHP, int hp, int after)
    {
        var game = NewGame();
        var hero = game.party.members[0];
        hero.fullHP = fullHP;
        hero.currentHp = hp;
        game.events.Apply(e, null);
        Assert.Equal(after, hero.currentHp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(14)]
    [InlineData(19)]
    public void Party_wide_events_skip_the_fallen_and_those_not_in_the_run(int e)
    {
        var game = NewGame();
        var (tanker, archer, mage) = (game.party.members[1], game.party.members[3], game.party.members[2]);
        tanker.currentHp = 0;
        tanker.isAlive = false;
        // Ten short of full while out of the run, so a wrongly applied heal would show as well as
        // a loss.
        archer.currentHp = archer.fullHP - 10;
        // The mage has room both ways, since the theory mixes events that hurt with events that
        // heal.
        int archerHp = archer.currentHp, mageHp = mage.currentHp = mage.fullHP - 5;
        game.events.Apply(e, null);
        Assert.Equal(0, tanker.currentHp);
        Assert.Equal(archerHp, archer.currentHp);
        Assert.NotEqual(mageHp, mage.currentHp);
    }

    [Fact]
    public void The_event_is_drawn_after_its_member_and_only_the_living_in_the_run_can_be_drawn()
    {
        var game = NewGame();
        game.party.members[0].isAlive = false;
        game.rules = new ScriptedRandom(1, 24); // the second of Tanker and Mage, then event 24
        game.events.ShowEvent();
        Assert.Same(game.party.members[2], game.events.tempPlayer);
        Assert.Equal(24, game.events.shown);
        // Read before EventCard, which raises maxPower in place; the gain is cut to a whole
        // number, so 9 would become 11.
        int max = game.party.members[2].maxPower;
        game.events.EventCard();
        Assert.Equal(max + (int)(0.3 * max), game.party.members[2].maxPower);
        Assert.Equal(-1, game.events.shown);
    }

    [Fact]
    public void Only_the_party_wide_events_but_the_first_keep_their_card_in_place()
    {
        var kept = Enumerable.Range(0, Events.Count).Where(Events.KeepsCardInPlace);
        Assert.Equal(new[] { 3, 14, 19, 21 }, kept);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(25)]
    public void An_event_number_outside_the_cards_does_nothing(int e)
    {
        var game = NewGame();
        // ToArray takes the values now; a lazy query would read the members after Apply and
        // compare them with themselves.
        var before = game.party.members.Select(m => (m.currentHp, m.fullHP, m.defence, m.accuracyRate)).ToArray();
        game.events.Apply(e, game.party.members[0]);
        Assert.Equal(before, game.party.members.Select(m => (m.currentHp, m.fullHP, m.defence, m.accuracyRate)).ToArray());
    }

    [Fact]
    public void An_owned_card_is_offered_one_AP_cheaper_but_never_below_one_and_one_pick_a_showing()
    {
        var game = NewGame();
        var deck = game.deck;
        int a = deck.appearLevel1[0].index, b = deck.appearLevel1[1].index, c = deck.appearLevel1[2].index;
        deck.AddCard(a);
        deck.AddCard(b);
        // needAps runs parallel to haveCardList: the first owned card costs 2 and is offered at 1,
        // the second costs 1 and stays at 1.
        deck.needAps[0] = 2;
        deck.needAps[1] = 1;
        // Per slot: the tier roll (below 90: the first tier), then the card of that tier.
        game.rules = new ScriptedRandom(0, 0, 89, 1, 50, 2);
        game.cardReward.Show();
        Assert.Equal(new[] { new CardOffer(a, 1), new CardOffer(b, 1), new CardOffer(c, 5) }, game.cardReward.offers);

        Assert.True(game.cardReward.Pick(2));
        // The first pick closes the showing. The refused card leaves its owned copy at 2 AP,
        // because a cheaper offer reaches needAps only when picked.
        Assert.False(game.cardReward.Pick(0));
        Assert.Equal(new[] { a, b, c }, deck.haveCardList);
        Assert.Equal(new[] { 2, 1, 5 }, deck.needAps);
    }

    [Fact]
    public void A_tier_roll_of_99_offers_a_third_tier_card_in_that_slot_only()
    {
        var game = NewGame();
        var deck = game.deck;
        // Pairs of tier roll and card: 99 gives the third tier, 90 the second, 0 the first. With
        // the 89 scripted in the test above, this fixes the edge between the first two tiers.
        game.rules = new ScriptedRandom(99, 0, 90, 0, 0, 0);
        game.cardReward.Show();
        Assert.Equal(new[] { 3, 2, 1 }, game.cardReward.offers.Select(o => deck.totalCard[o.cardIndex].tier));
        Assert.Equal(new[] { 20, 10, 5 }, game.cardReward.offers.Select(o => o.cost));
    }
}
