using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Model;

public enum CardType { ToEnemy = 0, ToPlayer = 1 }

/// <summary>A card kind of the catalogue: its tier, whom it is dropped on, what the enemy side hands its effect, where it may be played.</summary>
public sealed class CardTemplate
{
    public int index;
    /// <summary>The rarity tier, 1..3: it fixes the base cost and the tier draws.</summary>
    public int tier = 1;
    public CardType cardType;
    public int cardPower, affectTurn;
    /// <summary>The effect needs no battle, so the card may be played on the map too.</summary>
    public bool onMap;

    public int BaseCost => tier switch { 1 => 5, 2 => 10, _ => 20 };
}

/// <summary>What the deck row shows of its rules.</summary>
public interface IDeckView
{
    /// <summary>A card joined the deck at this position.</summary>
    void Equipped(int position);
    /// <summary>The owned card at this position got cheaper (or was offered again at cost 1).</summary>
    void Cheaper(int position);
    /// <summary>The deck was emptied (the run is lost).</summary>
    void Emptied();
}

/// <summary>
/// The deck: the owned card kinds in row order with their running costs (the saved record is the deck
/// itself), and the catalogue with its tiers. Owning is for good: a card played costs AP and stays.
/// </summary>
public sealed class Deck : SkillCardsRecord
{
    public const int PackPrice = 30, PackSize = 5;

    readonly Game game;
    public IDeckView? view;
    public readonly CardTemplate[] totalCard;
    public readonly List<CardTemplate> appearLevel1 = new(), appearLevel2 = new(), appearLevel3 = new();

    public Deck(Game game, CardTemplate[] catalogue)
    {
        this.game = game;
        totalCard = catalogue;
        foreach (var c in catalogue) (c.tier == 1 ? appearLevel1 : c.tier == 2 ? appearLevel2 : appearLevel3).Add(c);
    }

    /// <summary>The deck of a copied game: its own owned cards and costs over the shared catalogue.</summary>
    internal Deck(Game copy, Deck from)
    {
        game = copy;
        totalCard = from.totalCard;
        appearLevel1 = from.appearLevel1; appearLevel2 = from.appearLevel2; appearLevel3 = from.appearLevel3;
        haveCardList = new List<int>(from.haveCardList);
        needAps = new List<int>(from.needAps);
    }

    internal void Reset()
    {
        haveCardList.Clear();
        needAps.Clear();
    }

    IRandom rules => game.rules;

    /// <summary>The running cost of the card kind, or its tier's when it is not owned.</summary>
    public int NeedAp(int index)
    {
        int k = haveCardList.IndexOf(index);
        return k >= 0 ? NeedApAt(k) : totalCard[index].BaseCost;
    }

    /// <summary>The running cost of the card in row <paramref name="k"/> of the owned list, as <see cref="NeedAp"/> gives it
    /// for that card: the row never holds a kind twice (a kind given again is made cheaper, a loaded row drops repeats).</summary>
    public int NeedApAt(int k) => k < needAps.Count ? needAps[k] : totalCard[haveCardList[k]].BaseCost;

    /// <summary>Gives a card of that kind: a new kind joins the row at its tier's cost, an owned one costs 1 AP less (never below 1).</summary>
    public void AddCard(int index)
    {
        int k = haveCardList.IndexOf(index);
        if (k >= 0)
        {
            if (k < needAps.Count && needAps[k] > 1) needAps[k]--;
            view?.Cheaper(k);
            return;
        }
        haveCardList.Add(index);
        needAps.Add(totalCard[index].BaseCost);
        view?.Equipped(haveCardList.Count - 1);
    }

    /// <summary>The tier draw by the game's odds (as shipped: 90 % the first tier, 9 % the second, 1 % the third), then a card of that tier.</summary>
    public CardTemplate DrawByTier()
    {
        int r = rules.Range(0, 99);
        var odds = game.odds;
        var tier = r < odds.PackTier1 ? appearLevel1 : r < odds.PackTier1 + odds.PackTier2 ? appearLevel2 : appearLevel3;
        return tier[rules.Range(0, tier.Count - 1)];
    }

    public void AddRandomCard() => AddCard(DrawByTier().index);

    /// <summary>Takes the kind out of the owned list (the row and the costs are left as they are).</summary>
    public void RemoveCardInList(int index)
    {
        int k = haveCardList.IndexOf(index);
        if (k >= 0) haveCardList.RemoveAt(k);
    }

    /// <summary>A pack: the price paid, then <see cref="PackSize"/> cards of any kind, one every 0.05 s; then the run is saved.</summary>
    public bool BuyPack()
    {
        if (!game.state.UseDia(PackPrice)) return false;
        BuyCard(PackSize);
        return true;
    }

    /// <param name="alwaysSave">Save after the cards even on a fresh game (the free first pack must not be lost).</param>
    public void BuyCard(int num, bool alwaysSave = false) => game.clock.Start(BuyCardDelay(num, alwaysSave));

    IEnumerator<Delay> BuyCardDelay(int num, bool alwaysSave)
    {
        for (int i = 0; i < num; i++)
        {
            AddCard(rules.Range(0, totalCard.Length - 1));
            yield return Delay.Seconds(0.05f);
        }
        if (alwaysSave || (game.saves != null && game.saves.Exists(SaveFile.DataFile))) game.CallSave();
    }

    /// <summary>The run is lost: the deck, its costs and its row go.</summary>
    public void Empty()
    {
        haveCardList.Clear();
        needAps.Clear();
        view?.Emptied();
    }
}
