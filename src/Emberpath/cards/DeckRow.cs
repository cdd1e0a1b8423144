using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Cards;

/// <summary>
/// The deck row in its drawer: one card per owned kind in deck order, scrolled sideways by a drag on the
/// row or by the wheel when the cards do not fit. It plays what the deck's rules report.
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
    float scroll;
    bool reopen;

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
        emptyHint?.SetActive(false);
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
        scroll = 0;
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

    Vector2 Slot(int k) => new(FirstX + Step * k + scroll, 0);

    void Place()
    {
        emptyHint?.SetActive(cards.Count == 0);
        for (int k = 0; k < cards.Count; k++)
            if (!cards[k].drag) cards[k].gameObject.localPosition = Slot(k);
    }

    void ScrollBy(float dx)
    {
        float least = Math.Min(0f, -ContainerWidth - Step * 0.5f);
        float next = Math.Clamp(scroll + dx, least, 0f);
        if (next == scroll) return;
        scroll = next;
        Place();
    }

    public void OnFrame()
    {
        float w = runtime.pointer.wheel;
        if (w != 0 && drawer.isOpen) ScrollBy(w * Step);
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

    public void OnPointerDown(in PointerEvent e) { }
    public void OnDrag(in PointerEvent e) => ScrollBy(e.delta.X);
    public void OnPointerUp(in PointerEvent e) { }
}
