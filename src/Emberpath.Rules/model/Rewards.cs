using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>What a reward item gives the member it is dropped on.</summary>
public enum BonusType { HP = 0, MinAttack = 1, MaxAttack = 2, HpUpAttackDown = 3, AttackUpHpDown = 4, Potion = 5, Dia = 6 }

/// <summary>What the reward window shows of its rules.</summary>
public enum RewardCue
{
    /// <summary>An item is in slot 0 (the value is its template's index).</summary>
    ItemShown,
    /// <summary>A card is in slot 1, with its offered cost.</summary>
    CardShown,
    /// <summary>The offer was taken: both slots empty themselves.</summary>
    Cleared,
    /// <summary>Another offer follows.</summary>
    NextOffer,
    /// <summary>The item went onto a member (given with the cue).</summary>
    ItemTaken,
    /// <summary>The offered card joined the deck.</summary>
    CardTaken,
    /// <summary>The last offer is done: back to the map.</summary>
    Ended,
}

/// <summary>
/// The chances of what rewards bring: the rare item on a window's first offer one time in <see cref="RareOneIn"/>,
/// and the card tiers' shares of a hundred draws, in the reward window and in packs and card tiles (the third tier
/// takes the rest). A what-if study changes them; the game plays the shipped ones.
/// </summary>
public sealed record RewardOdds(int RareOneIn = Rewards.RareOneIn, int RewardTier1 = 80, int RewardTier2 = 19, int PackTier1 = 90, int PackTier2 = 9);

public interface IRewardsView { void Play(RewardCue cue, Member? member = null); }

/// <summary>
/// The battle's rewards: a series of offers, each one item and one card; taking either ends the offer,
/// and the next follows until the battle's gift count is used up. A taken offer is gone at once, so a
/// second drop while it shrinks away takes nothing.
/// </summary>
public sealed class Rewards
{
    public const float OfferSeconds = 0.25f, ClearSeconds = 0.2f, EndSeconds = 0.5f;
    /// <summary>The first offer's item is the rare one once in this many.</summary>
    public const int RareOneIn = 20;
    public const int DiaBonus = 5;

    Game game;
    public IRewardsView? view;
    /// <summary>The item templates' kinds, in the order of the content; the last one is rare on the first offer.</summary>
    public BonusType[] bonusTemplates = Data.RewardItems.Kinds;

    /// <summary>The window is up: from the first offer until the way back to the map begins.</summary>
    public bool open { get; private set; }
    /// <summary>The template index of the item on offer, or -1 when slot 0 is empty.</summary>
    public int itemTemplate { get; private set; } = -1;
    public BonusType? item => itemTemplate >= 0 ? bonusTemplates[itemTemplate] : null;
    /// <summary>The card on offer and what it would cost, or null when slot 1 is empty.</summary>
    public CardTemplate? card { get; private set; }
    public int cardCost { get; private set; }
    /// <summary>An offer stands and can be taken.</summary>
    public bool offerShown => itemTemplate >= 0 || card != null;

    public Rewards(Game game) { this.game = game; }

    /// <summary>The reward window of a copied game, as it stands.</summary>
    internal Rewards CopyFor(Game copy)
    {
        var r = (Rewards)MemberwiseClone();
        r.game = copy;
        r.view = null;
        return r;
    }

    internal void Reset()
    {
        open = false;
        itemTemplate = -1;
        card = null;
        cardCost = 0;
    }

    IRandom rules => game.rules;
    GameState state => game.state;

    /// <summary>The window opens with its first offer, for the battle's enemy level.</summary>
    public void MakeBonus(int num)
    {
        open = true;
        game.clock.Start(game.clock.pools.newItem.Rent().For(this, num));
    }

    /// <summary>The first offer placed, then a moment before it can be taken.</summary>
    internal sealed class NewItemSteps : PooledSteps<NewItemSteps>
    {
        Rewards w = null!;
        int num;
        public NewItemSteps For(Rewards w, int num) { this.w = w; this.num = num; return this; }
        protected override void Clear() => w = null!;

        protected override bool Next(out Delay wait)
        {
            wait = Delay.Seconds(OfferSeconds);
            if (step++ > 0) return false;
            w.FirstOffer(num);
            return true;
        }
    }

    void FirstOffer(int num)
    {
        // Tougher fields may add offers: a chance of the enemy level in a hundred.
        if (rules.Range(0, 99) < num) state.giftCount += rules.Range(0, num >= 10 ? 2 : 1);
        if (itemTemplate < 0)
        {
            int last = bonusTemplates.Length - 1;
            PlaceItem(rules.Range(0, game.odds.RareOneIn - 1) == 0 ? last : rules.Range(0, last - 1));
        }
        var drawn = DrawCard();
        if (card == null) PlaceCard(drawn);
    }

    /// <summary>The reward tiers by the game's odds (as shipped: 80 % the first, 19 % the second, 1 % the third), then a card of that tier.</summary>
    CardTemplate DrawCard()
    {
        var deck = game.deck;
        int r = rules.Range(0, 99);
        var odds = game.odds;
        var tier = r < odds.RewardTier1 ? deck.appearLevel1 : r < odds.RewardTier1 + odds.RewardTier2 ? deck.appearLevel2 : deck.appearLevel3;
        return tier[rules.Range(0, tier.Count - 1)];
    }

    void PlaceItem(int template)
    {
        itemTemplate = template;
        view?.Play(RewardCue.ItemShown);
    }

    void PlaceCard(CardTemplate drawn)
    {
        card = drawn;
        cardCost = OfferedCost(game.deck, drawn.index);
        view?.Play(RewardCue.CardShown);
    }

    /// <summary>A kind already owned is offered one AP cheaper than it costs now, never below 1; a new kind at its tier's cost.</summary>
    public static int OfferedCost(Deck deck, int index) =>
        deck.haveCardList.Contains(index) ? Math.Max(1, deck.NeedAp(index) - 1) : deck.totalCard[index].BaseCost;

    /// <summary>Whether the item may go onto the member: only a member in the party and alive.</summary>
    public bool Accepts(Member? m) => itemTemplate >= 0 && m != null && game.party.IsShown(m) && m.isAlive;

    /// <summary>The item dropped on a member: applied once, and the offer is over. False (nothing applied) when it cannot be.</summary>
    public bool TakeItem(Member? m)
    {
        if (!Accepts(m)) return false;
        var type = bonusTemplates[itemTemplate];
        Clear();
        Apply(type, m!);
        view?.Play(RewardCue.ItemTaken, m);
        game.clock.Start(game.clock.pools.nextGift.Rent().For(this));
        return true;
    }

    /// <summary>The offered card picked: it joins the deck (an owned kind gets cheaper), and the offer is over.</summary>
    public bool TakeCard()
    {
        if (card is not { } taken) return false;
        Clear();
        game.deck.AddCard(taken.index);
        view?.Play(RewardCue.CardTaken);
        game.clock.Start(game.clock.pools.nextGift.Rent().For(this));
        return true;
    }

    void Clear()
    {
        itemTemplate = -1;
        card = null;
    }

    public void Apply(BonusType type, Member m)
    {
        switch (type)
        {
            case BonusType.HP: m.FullHPPlus(3); break;
            case BonusType.MinAttack: m.MinAttackUP(1); break;
            case BonusType.MaxAttack: m.MaxAttackUP(1); break;
            case BonusType.HpUpAttackDown: m.FullHPPlus(2); m.MaxAttackDown(1); break;
            case BonusType.AttackUpHpDown: m.FullHPMinus(2); m.MaxAttackUP(1); break;
            case BonusType.Potion: m.HealHP(30); break;
            case BonusType.Dia: state.Dia += DiaBonus; break; // counted, not shown: the counter shows it next time it is drawn
        }
    }

    /// <summary>An offer taken: a moment, then the next offer, or the end of the gifts.</summary>
    internal sealed class NextGiftSteps : PooledSteps<NextGiftSteps>
    {
        Rewards w = null!;
        public NextGiftSteps For(Rewards w) { this.w = w; return this; }
        protected override void Clear() => w = null!;

        protected override bool Next(out Delay wait)
        {
            var state = w.state;
            switch (step++)
            {
                case 0:
                    state.giftCount -= 1;
                    w.view?.Play(RewardCue.Cleared);
                    wait = Delay.Seconds(ClearSeconds);
                    return true;
                case 1:
                    if (state.giftCount <= 0)
                    {
                        // The end of the gifts: a moment to see the last one land, then the way back.
                        wait = Delay.Seconds(EndSeconds);
                        return true;
                    }
                    w.view?.Play(RewardCue.NextOffer);
                    w.PlaceItem(w.rules.Range(0, w.bonusTemplates.Length - 1));
                    w.PlaceCard(w.DrawCard());
                    break;
                default:
                    w.open = false;
                    w.view?.Play(RewardCue.Ended);
                    break;
            }
            wait = default;
            return false;
        }
    }
}
