using System.Numerics;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Cards;

/// <summary>
/// A card offered on a pick screen (the battle reward window, the card reward screen): a release picks it
/// into the deck when its screen allows. The battle reward offers only the card shown large (past 1.1×);
/// the card reward screen takes one pick per showing.
/// </summary>
public sealed class RewardCard : Component, IPointerHandler
{
    public const float PickScale = 1.1f;

    public int cardIndex;
    /// <summary>Only a card shown larger than <see cref="PickScale"/> can be taken (the battle reward's rolling offer).</summary>
    public bool needsFocus;
    /// <summary>The screen's one pick per showing; null when the screen has no such limit.</summary>
    public PickAllowance? allowance;
    /// <summary>What the screen does once the card is taken: mark the slot, go on to the next gift, fade out.</summary>
    public Action<RewardCard>? picked;

    public void OnPointerDown(in PointerEvent e) { }
    public void OnDrag(in PointerEvent e) { }

    public void OnPointerUp(in PointerEvent e)
    {
        if (needsFocus && gameObject.localScale.X <= PickScale) return;
        if (allowance != null && !allowance.Take()) return;
        var gm = runtime.Single<GameManager>()!;
        gameObject.KillTweens(complete: false);
        gm.game.deck.AddCard(cardIndex);
        gm.audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        picked?.Invoke(this);
    }
}

/// <summary>One pick per showing of a screen: set when the screen shows, taken by the first pick.</summary>
public sealed class PickAllowance
{
    public bool newCard;
    public bool Take()
    {
        if (!newCard) return false;
        newCard = false;
        return true;
    }
}
