using System.Numerics;
using System.Text;
using Emberpath.Data;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Party;

/// <summary>Picking a member up, dragging it onto an enemy or a colleague, and letting go: a drop is a command to the battle.</summary>
public sealed partial class PlayerCard : IPointerHandler, IKeyTarget, INumberKey
{
    /// <summary>Picked by the keyboard (or its number key), then dropped on an enemy or another member.</summary>
    public KeyUse keyUse => KeyUse.Drag;
    public int number => (int)characterJob + 1;

    readonly List<Collider2D> worldHits = new();
    readonly List<GameObject> screenHits = new();

    GameObject? Frame => gameObject.FindChild("Frame");

    /// <summary>Switches the frame's outline on or off and clears its picture's material when off.</summary>
    public void SetFrameOutline(bool on, Material? material = null)
    {
        var frame = Frame;
        if (frame == null || frame.childCount == 0) return;
        var image = frame.GetChild(0).GetComponent<Image>();
        if (image == null) return;
        image.color.a = on ? 1f : 0f;
        image.material = on && material is { } m ? m : default;
    }

    static void ShowOutline(GameObject? frame, bool on, Material? material = null) =>
        frame?.GetComponentInParent<PlayerCard>()?.SetFrameOutline(on, material);

    /// <summary>The member card whose frame this is, if it is one.</summary>
    static PlayerCard? CardOf(GameObject frame) => frame.tag == "Player" ? frame.parent?.GetComponent<PlayerCard>() : null;
    /// <summary>The party slot of the member whose frame this is; none for no frame.</summary>
    static int SlotOf(GameObject? frame) => frame != null && CardOf(frame) is { } card ? (int)card.characterJob : -1;

    bool InPartyView => cardParent != null && cardParent.InStatusDrawer;

    public void OnPointerDown(in PointerEvent e)
    {
        if (gameObject.GetComponentInParent<EventWindowMarker>() != null || screen.game.battle.gameOver) return; // the lost run takes no more input
        if (gameObject.GetComponentInParent<Rewards.ArtifactParent>() != null) return; // the party only receives the artifact
        if (InPartyView)
        {
            // The pressed member stands out in its place in the row; its sheet opens beside the row.
            cardParent!.PositionInit();
            gameObject.ScaleTo(startScale * PressedInRow, 0.2f).SetEase(Ease.OutBack);
            Audio?.PlayEffect(AudioManager.EffectClips.MoveMap);
            WriteInformation();
            return;
        }
        if (!member.isAlive) screen.rivivalText?.SetActive(true);
        else if (member.shock || member.confusion) return; // a held member cannot be picked up; a fallen one always can
        drag = true;
        gameObject.KillTweens(complete: false);
        gameObject.ScaleTo(1f, 0.15f);
        if (canvasGroup != null) canvasGroup.alpha = 0.3f;
        screen.touchCatcher?.gameObject.SetActive(false);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!drag) return;
        gameObject.position = e.position;
        if (!member.isAlive) return;
        if (characterJob == Job.Tanker) SetOutlineToPlayer(e.position);
        else SelectedObject(e.position);
    }

    public void SelectedObject(Vector2 pos)
    {
        HitTests.WorldColliders(runtime, pos, worldHits);
        foreach (var c in worldHits)
        {
            var o = c.gameObject;
            if (o.tag == "Enemy")
            {
                if (selectedEnemy != null && selectedEnemy != o)
                {
                    selectedEnemy.GetComponent<Enemy>()?.outline?.gameObject.SetActive(false);
                    selectedEnemy = null;
                    return;
                }
                selectedEnemy = o;
                o.GetComponent<Enemy>()?.outline?.gameObject.SetActive(true);
                return;
            }
            if (o.tag == "Player") { selectedPlayer = o; ShowOutline(o, true); return; }
        }
        if (selectedEnemy != null)
        {
            selectedEnemy.GetComponent<Enemy>()?.outline?.gameObject.SetActive(false);
            selectedEnemy = null;
        }
    }

    public void SetOutlineToPlayer(Vector2 vec)
    {
        HitTests.ScreenElements(runtime, vec, screenHits);
        foreach (var o in screenHits)
        {
            if (CardOf(o) is not { } card || card == this) continue;
            selectedPlayer = o;
            ShowOutline(o, true, screen.palette.innerGlow);
            return;
        }
        if (selectedPlayer != null)
        {
            ShowOutline(selectedPlayer, false);
            selectedPlayer = null;
        }
    }

    /// <summary>The colleague whose card is under the point (never the dragged card itself).</summary>
    public PlayerCard? CheckPlayerOrNot(Vector2 pos) => Under(runtime, pos, screenHits, except: this);

    /// <summary>The shown member whose "Player" frame is first under the point, other than <paramref name="except"/>;
    /// the one reading of "the member under the pointer" for everything dropped on a member.</summary>
    public static PlayerCard? Under(Runtime runtime, Vector2 at, List<GameObject> hits, PlayerCard? except = null)
    {
        HitTests.ScreenElements(runtime, at, hits);
        foreach (var o in hits)
            if (CardOf(o) is { } card && card != except && card.gameObject.activeInHierarchy) return card;
        return null;
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!drag) return;
        var battle = screen.game.battle;
        screen.touchCatcher?.gameObject.SetActive(true);
        drag = false;
        if (canvasGroup != null) canvasGroup.alpha = 1f;
        gameObject.KillTweens(complete: false);
        gameObject.localScale = startScale;

        if (!member.isAlive)
        {
            if (gameObject.localPosition.Y > 100) battle.Do(new PlayerAction(ActionKind.Revive, characterJob)); // pushed up far enough
            gameObject.localPosition = Vector2.Zero;
            screen.rivivalText?.SetActive(false);
            return;
        }
        gameObject.localPosition = Vector2.Zero;

        if (characterJob == Job.Tanker)
        {
            cardParent!.OffOutline();
            battle.Do(new PlayerAction(ActionKind.Cover, characterJob, SlotOf(selectedPlayer)));
            return;
        }

        if (characterJob == Job.Fist && CheckPlayerOrNot(e.position) is { } colleague)
        {
            cardParent!.OffOutline();
            battle.Do(new PlayerAction(ActionKind.GiveHP, characterJob, (int)colleague.characterJob));
            return;
        }

        // Only a living enemy under the pointer right now.
        var enemy = EnemyUnder(e.position);
        if (selectedEnemy?.GetComponent<Enemy>() is { } selected) selected.outline?.gameObject.SetActive(false);
        if (enemy != null && battle.Do(new PlayerAction(ActionKind.Attack, characterJob, enemy.foe.slot)))
        {
            selectedEnemy = enemy.gameObject;
            if (enemy.gameObject.GetComponent<Sprite>() is { } sprite) sprite.color = enemy.BaseColor;
        }
    }

    /// <summary>Backed out of mid-drag (Escape or a right click): the card drops back into its slot and does nothing.</summary>
    public void OnPointerCancel()
    {
        if (!drag) return;
        drag = false;
        screen.touchCatcher?.gameObject.SetActive(true);
        if (canvasGroup != null) canvasGroup.alpha = 1f;
        gameObject.KillTweens(complete: false);
        gameObject.localScale = startScale;
        gameObject.localPosition = Vector2.Zero;
        screen.rivivalText?.SetActive(false);
        cardParent?.OffOutline();
        if (selectedEnemy?.GetComponent<Enemy>() is { } selected) selected.outline?.gameObject.SetActive(false);
        selectedEnemy = null;
    }

    Enemy? EnemyUnder(Vector2 pos)
    {
        HitTests.WorldColliders(runtime, pos, worldHits);
        foreach (var c in worldHits)
            if (c.gameObject.tag == "Enemy" && c.gameObject.GetComponent<Enemy>() is { } enemy && !enemy.foe.IsGone) return enemy;
        return null;
    }

    // ---------- the party view's information text ----------

    static readonly string[] JobKeys = { "jobHero", "jobTanker", "jobMage", "jobArcher", "jobFist" };

    /// <summary>The member's details as the party view shows them, colour tags and all.</summary>
    public string InformationText()
    {
        var lang = screen.language;
        string L(string key) => TextTable.Of(key).In(lang);
        var m = member;
        var sb = new StringBuilder();
        sb.Append(L(JobKeys[(int)characterJob])).Append('\n').Append(L(JobKeys[(int)characterJob] + "Role"));
        sb.Append("\nHP : ").Append(m.currentHp).Append(" / ").Append(m.fullHP);
        sb.Append('\n').Append(L("infoCritical")).Append(" : ").Append(m.criticalRate).Append(" % ");
        sb.Append('\n').Append(L("infoAccuracy")).Append(" : ").Append(m.accuracyRate).Append(" % ");
        sb.Append('\n').Append(L("infoEvasion")).Append(" : ").Append(m.evasion).Append(" % ");
        sb.Append('\n').Append(L("infoDefence")).Append(" : ").Append(m.defence).Append('\n');
        int n = 0;
        sb.Append("<color=#808080ff>");
        if (m.artiConfusion >= 1) { sb.Append(L("artiConfusion")).Append(" : ").Append(m.artiConfusion).Append('%'); n++; }
        sb.Append("<color=#800000ff>");
        if (m.artiDefenseStatus >= 1) { if (n > 0) sb.Append(','); sb.Append(' ').Append(L("artiDefenseStatus")).Append(" : ").Append(m.artiDefenseStatus).Append('%'); n++; }
        sb.Append("<color=#00ffffff>");
        if (m.artiDrain > 0) { if (n > 0) sb.Append(','); sb.Append(' ').Append(L("artiDrain")).Append(" : ").Append(m.artiDrain).Append('%'); n++; }
        void Entry(string tag, int value, string key)
        {
            sb.Append(tag);
            if (value <= 0) return;
            if (n % 3 == 0) sb.Append(" \n");
            if (n > 0) sb.Append(',');
            sb.Append(' ').Append(L(key)).Append(" : ").Append(value).Append('%');
            n++;
        }
        Entry("<color=#ffa500ff>", m.artiKill, "artiKill");
        Entry("<color=#ffff00ff>", m.artiMyTurn, "artiMyTurn");
        Entry("<color=#800080ff>", m.artiPosionAttack, "artiPosionAttack");
        Entry("<color=#ff0000ff>", m.artiPowerful, "artiPowerful");
        Entry("<color=#00ff00ff>", m.artiSelfCure, "artiSelfCure");
        sb.Append("</color>");
        return sb.ToString();
    }

    /// <summary>How much larger a pressed member stands in the party view's row: enough to be seen, not to touch its neighbours.</summary>
    const float PressedInRow = 1.05f;

    void WriteInformation() => screen.memberSheet?.Show(member);
}

/// <summary>Marks the random event window, inside which a press on a member does nothing.</summary>
public sealed class EventWindowMarker : Component { }
