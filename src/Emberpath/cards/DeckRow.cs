using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Cards;

/// <summary>
/// The deck row in its drawer: one card per owned kind in deck order, in pages of five turned by the page
/// controls, the wheel or a sideways drag. It plays what the deck's rules report.
/// </summary>
public sealed class DeckRow : Component, IDeckView, IFrameHook, IPointerHandler, IDumpState
{
    public const float Step = 170f, FirstX = 100f, VisibleWidth = 1280f;

    public Drawer drawer = null!;
    public GameObject content = null!;
    public GameObject? emptyHint;
    public readonly List<SkillCard> cards = new();
    /// <summary>What the stage's views share; handed in by the builder.</summary>
    public BattleScreen screen = null!;
    bool reopen;
    /// <summary>The drawer is open, or dipped for a card in play and coming back on its drop.</summary>
    public bool OpenOrReturning => drawer.isOpen || reopen;

    protected override void OnCreated()
    {
        screen.game.deck.view = this;
    }

    protected override void OnStarted()
    {
        for (int k = 0; k < screen.game.deck.haveCardList.Count; k++) Equip(k, animate: false);
        Place();
    }

    protected override void OnDestroyed()
    {
        if (screen.game.deck.view == this) screen.game.deck.view = null;
    }

    /// <summary>The scroll width: each card takes a step of the row, of which 1280 are seen.</summary>
    public float ContainerWidth => Step * cards.Count - VisibleWidth;

    // ---------- what the deck reports ----------

    public void Equipped(int position) => Equip(position, animate: true);

    void Equip(int position, bool animate)
    {
        var template = screen.game.deck.totalCard[screen.game.deck.haveCardList[position]];
        var card = DeckDrawer.Card(content, template, this);
        card.gameObject.localPosition = Slot(position);
        cards.Add(card);
        card.Show();
        // A new card is revealed where it lands: the row turns to its page.
        if (animate) page = position / PerPage;
        Place();
        if (animate)
        {
            card.gameObject.localScale = Vector2.Zero;
            card.gameObject.ScaleTo(SkillCard.RestScale, 0.15f).SetEase(Ease.OutBack);
            screen.audio?.PlayEffect(AudioManager.EffectClips.BuyCard);
        }
    }

    public void Cheaper(int position)
    {
        if (position >= cards.Count) return;
        var o = cards[position].gameObject;
        cards[position].Show();
        o.KillTweens(complete: false);
        o.ScaleTo(SkillCard.RestScale * 1.5f, 0.15f).OnComplete(() => o.localScale = new Vector2(SkillCard.RestScale));
    }

    public void Emptied()
    {
        foreach (var c in cards) runtime.Destroy(c.gameObject);
        cards.Clear();
        page = 0;
        Place();
    }

    /// <summary>Every card re-tints by the AP there are now.</summary>
    public void CheckCardAvailable()
    {
        foreach (var c in cards) c.CheckAvailable();
    }

    // ---------- a card's drag ----------

    /// <summary>A card is picked up: the drawer slides down so the field shows, and comes back on the drop.</summary>
    public void Lifted(SkillCard card)
    {
        reopen = drawer.isOpen;
        if (reopen) drawer.Close();
    }

    public void Dropped(SkillCard card)
    {
        if (reopen) drawer.Open();
        reopen = false;
        CheckCardAvailable();
    }

    // ---------- scrolling ----------

    // The row pages: five cards a page, clear of the page controls and the Buy button beside them; the
    // controls say where the row goes on, and the wheel and a sideways drag turn its pages too.

    public const int PerPage = 5;
    int page;
    float dragged;
    /// <summary>The page controls: the previous and next buttons and the "1 / 2" between them.</summary>
    public GameObject? previous, next;
    public Text? pageText;

    public int Page => page;
    public int Pages => Math.Max(1, (cards.Count + PerPage - 1) / PerPage);

    Vector2 Slot(int k) => new(FirstX + Step * (k % PerPage), 0);

    void Place()
    {
        emptyHint?.SetActive(cards.Count == 0);
        page = Math.Clamp(page, 0, Pages - 1);
        for (int k = 0; k < cards.Count; k++)
        {
            if (cards[k].drag) continue;
            var o = cards[k].gameObject;
            o.localPosition = Slot(k);
            o.SetActive(k / PerPage == page);
        }
        bool paged = Pages > 1;
        previous?.SetActive(paged);
        next?.SetActive(paged);
        if (pageText != null)
        {
            pageText.gameObject.SetActive(paged);
            if (paged) pageText.text = PageLabels[Math.Min(page, PageLabels.Length - 1), Math.Min(Pages, PageLabels.GetLength(1) - 1)];
        }
        Enable(previous, page > 0);
        Enable(next, page < Pages - 1);
    }

    /// <summary>A page control that leads nowhere is greyed, its arrow dim but still legible on the slate.</summary>
    static void Enable(GameObject? control, bool on)
    {
        if (control == null) return;
        if (control.GetComponent<Button>() is { } b) b.interactable = on;
        if (control.childCount > 0 && control.GetChild(0).GetComponent<Image>() is { } arrow)
            arrow.color = on ? TitleScreen.Cream : Color.Lerp(TitleScreen.Slate, TitleScreen.Cream, 0.4f);
    }

    /// <summary>The page counter's words, made once: "page / pages" for a row of up to a hundred cards.</summary>
    static readonly string[,] PageLabels = MakePageLabels();

    static string[,] MakePageLabels()
    {
        const int most = 21;
        var t = new string[most, most];
        for (int a = 0; a < most; a++)
            for (int b = 0; b < most; b++) t[a, b] = (a + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + b.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>Turns the row by whole pages, staying inside it.</summary>
    public void Turn(int by)
    {
        int to = Math.Clamp(page + by, 0, Pages - 1);
        if (to == page) return;
        page = to;
        Place();
        screen.audio?.PlayEffect(AudioManager.EffectClips.MoveMap);
    }

    void ScrollBy(float dx) => dragged += dx;

    public void OnFrame()
    {
        float w = runtime.pointer.wheel;
        if (w != 0 && drawer.isOpen) Turn(w > 0 ? -1 : 1);
    }

    public void Dump(System.Text.Json.Utf8JsonWriter w)
    {
        var deck = screen.game.deck;
        w.WriteStartObject("deck");
        w.WriteStartArray("haveCardList");
        foreach (var i in deck.haveCardList) w.WriteNumberValue(i);
        w.WriteEndArray();
        w.WriteStartArray("needAps");
        foreach (var a in deck.needAps) w.WriteNumberValue(a);
        w.WriteEndArray();
        w.WriteBoolean("open", drawer.isOpen);
        w.WriteEndObject();
    }

    public void OnPointerDown(in PointerEvent e) => dragged = 0;
    public void OnDrag(in PointerEvent e) => ScrollBy(e.delta.X);
    /// <summary>A sideways drag of a third of a card or more turns the page the way the row was pulled.</summary>
    public void OnPointerUp(in PointerEvent e)
    {
        if (MathF.Abs(dragged) >= Step / 3) Turn(dragged < 0 ? 1 : -1);
        dragged = 0;
    }
}
