using System.Numerics;
using Emberpath.Cards;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>
/// The card reward screen of weapon tiles and some random tiles: each showing offers a card per slot, one
/// of which may be picked into the deck; then the screen fades out and the map goes on.
/// </summary>
public sealed class CardGetEvent : Component
{
    public const float OfferScale = 1.5f, FadeInSeconds = 0.5f, FadeOutSeconds = 0.5f, CloseDelay = 1f, MarkerSeconds = 0.25f;

    public GameObject panel = null!;
    public FadeGroup group = null!;
    public CanvasGroupFadeEvent fadeIn = null!;
    public GameObject[] position = Array.Empty<GameObject>();
    public GameObject pickMarker = null!;
    public readonly PickAllowance allowance = new();
    /// <summary>The map waits for this once the screen has closed.</summary>
    public Action? closed;

    /// <summary>What the stage's views share; handed in by the builder.</summary>
    public BattleScreen screen = null!;
    CardReward rules => screen.game.cardReward;

    public bool IsShown => gameObject.activeInHierarchy;
    /// <summary>The screen shows its offers and a pick is still open.</summary>
    public bool Offering => IsShown && allowance.newCard;

    /// <summary>
    /// Opens the screen with new offers. Showing it fades it in (the panel's fade event); a weapon tile
    /// starts that fade-in itself, and so does a showing over a screen still up, so it is always wholly seen.
    /// </summary>
    public void Show(bool startFade = false)
    {
        bool wasShown = IsShown;
        panel.KillTweens(complete: false); // a fade-out still running must not close the new showing
        gameObject.SetActive(true);
        rules.Show();
        allowance.newCard = true;
        pickMarker.SetActive(false);
        for (int s = 0; s < position.Length; s++)
        {
            var slot = position[s];
            for (int c = slot.childCount - 1; c >= 0; c--) runtime.Destroy(slot.GetChild(c));
            if (s < rules.offers.Count) Offer(slot, rules.offers[s]);
        }
        if (startFade || wasShown)
        {
            panel.KillTweens(complete: false);
            fadeIn.FadeIn();
        }
    }

    void Offer(GameObject slot, CardOffer offer)
    {
        var template = screen.game.deck.totalCard[offer.cardIndex];
        var face = Content.CardFace(offer.cardIndex);
        var o = Face(slot, template, face.icon);
        var lang = screen.language;
        Lang.Put(o.GetChild(1).GetComponent<Text>()!, SkillCard.Title(face.name.In(lang), offer.cost), lang);
        Lang.Put(o.GetChild(2).GetComponent<Text>()!, face.desc, lang);
        o.localPosition = Vector2.Zero;
        o.localScale = new Vector2(OfferScale);
        o.AddComponent(new RewardCard { screen = screen, cardIndex = offer.cardIndex, allowance = allowance, picked = Picked });
    }

    void Picked(RewardCard card)
    {
        rules.newCard = false;
        var o = card.gameObject;
        var slot = o.parent!;
        pickMarker.localPosition = slot.localPosition;
        pickMarker.SetActive(true);
        pickMarker.localScale = new Vector2(0.6f);
        pickMarker.ScaleTo(1f, MarkerSeconds).SetEase(Ease.OutBack);
        // The taken card leaves its slot at once, so the slot reads as taken, and shrinks away over the marker.
        var at = o.position;
        o.SetParent(panel);
        o.position = at;
        o.ScaleTo(0f, MarkerSeconds).SetEase(Ease.InBack).OnComplete(() => runtime.Destroy(o));
        screen.owner.DelayedCall(CloseDelay, FadeOut);
    }

    void FadeOut()
    {
        group.FadeTo(0f, FadeOutSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            gameObject.SetActive(false);
            screen.stageManager?.MapInit();
            closed?.Invoke();
        });
    }

    /// <summary>Which slot's offer sits under the N-th position, or null when that slot's card is gone.</summary>
    public GameObject? OfferIn(int slot) =>
        slot >= 0 && slot < position.Length && position[slot].childCount > 0 ? position[slot].GetChild(0) : null;

    // ---------- the look ----------

    static readonly Color Ink = Color.Hex("#3b2f25"), Cream = TitleScreen.Cream, Gold = TitleScreen.Gold;

    /// <summary>An offered card's face, as the deck row draws it: picture on the tier's disc (child 0), name line (1), description (2).</summary>
    static GameObject Face(GameObject slot, CardTemplate template, string icon)
    {
        var o = Ui.Image(slot, "Card" + template.index, Vector2.Zero, SkillCard.Size, Cream, Shape.Card, raycast: true).gameObject;
        o.GetComponent<Image>()!.shadow = true;
        var tier = template.tier == 3 ? Gold : template.tier == 2 ? Color.Hex("#9b6bd6") : Color.Hex("#6d8fb3");
        // Picture, name and a three-line description stacked so the last line keeps clear of the card's foot.
        var disc = Ui.Image(o, "Picture", new Vector2(0, 52), new Vector2(80, 80), tier, Shape.Disc);
        Ui.Icon(disc.gameObject, "Icon", icon, Vector2.Zero, 58, Cream);
        var name = Ui.Label(o, "NameLine", "", new Vector2(0, -6), new Vector2(136, 26), 18, Ink);
        name.bold = true;
        name.bestFit = true;
        var desc = Ui.Label(o, "Desc", "", new Vector2(0, -56), new Vector2(130, 62), 14, Ink);
        desc.bestFit = true;
        return o;
    }

    public static readonly Vector2[] SlotPositions = { new(-240, -30), new(0, -30), new(240, -30) };

    /// <summary>The screen: a dim that keeps taps off the map, the parchment board with its title, the pick marker and the slots.</summary>
    public static CardGetEvent Build(Runtime rt, GameManager gm)
    {
        var root = Ui.Canvas(rt, "CardGetCanvas", 845);
        var panel = Ui.Element(root, "Panel", new Vector2(640, 400), new Vector2(Runtime.CanvasWidth, Runtime.CanvasHeight));
        var group = panel.AddComponent(new FadeGroup { alpha = 0f });
        var fadeIn = panel.AddComponent(new CanvasGroupFadeEvent { fadeTime = FadeInSeconds });
        WindowFrame.Dim(panel, Vector2.Zero, new Vector2(1280, 800));
        var board = WindowFrame.Build(panel, "Board", Vector2.Zero, new Vector2(860, 600), "cardRewardTitle", raycast: false);
        board.BandIcon(UiIcons.Of("cardRewardIcon"), Gold);
        // The pick marker: a gold ring behind the slot that was taken.
        var marker = Ui.Image(panel, "PickMarker", Vector2.Zero, new Vector2(260, 330), Gold.WithAlpha(0.35f), Shape.Rounded);
        Ui.Icon(marker.gameObject, "Check", UiIcons.Of("pickedIcon"), Vector2.Zero, 120, Color.Hex("#4f9a5c"));
        marker.gameObject.SetActive(false);
        Texts.Label(panel, "Text", "cardRewardText", new Vector2(0, -250), new Vector2(760, 40), 24, Ink);
        var slots = new GameObject[SlotPositions.Length];
        for (int s = 0; s < slots.Length; s++) slots[s] = Ui.Element(panel, "Slot" + s, SlotPositions[s], SkillCard.Size);
        var view = root.AddComponent(new CardGetEvent { screen = gm.screen, panel = panel, group = group, fadeIn = fadeIn, position = slots, pickMarker = marker.gameObject });
        root.SetActive(false);
        gm.cardGetEvent = root;
        return view;
    }
}
