namespace Emberpath.Model;

/// <summary>One card offered on the card reward screen: its kind and the cost its name line shows.</summary>
public readonly record struct CardOffer(int cardIndex, int cost);

/// <summary>
/// The card reward screen's rules: each showing rolls one card per slot by the tier draw and lets one be
/// picked into the deck. An owned kind is offered at one AP less than it costs now (never below 1), which
/// is what picking it again makes it cost.
/// </summary>
public sealed class CardReward
{
    public const int Slots = 3;

    readonly Game game;
    public readonly List<CardOffer> offers = new(Slots);
    /// <summary>A card may still be picked in this showing.</summary>
    public bool newCard;

    public CardReward(Game game) { this.game = game; }

    internal CardReward(Game copy, CardReward from)
    {
        game = copy;
        offers.AddRange(from.offers);
        newCard = from.newCard;
    }

    internal void Reset()
    {
        offers.Clear();
        newCard = false;
    }

    /// <summary>A new showing: the slots roll in order, and one pick is allowed.</summary>
    public void Show()
    {
        newCard = true;
        offers.Clear();
        for (int s = 0; s < Slots; s++)
        {
            int index = game.deck.DrawByTier().index;
            offers.Add(new CardOffer(index, OfferedCost(index)));
        }
    }

    public int OfferedCost(int index)
    {
        var deck = game.deck;
        return deck.haveCardList.Contains(index) ? Math.Max(1, deck.NeedAp(index) - 1) : deck.totalCard[index].BaseCost;
    }

    /// <summary>Takes the offer in slot <paramref name="slot"/> into the deck; false once this showing's pick is spent.</summary>
    public bool Pick(int slot)
    {
        if (!newCard || slot < 0 || slot >= offers.Count) return false;
        newCard = false;
        game.deck.AddCard(offers[slot].cardIndex);
        return true;
    }
}
