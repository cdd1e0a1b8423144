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
public sealed class RewardCard : Component, IPointerHandler, IKeyTarget
{
    public KeyUse keyUse => KeyUse.Press;

    public const float PickScale = 1.1f;

    /// <summary>What the stage's views share; handed in by the builder.</summary>
    public BattleScreen screen = null!;
    public int cardIndex;
    /// <summary>Only a card shown larger than <see cref="PickScale"/> can be taken (the battle reward's rolling offer).</summary>
    public bool needsFocus;
    /// <summary>The screen's one pick per showing; null when the screen has no such limit.</summary>
    public PickAllowance? allowance;
    /// <summary>What the screen does once the card is taken: mark the slot, go on to the next gift, fade out.</summary>
    public Action<RewardCard>? picked;
    /// <summary>The card lifts to <see cref="HeldScale"/> while pressed and follows the pointer (the battle reward's offer).</summary>
    public bool growsOnPress;
    /// <summary>The screen's own rule for taking the card (it adds it to the deck itself); false leaves the card where it was.
    /// Without one, the deck takes the card.</summary>
    public Func<bool>? take;
    public bool drag;

    public const float HeldScale = 2f;

    public void OnPointerDown(in PointerEvent e)
    {
        if (!growsOnPress) return;
        drag = true;
        gameObject.KillTweens(complete: false);
        gameObject.ScaleTo(HeldScale, 0.1f);
        if (gameObject.GetComponent<FadeGroup>() is { } g) g.alpha = 0.5f;
    }

    public void OnDrag(in PointerEvent e)
    {
        if (drag) gameObject.position = e.position;
    }

    public void OnPointerUp(in PointerEvent e)
    {
        drag = false;
        if (needsFocus && gameObject.localScale.X <= PickScale) { Settle(); return; }
        if (allowance != null && !allowance.Take()) return;
        if (take != null && !take()) { Settle(); return; }
        gameObject.KillTweens(complete: false);
        if (take == null) screen.game.deck.AddCard(cardIndex);
        screen.audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        picked?.Invoke(this);
    }

    /// <summary>Not taken: a lifted card goes back into its slot.</summary>
    void Settle()
    {
        if (!growsOnPress) return;
        gameObject.KillTweens(complete: false);
        gameObject.LocalMoveTo(Vector2.Zero, 0.2f).SetEase(Ease.OutBack);
        gameObject.ScaleTo(1f, 0.15f);
        if (gameObject.GetComponent<FadeGroup>() is { } g) g.alpha = 1f;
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
