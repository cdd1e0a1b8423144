using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Party;

/// <summary>The party formation: five slots, one per job; a slot is shown while its member takes part.</summary>
public sealed class PlayerCardParent : Component
{
    public GameObject[] cardPosition = new GameObject[5];
    public PlayerCard[] playerCards = new PlayerCard[5];
    public Material breathMaterial, redOutlineMaterial;
    public GameObject? gameoverObj;

    /// <summary>How much larger than the rest the member under a dragged reward is drawn (0.8 against 0.7).</summary>
    public const float HoverGrowth = 0.8f / 0.7f;

    /// <summary>While a reward is dragged over the party: every member at <paramref name="restScale"/>, the one under it a little larger.</summary>
    public void ShowHover(PlayerCard? hovered, float restScale)
    {
        foreach (var c in playerCards)
            if (c != null) c.gameObject.localScale = new System.Numerics.Vector2(c == hovered ? restScale * HoverGrowth : restScale);
    }
    /// <summary>The map's status drawer holds the formation here while the party view is open.</summary>
    public GameObject? partyView;

    public bool InStatusDrawer => partyView != null && gameObject.parent == partyView;

    /// <summary>Every member back to its rest place and scale.</summary>
    public void PositionInit()
    {
        foreach (var m in playerCards) m?.PositionInit();
    }

    /// <summary>Places the slots and rests the cards for the battle field or for the party view's row.</summary>
    public void Arrange(bool onField)
    {
        PlaceSlots(onField);
        for (int i = 0; i < cardPosition.Length; i++)
        {
            if (playerCards[i] is not { } card) continue;
            card.startScale = new Vector2(onField ? MemberCards.FieldScale : MemberCards.SheetScale);
            card.gameObject.KillTweens(complete: false);
            card.gameObject.localPosition = Vector2.Zero;
            card.gameObject.localScale = card.startScale;
        }
    }

    /// <summary>The shown slots, in slot order, centred by how many there are: a small party leaves no hole.</summary>
    public void PlaceSlots(bool onField)
    {
        int count = 0;
        foreach (var slot in cardPosition) if (slot != null && slot.ActiveSelf) count++;
        int place = 0;
        for (int i = 0; i < cardPosition.Length; i++)
        {
            if (cardPosition[i] is not { } slot) continue;
            int at = slot.ActiveSelf ? place++ : place;
            slot.localPosition = onField ? MemberCards.FieldPosition(at, count) : MemberCards.RowPosition(at, count);
        }
    }

    public void OffOutline()
    {
        foreach (var m in playerCards) m?.SetFrameOutline(false);
    }
}
