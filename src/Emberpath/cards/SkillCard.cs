using System.Numerics;
using Emberpath.Data;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Cards;

/// <summary>An owned card in the deck row: its face, its cost tint, and the drag that plays it on a member or an enemy.</summary>
public sealed class SkillCard : Component, IPointerHandler, IKeyTarget
{
    /// <summary>Picked up by the keyboard, then dropped on a member or an enemy.</summary>
    public KeyUse keyUse => KeyUse.Drag;

    public static readonly Vector2 Size = new(150, 200);
    public const float RestScale = 1f, LiftScale = 1.25f;

    public CardTemplate card = null!;
    public DeckRow row = null!;
    public Image? itemImg;
    public Text? nameText, descText;
    public bool drag;
    public Vector2 startPosition;
    /// <summary>The press has travelled beyond a hold's slop: only then is it a drag that may play the card.</summary>
    bool travelled;
    Vector2 pressedAt;
    PlayerCard? selectedPlayer;
    Enemy? selectedEnemy;
    readonly List<GameObject> screenHits = new();
    readonly List<Collider2D> worldHits = new();
    /// <summary>What the stage's views share; handed in by the builder.</summary>
    public BattleScreen screen = null!;


    /// <summary>A card's title line: its name and, after a space, what it costs.</summary>
    public static string Title(string name, int cost) => name + " (AP:" + cost.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    /// <summary>The name line with the running cost, the description, and the tint the AP left allow.</summary>
    public void Show()
    {
        var face = Content.CardFace(card.index);
        if (nameText != null) Lang.Put(nameText, Title(face.name.In(screen.language), screen.game.deck.NeedAp(card.index)), screen.language);
        if (descText != null) Lang.Put(descText, face.desc, screen.language);
        CheckAvailable();
    }

    /// <summary>Grey while the AP do not reach the card's cost.</summary>
    public void CheckAvailable()
    {
        if (itemImg == null) return;
        bool affordable = screen.game.state.apPoint >= screen.game.deck.NeedAp(card.index);
        itemImg.color = affordable ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f);
        var group = gameObject.GetComponent<FadeGroup>();
        if (group != null && !drag) group.alpha = affordable ? 1f : 0.7f;
    }

    public void OnPointerDown(in PointerEvent e)
    {
        drag = true;
        travelled = false;
        pressedAt = e.position;
        startPosition = gameObject.localPosition;
        gameObject.KillTweens(complete: false);
        gameObject.ScaleTo(LiftScale, 0.1f);
        if (gameObject.GetComponent<FadeGroup>() is { } g) g.alpha = 0.5f; // the target shows through the lifted card
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!drag) return;
        if (!travelled)
        {
            // Held still it may become a hold (its tip); the drawer makes way only once the card really moves.
            if (Vector2.Distance(e.position, pressedAt) <= Pointer.HoldSlopPixels) return;
            travelled = true;
            row.Lifted(this);
        }
        gameObject.position = e.position;
        if (card.cardType == CardType.ToPlayer) HighlightMember(MemberUnder(e.position));
        else HighlightEnemy(EnemyUnder(e.position));
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!drag) return;
        drag = false;
        var battle = screen.game.battle;
        // One drop plays the card once, on the target under the pointer now; a tap in the row is no drop
        // (whoever stands behind the drawer is not a target).
        bool played = travelled && battle.Do(card.cardType == CardType.ToPlayer
            ? PlayerAction.CardOnMember(card.index, MemberUnder(e.position) is { } m ? (int)m.member.characterJob : -1)
            : PlayerAction.CardOnEnemy(card.index, EnemyUnder(e.position)?.foe.slot ?? -1));
        HighlightMember(null);
        HighlightEnemy(null);
        gameObject.KillTweens(complete: false);
        if (played) gameObject.localPosition = startPosition;
        else gameObject.LocalMoveTo(startPosition, 0.2f).SetEase(Ease.OutBack); // refused: it flies back
        gameObject.ScaleTo(RestScale, 0.15f);
        row.Dropped(this);
    }

    /// <summary>Backed out of mid-drag (Escape or a right click): the card settles back in its place, unplayed.</summary>
    public void OnPointerCancel()
    {
        if (!drag) return;
        drag = false;
        HighlightMember(null);
        HighlightEnemy(null);
        gameObject.KillTweens(complete: false);
        gameObject.LocalMoveTo(startPosition, 0.15f).SetEase(Ease.OutCubic);
        gameObject.ScaleTo(RestScale, 0.15f);
        row.Dropped(this);
    }

    PlayerCard? MemberUnder(Vector2 at) => PlayerCard.Under(runtime, at, screenHits);

    Enemy? EnemyUnder(Vector2 at)
    {
        HitTests.WorldColliders(runtime, at, worldHits);
        foreach (var c in worldHits)
            if (c.gameObject.tag == "Enemy" && c.gameObject.GetComponent<Enemy>() is { } e && !e.foe.IsGone) return e;
        return null;
    }

    void HighlightMember(PlayerCard? m)
    {
        if (selectedPlayer == m) return;
        selectedPlayer?.SetFrameOutline(false);
        selectedPlayer = m;
        m?.SetFrameOutline(true, screen.palette.innerGlow);
    }

    void HighlightEnemy(Enemy? e)
    {
        if (selectedEnemy == e) return;
        selectedEnemy?.outline?.gameObject.SetActive(false);
        selectedEnemy = e;
        e?.outline?.gameObject.SetActive(true);
    }
}
