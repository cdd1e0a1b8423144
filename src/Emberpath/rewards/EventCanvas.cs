using System.Collections;
using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>The 25 event cards of data/events.json: picture, and title, effect line and description by language.</summary>
public static class EventCards
{
    public sealed class Entry
    {
        public int cardIndex;
        public string icon = "";
        public Localized title = Localized.Empty, effect = Localized.Empty, desc = Localized.Empty;
    }

    internal sealed class File { public Entry[] events = Array.Empty<Entry>(); }
    static readonly Lazy<Entry[]> loaded = new(() => GameData.Load("events.json", ViewJson.Default.EventsFile).events);
    public static Entry[] All => loaded.Value;
}

/// <summary>
/// The random event window: the event card on the right, the party on the left, a tap to go on. The tap
/// sends the card to the member it happens to (or shrinks it in place for the whole party), the effect is
/// applied, the window fades and the map comes back.
/// </summary>
public sealed class EventCanvas : Component, IEventView
{
    public static readonly Vector2 CardAt = new(900, 450), CardSize = new(360, 470);
    public const float FadeSeconds = 1f;

    public GameObject window = null!;
    /// <summary>The window's panel: the card and the party are placed in it; it fades as one.</summary>
    public FadeGroup canvasGroup = null!;
    /// <summary>Holds the party inside the panel; members there take no presses, so a tap anywhere goes on.</summary>
    public GameObject partyHolder = null!;
    public Text descText = null!;
    public GameObject? eventCard;
    public PlayerCard? tempPlayer;
    public bool clicked;
    /// <summary>The map waits for this once the window has closed.</summary>
    public Action? closed;

    /// <summary>What the stage's views share; handed in by the builder.</summary>

    public BattleScreen screen = null!;
    Events events => screen.game.events;

    public bool IsShown => window.activeInHierarchy;

    protected override void OnCreated()
    {
        events.view = this;
    }

    protected override void OnDestroyed()
    {
        if (events.view == this) events.view = null;
    }

    public void ShowEvent()
    {
        descText.gameObject.KillTweens(complete: false);
        descText.text = "";
        descText.color = descText.color.WithAlpha(1f);
        if (screen.statusText != null) screen.statusText.text = "";
        screen.memberSheet?.Clear();
        screen.audio?.PlayEffect(AudioManager.EffectClips.ShowEvent);
        events.ShowEvent();
        tempPlayer = events.tempPlayer is { } m ? screen.cardParent?.playerCards[(int)m.characterJob] : null;
        if (screen.cardParent is { } formation)
        {
            formation.gameObject.SetParent(partyHolder);
            formation.gameObject.localPosition = Vector2.Zero;
            formation.gameObject.localScale = Vector2.One;
            formation.PlaceSlots(onField: true); // centred on the plate by how many stand in it
        }
        eventCard = Card(canvasGroup.gameObject, EventCards.All[events.shown], screen.language);
        eventCard.SetSiblingIndex(2); // over the dim that takes the tap and the party's plate, under the party it flies to
        window.SetActive(true);
        clicked = false;
        canvasGroup.alpha = 0f;
        canvasGroup.FadeTo(1f, FadeSeconds).SetEase(Ease.Linear);
        SetDesc(events.shown);
    }

    public void SetDesc(int eventIndex)
    {
        var lang = screen.language;
        Lang.Put(descText, EventCards.All[eventIndex].desc, lang);
    }

    /// <summary>The tap on the window: the event plays out once.</summary>
    public void ClickEvent()
    {
        if (clicked || !IsShown) return;
        clicked = true;
        screen.audio?.PlayEffect(AudioManager.EffectClips.MoveMap);
        StartRoutine(EndEvent());
    }

    IEnumerator EndEvent()
    {
        var card = eventCard!;
        int shown = events.shown;
        descText.FadeTo(0f, 0.15f); // the description leaves with its card rather than stay over its flight
        card.ScaleTo(1.25f, 0.1f);
        yield return Wait.Seconds(0.1f);
        card.ScaleTo(0f, 0.15f);
        if (!Events.KeepsCardInPlace(shown) && tempPlayer != null) card.MoveTo(tempPlayer.gameObject.position, 0.15f);
        yield return Wait.Seconds(0.1f);
        events.EventCard();
        if (tempPlayer != null)
        {
            var t = tempPlayer.gameObject;
            // The change floats over the member who got it ("+1 Accuracy"), so the result is seen.
            screen.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", tempPlayer.FloatPoint, EventCards.All[shown].effect.In(screen.language), Gain, t.position);
            t.ScaleTo(0.8f, 0.2f).OnComplete(() => t.localScale = new Vector2(MemberCards.RowScale));
        }
        yield return Wait.Seconds(0.5f);
        canvasGroup.FadeTo(0f, FadeSeconds).SetEase(Ease.Linear);
        yield return Wait.Seconds(FadeSeconds);
        Close();
    }

    void Close()
    {
        if (eventCard != null) runtime.Destroy(eventCard);
        eventCard = null;
        if (screen.cardParent is { } formation && screen.battleScene?.FindChild("FieldCanvas") is { } field)
        {
            formation.gameObject.SetParent(field);
            var party = screen.game.party;
            for (int i = 0; i < formation.playerCards.Length; i++)
                if (formation.playerCards[i] is { } m && party.IsShown(m.member) && m.member.isAlive) m.gameObject.SetActive(true);
            formation.gameObject.localScale = Vector2.One;
        }
        window.SetActive(false);
        tempPlayer = null;
        clicked = false;
        screen.stageManager?.MapInit();
        closed?.Invoke();
    }

    // ---------- what the effect plays ----------

    public void Shake()
    {
        var panel = canvasGroup.gameObject;
        panel.ShakeScale(0.1f, 1f, 10, 10, fadeOut: true).OnComplete(() => panel.localScale = Vector2.One);
    }

    public void Marker(Member member)
    {
        var slot = screen.cardParent?.cardPosition[(int)member.characterJob];
        if (slot?.FindChild("GetBonus") is not { } marker) return;
        marker.SetActive(false);
        marker.SetActive(true);
    }

    // ---------- the look ----------

    static readonly Color Ink = Color.Hex("#3b2f25"), Cream = TitleScreen.Cream, Gold = TitleScreen.Gold;
    /// <summary>The colour a gain floats in over its member.</summary>
    public static readonly Color Gain = Color.Hex("#7ee08a");

    /// <summary>Harsh events wear a red disc, gifts a green one, the rest the gold of the house.</summary>
    static Color DiscOf(int e) => e switch
    {
        0 or 1 or 2 or 3 or 12 or 13 or 19 or 21 => Color.Hex("#b5473d"),
        16 or 18 => Color.Hex("#6a5d8c"),
        4 or 14 or 15 or 11 => Color.Hex("#4f9a5c"),
        _ => Color.Hex("#c9902e"),
    };

    /// <summary>An event card, a window of its own: the title in its band, the picture on its disc and the effect ribbon.</summary>
    public static GameObject Card(GameObject parent, EventCards.Entry e, Language lang)
    {
        var frame = WindowFrame.Build(parent, "EventCard" + e.cardIndex, CardAt, CardSize, null, raycast: false);
        var o = frame.page;
        var accent = DiscOf(e.cardIndex);
        var disc = Ui.Image(o, "Picture", new Vector2(0, 48), new Vector2(200, 200), accent, Shape.Disc);
        disc.shadow = true;
        Ui.Icon(disc.gameObject, "Icon", e.icon, Vector2.Zero, 144, Cream);
        Lang.Put(frame.title, e.title, lang);
        var ribbon = Ui.Image(o, "Ribbon", new Vector2(0, -100), new Vector2(330, 62), accent.WithAlpha(0.9f), Shape.Rounded);
        var effect = Ui.Label(o, "Effect", "", new Vector2(0, -100), new Vector2(310, 52), 28, Cream);
        effect.bold = true;
        effect.bestFit = true;
        Lang.Put(effect, e.effect, lang);
        Ui.Image(o, "Rule", new Vector2(0, -152), new Vector2(240, 3), Gold.WithAlpha(0.8f), Shape.Rect);
        return o;
    }

    /// <summary>The window: a dim over the map that takes the tap, the party on its plate, the card (its description drawn on its foot), the hint.</summary>
    public static EventCanvas Build(Runtime rt, GameManager gm)
    {
        var root = Ui.Canvas(rt, "EventCanvas", 840);
        var window = Ui.Element(root, "Window", Vector2.Zero, new Vector2(Runtime.CanvasWidth, Runtime.CanvasHeight));
        window.pivot = Vector2.Zero;
        var panel = Ui.Element(window, "Panel", Vector2.Zero, new Vector2(Runtime.CanvasWidth, Runtime.CanvasHeight));
        panel.pivot = Vector2.Zero;
        var group = panel.AddComponent<FadeGroup>();
        var view = root.AddComponent(new EventCanvas { window = window, canvasGroup = group, screen = gm.screen });
        WindowFrame.Dim(panel, new Vector2(640, 400), new Vector2(1280, 800), view.ClickEvent);
        var plate = Ui.Image(panel, "PartyPlate", new Vector2(326, 345), new Vector2(560, 520), TitleScreen.Panel, Shape.Rounded);
        plate.shadow = true;
        var holder = Ui.Element(panel, "Party", Vector2.Zero, Vector2.Zero);
        holder.AddComponent(new FadeGroup { blocksPointer = false });
        holder.AddComponent<EventWindowMarker>();
        view.partyHolder = holder;
        // Two lines of description sit between the rule and the card's foot, clear of both.
        view.descText = Ui.Label(panel, "Desc", "", new Vector2(900, 260), new Vector2(316, 64), 22, Ink);
        view.descText.bestFit = true;
        Texts.Label(panel, "TapHint", "eventTap", new Vector2(900, 150), new Vector2(400, 40), 24, Gold);
        window.SetActive(false);
        gm.screen.eventCanvas = root;
        return view;
    }
}
