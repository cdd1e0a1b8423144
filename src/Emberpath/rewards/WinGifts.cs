using System.Numerics;
using Emberpath.Cards;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>
/// The reward window after a won battle: a parchment panel on the field's right half with two slots under
/// "Positions" (the item, the card) and the pick marker as their third sibling. It plays what the rules of
/// <see cref="Model.Rewards"/> report: the offers coming and going, and the way back to the map.
/// </summary>
public sealed class WinGifts : Component, IRewardsView
{
    static readonly Color Cream = TitleScreen.Cream, Gold = TitleScreen.Gold, Ink = Color.Hex("#3b2f25");
    public const float ItemSize = 120f, AppearSeconds = 0.15f;

    public GameManager gm = null!;
    public GameObject[] positions = null!;
    public GameObject pickMarker = null!;
    /// <summary>The line under the offer: the item's text while it is held.</summary>
    public Text desc = null!;
    public WinGift? itemShown;
    public RewardCard? cardShown;

    Model.Rewards rules => gm.game.rewards;

    public static WinGifts Build(Runtime rt, GameManager gm)
    {
        var canvas = Ui.Canvas(rt, "WinGiftsCanvas", 700);
        // On the field's right half, where the enemies stood: the party stays in sight for the drop.
        var window = Ui.Element(canvas, "BonusWindow", new Vector2(940, 400), Vector2.Zero);
        var frame = WindowFrame.Build(window, "Panel", Vector2.Zero, new Vector2(520, 440), "rewardTitle");
        var p = frame.page;
        frame.BandIcon(UiIcons.Of("bonusIcon"), Gold);
        var hint = Texts.Label(p, "Hint", "rewardHint", new Vector2(0, 124), new Vector2(480, 32), 19, Ink.WithAlpha(0.8f));
        hint.bestFit = true;
        Ui.Image(p, "Rule", new Vector2(0, 100), new Vector2(440, 2), Gold.WithAlpha(0.6f));

        var holder = Ui.Element(p, "Positions", new Vector2(0, -20), Vector2.Zero);
        var itemSlot = Ui.Element(holder, "ItemSlot", new Vector2(-125, 0), new Vector2(160, 200));
        var cardSlot = Ui.Element(holder, "CardSlot", new Vector2(125, 0), SkillCard.Size);
        // The pick marker: the third child of "Positions", moved onto the slot whose card was taken.
        var marker = Ui.Icon(holder, "PickMarker", UiIcons.Of("bonusIcon"), Vector2.Zero, 120, Gold);
        marker.gameObject.AddComponent(new DisableTimer { disableTime = 0.6f, scaleUp = true });
        marker.gameObject.SetActive(false);
        // The item's bed: a faint ring it rests in and returns to.
        var bed = Ui.Image(itemSlot, "Bed", Vector2.Zero, new Vector2(ItemSize + 24, ItemSize + 24), Gold.WithAlpha(0.18f), Shape.Disc);
        bed.gameObject.SetSiblingIndex(0);
        Texts.Label(holder, "Or", "rewardOr", Vector2.Zero, new Vector2(80, 30), 20, Ink.WithAlpha(0.7f));

        var desc = Ui.Label(p, "Desc", "", new Vector2(0, -170), new Vector2(480, 40), 24, Ink);
        desc.bold = true;
        desc.bestFit = true;
        gm.cardDesc ??= desc;

        var gifts = canvas.AddComponent(new WinGifts { gm = gm, positions = new[] { itemSlot, cardSlot }, pickMarker = marker.gameObject, desc = desc });
        canvas.SetActive(false);
        gm.bonusWindow = canvas;
        return gifts;
    }

    protected override void OnCreated() => rules.view = this;

    protected override void OnDestroyed() { if (rules.view == this) rules.view = null; }

    /// <summary>The panel that opens (scaled in) and the slots' owner.</summary>
    public GameObject Window => gameObject.GetChild(0);

    public void Play(RewardCue cue, Member? member = null)
    {
        switch (cue)
        {
            case RewardCue.ItemShown: ShowItem(); break;
            case RewardCue.CardShown: ShowCard(); break;
            case RewardCue.Cleared:
                foreach (var slot in positions) Shrink(slot);
                itemShown = null;
                cardShown = null;
                // What was taken stays in words while the offer clears; the empty bed and the "or" go with it.
                if (taken.Length > 0) Lang.Put(desc, taken, gm.language); else desc.text = "";
                taken = "";
                ShowChoice(false);
                break;
            case RewardCue.NextOffer: gm.audio?.PlayEffect(AudioManager.EffectClips.MoveMap); break;
            case RewardCue.ItemTaken:
                if (itemShown != null) taken = TextTable.Of("rewardGiven").In(gm.language) + itemShown.description;
                if (member?.view is PlayerCard card)
                {
                    card.HealFlash(); // the "GetBonus" mark beside the member
                    // and what it gave, floating over the member ("+3 Max HP")
                    // (a potion's heal floats its own "+30 HP")
                    if (itemShown != null && itemShown.bonusType != BonusType.Potion) gm.screen.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", card.FloatPoint, itemShown.description, EventCanvas.Gain, card.gameObject.position);
                }
                break;
            case RewardCue.CardTaken: // the card's own pick plays its sound and the marker
                if (cardShown != null && Content.CardFace(cardShown.cardIndex) is { } face)
                    taken = TextTable.Of("rewardAdded").In(gm.language) + face.name.In(gm.language);
                break;
            case RewardCue.Ended: gm.GoToMap(); break;
        }
    }

    /// <summary>What the window says was taken, until the offer has cleared.</summary>
    string taken = "";

    /// <summary>The item's bed and the "or" between the offers, shown while there is a choice.</summary>
    void ShowChoice(bool shown)
    {
        positions[0].FindChild("Bed")?.SetActive(shown);
        positions[0].parent?.FindChild("Or")?.SetActive(shown);
    }

    void ShowItem()
    {
        ShowChoice(true);
        int t = rules.itemTemplate;
        var entry = RewardItems.All[Math.Clamp(t, 0, RewardItems.All.Length - 1)];
        var slot = positions[0];
        var disc = Ui.Image(slot, "WinGift", Vector2.Zero, new Vector2(ItemSize), Color.Hex(entry.color), Shape.Disc, raycast: true);
        disc.shadow = true;
        disc.rim = Gold;
        var o = disc.gameObject;
        Ui.Icon(o, "Icon", entry.icon, Vector2.Zero, ItemSize * 0.66f, Cream);
        var caption = Ui.Label(o, "Caption", "", new Vector2(0, -ItemSize / 2 - 22), new Vector2(170, 30), 16, Ink);
        caption.bestFit = true;
        Lang.Put(caption, entry.desc, gm.language);
        o.localScale = Vector2.Zero;
        o.ScaleTo(1f, AppearSeconds);
        itemShown = o.AddComponent(new WinGift { window = this, bonusType = entry.Kind, description = entry.desc.In(gm.language), firstPosition = Vector2.Zero });
    }

    void ShowCard()
    {
        if (rules.card is not { } template) return;
        var (o, _, name, descText) = DeckDrawer.Face(positions[1], template);
        var face = Content.CardFace(template.index);
        // The name of the game's language, with what the card would cost once taken.
        Lang.Put(name, SkillCard.Title(face.name.In(gm.language), rules.cardCost), gm.language);
        Lang.Put(descText, face.desc, gm.language);
        o.localScale = Vector2.Zero;
        o.ScaleTo(1f, AppearSeconds);
        cardShown = o.AddComponent(new RewardCard { screen = gm.screen, cardIndex = template.index, needsFocus = true, growsOnPress = true, take = rules.TakeCard, picked = Picked });
    }

    void Picked(RewardCard card)
    {
        var marker = pickMarker;
        marker.localPosition = card.gameObject.parent!.localPosition;
        marker.SetActive(false);
        marker.SetActive(true);
    }

    /// <summary>The item was dropped: on a member that may take it, the offer is taken; elsewhere nothing happens.</summary>
    public bool Drop(PlayerCard? on)
    {
        var kind = rules.item;
        if (on == null || !rules.TakeItem(on.member)) return false;
        // The stat items and the potion sound through the member's own cues; the diamonds have none of their own.
        if (kind == BonusType.Dia) gm.audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        return true;
    }

    static void Shrink(GameObject slot)
    {
        for (int i = 0; i < slot.childCount; i++)
        {
            var o = slot.GetChild(i);
            if (o.name == "Bed") continue;
            o.KillTweens(complete: false);
            o.ScaleTo(0f, AppearSeconds).OnComplete(() => o.runtime.Destroy(o));
        }
    }

    /// <summary>The window's picture of the offer, for --dump-state.</summary>
    public void DumpOffers(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteStartArray("offers");
        if (rules.item is { } item)
        {
            w.WriteStartObject();
            w.WriteString("kind", "item");
            w.WriteString("type", item.ToString());
            w.WriteEndObject();
        }
        if (rules.card is { } card)
        {
            w.WriteStartObject();
            w.WriteString("kind", "card");
            w.WriteNumber("index", card.index);
            w.WriteNumber("cost", rules.cardCost);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("giftCount", gm.state.giftCount);
    }
}

/// <summary>
/// A reward item: pressed, it shows its text and follows the pointer; the member under it grows a little;
/// let go on a member who may take it, it is applied once; anywhere else it flies back to its bed.
/// </summary>
public sealed class WinGift : Component, IPointerHandler, IKeyTarget
{
    public KeyUse keyUse => KeyUse.Drag;

    public WinGifts window = null!;
    public BonusType bonusType;
    public string description = "";
    public bool drag;
    public Vector2 firstPosition;
    bool taken;
    readonly List<GameObject> screenHits = new();

    GameManager gm => window.gm;

    public void OnPointerDown(in PointerEvent e)
    {
        if (taken) return;
        drag = true;
        gameObject.KillTweens(complete: true);
        ShowCaption(false); // the window's line says it while it is carried; over a member it would hide the numbers
        Lang.Put(window.desc, description, gm.language);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!drag) return;
        gameObject.position = e.position;
        ScaleMembers(MemberUnder(e.position));
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!drag) return;
        drag = false;
        window.desc.text = "";
        ShowCaption(true);
        var on = MemberUnder(e.position);
        ScaleMembers(null);
        if (window.Drop(on)) { taken = true; return; }
        gameObject.LocalMoveTo(firstPosition, 0.2f).SetEase(Ease.OutBack);
    }

    void ShowCaption(bool on) => gameObject.FindChild("Caption")?.SetActive(on);

    /// <summary>The member whose "Player" frame is first under the point.</summary>
    PlayerCard? MemberUnder(Vector2 at) => PlayerCard.Under(runtime, at, screenHits);

    void ScaleMembers(PlayerCard? hovered) => gm.screen.cardParent?.ShowHover(hovered, MemberCards.FieldScale);
}
