/*
 * Shows one party member on its card and turns what happens to that member into sounds, floating
 * words, effects and label changes. The card keeps no HP or status flags of its own: it reads them
 * from member and is told of events through Play. The builder must set member and screen before
 * creation, because OnCreated registers the card as the member's view and looks up its child
 * objects by name. Play picks the cue's effects, with helpers for hits, status icons and the
 * portrait, and then writes the HP label. A missing child or pooler mostly just means that cue is
 * not shown.
 */
using System.Numerics;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Party;

/// <summary>One party member's card in its slot of the formation: it shows its member and plays what happens to it.</summary>
public sealed partial class PlayerCard : Component, IDumpState, IMemberView
{
    public static readonly Color StatusPurple = new(0.5f, 0f, 0.5f, 1f);

    public Job characterJob;
    /// <summary>The rules of the member this card shows (its builder gives them).</summary>
    public Member member = null!;
    /// <summary>
    /// The local position PositionInit slides the card back to.
    /// </summary>
    public Vector2 startPosition;
    /// <summary>
    /// The resting scale, read once in OnCreated. Shakes, sways and drags return to it, so it must
    /// be taken before any tween changes the card.
    /// </summary>
    public Vector2 startScale;
    public FadeGroup? canvasGroup;
    public bool drag;
    public PlayerCardParent? cardParent;
    /// <summary>
    /// What the pointer has picked out during a drag: the enemy object, and the colleague's frame
    /// rather than its card.
    /// </summary>
    public GameObject? selectedEnemy, selectedPlayer;
    public GameObject? statusTransform;
    public Text? hpText, minAttackText, maxAttackText, attackText, defenseText;
    public Image? faceImg;
    public GameObject? damageEffect;
    /// <summary>
    /// The attack label's own colour, kept so that StatusesCleared can undo the purple of
    /// PoisonArrows.
    /// </summary>
    public Color attackTextcolor;
    /// <summary>
    /// Belongs to the card's slot, not to the card, so it is looked up through the parent in
    /// OnShown.
    /// </summary>
    public GameObject? cureEffect;
    GameObject? powerUpEffect;
    /// <summary>What the stage's views share; handed in by the builder.</summary>
    public BattleScreen screen = null!;

    /// <summary>Members are created after the game state and the deck, in slot order.</summary>
    protected override int CreationOrder => 10 + (int)characterJob;

    /// <summary>
    /// The invariant culture keeps numbers the same whatever the system's regional settings.
    /// </summary>
    static string N(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    AudioManager? Audio => screen.audio;

    // ---------- life cycle ----------

    protected override void OnCreated()
    {
        // Must be read now: by the time OnStarted runs the scene may have started, and a member
        // from the opening party would look like one who joined later.
        startedWithScene = !screen.game.sceneStarted;
        member.view = this;
        canvasGroup = gameObject.GetComponent<FadeGroup>();
        startScale = gameObject.localScale;
        cardParent = gameObject.GetComponentInParent<PlayerCardParent>();
        hpText = Label("HPText");
        minAttackText = Label("MinPower");
        maxAttackText = Label("MaxPower");
        attackText = Label("AttackText");
        defenseText = Label("DefenseText");
        damageEffect = gameObject.FindChild("PlayerDamage");
        faceImg = gameObject.FindChild("Face")?.GetComponent<Image>();
        statusTransform = gameObject.FindChild("Status");
        powerUpEffect = gameObject.FindChild("PowerUpEffect");
        if (attackText != null) attackTextcolor = attackText.color;
    }

    protected override void OnDestroyed()
    {
        // Another card may have become the member's view in the meantime; then its link must stay.
        if (member.view == this) member.view = null;
    }

    /// <summary>On the map a card coming into view rolls its attack again; on the battle field the set-up does.</summary>
    protected override void OnShown()
    {
        // Searched again on each showing until it is found. It is then hidden, so an old heal
        // effect does not reappear with the card.
        cureEffect ??= gameObject.parent?.FindChild("GetBonus");
        cureEffect?.SetActive(false);
        if (!screen.game.battle.fieldShown && screen.game.sceneStarted) member.OnShown();
    }

    /// <summary>A member in the party when the stage opened starts with it (the stage's start runs its rules once);
    /// a companion who joins later starts on its own first frame.</summary>
    bool startedWithScene;

    protected override void OnStarted()
    {
        if (!startedWithScene) member.StartUp();
    }

    Text? Label(string child) => gameObject.FindChild(child)?.GetComponent<Text>();
    /// <summary>
    /// Accepts a missing label, so callers need not check the fields that Label left null.
    /// </summary>
    static void Show(Text? label, int value) { if (label != null) label.text = N(value); }

    // ---------- what happens to the member ----------

    public void Play(MemberCue cue, int value)
    {
        // What value means depends on the cue: an amount of HP for hits and heals, a Status number
        // for gained or lost statuses, and a flag where 1 is special for RangeChanged and HpShown.
        // Most cues ignore it.
        switch (cue)
        {
            case MemberCue.Started:
                ShowNumbers();
                // A member who is already down when the stage starts gets the fallen look at once,
                // as no Died cue plays here.
                if (!member.isAlive && faceImg != null) faceImg.material = screen.palette.dieMaterial;
                break;
            case MemberCue.AttackRolled:
                if (attackText != null) { attackText.text = N(member.power); Pop(attackText.gameObject, 0.15f); }
                break;
            case MemberCue.DefenceRolled:
                if (defenseText == null) break;
                // The defence label shows the rolled power too: the same roll, written to another
                // label than AttackRolled uses.
                defenseText.text = N(member.power);
                var d = defenseText.gameObject;
                d.KillTweens(complete: false);
                d.ScaleTo(2f, 0.15f).OnComplete(() => d.localScale = Vector2.One);
                break;
            case MemberCue.RangeChanged:
                // 1 stands for a gain; any other value sounds like a loss.
                if (value == 1) Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
                else Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
                RangePop(minAttackText, member.minPower);
                RangePop(maxAttackText, member.maxPower);
                break;
            case MemberCue.HolyGuard: Audio?.PlayEffect(AudioManager.EffectClips.PlayerEvasion); SayAtMe(Word("guarded")); break;
            case MemberCue.Evaded: Audio?.PlayEffect(AudioManager.EffectClips.PlayerEvasion); SayAtMe(Word("evaded")); break;
            case MemberCue.Covered: screen.canvasPooler?.SpawnFromPool("DefeceImg", gameObject.position); break;
            case MemberCue.Hit:
                Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
                HitFlash();
                Number("PlayerDamageText", value);
                break;
            case MemberCue.FixedHit:
                // Differs from Hit only in having no damage sound.
                HitFlash();
                Number("PlayerDamageText", value);
                break;
            case MemberCue.ConfusedBlow:
                Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
                HitFlash();
                Number("PlayerDamageText", value);
                break;
            case MemberCue.StatusHit:
                screen.canvasPooler?.SpawnFromPool("PoisonEffect", gameObject.position);
                Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
                // The number hangs by the HP label, away from ordinary damage. Without a label it
                // falls back to the usual point.
                var under = hpText != null ? hpText.gameObject.position + new Vector2(0, -30) : DamagePoint;
                screen.canvasPooler?.SpawnFromPoolText("StatusDamageText", under, N(value), StatusPurple, gameObject.position);
                PopHp();
                break;
            case MemberCue.EventHit:
                screen.ShakeCamera();
                // The panel is two levels below the event canvas, each time the first child. A
                // missing canvas or an empty level gives null and no shake.
                var panel = screen.eventCanvas?.childCount > 0 && screen.eventCanvas.GetChild(0).childCount > 0 ? screen.eventCanvas.GetChild(0).GetChild(0) : null;
                panel?.ShakeScale(0.1f, 1f, 10, 10).OnComplete(() => panel.localScale = Vector2.One);
                Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
                Number("PlayerDamageText", value);
                HitFlash();
                break;
            case MemberCue.Shaken: HitShake(); break;
            case MemberCue.Died:
                if (faceImg != null) faceImg.material = screen.palette.dieMaterial;
                SayAtMe("Die");
                break;
            case MemberCue.Healed:
                Audio?.PlayEffect(AudioManager.EffectClips.Heal);
                HealFlash();
                PopHp();
                // A heal of 0 still has its sound and flash but no text; a heal of 7 floats "+7
                // HP".
                if (value > 0) screen.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", DamagePoint, "+" + N(value) + " HP", Rewards.EventCanvas.Gain, gameObject.position);
                break;
            case MemberCue.HealFlash: HealFlash(); break;
            // Any value other than 1 only refreshes the number, which happens after the switch.
            case MemberCue.HpShown: if (value == 1) PopHp(); break;
            case MemberCue.Revived:
                if (faceImg != null) faceImg.material = default;
                HealFlash();
                Audio?.PlayEffect(AudioManager.EffectClips.Heal);
                break;
            case MemberCue.Gained: Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect); break;
            case MemberCue.Hurt: Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage); HitFlash(); break;
            case MemberCue.MaximumLost: Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage); HitFlash(); break;
            case MemberCue.StatusResisted: SayAtMe(Word("statusDefended"), StatusPurple); break;
            // The value is cast without a check, so the sender must pass the number of a Status.
            case MemberCue.StatusGained: StatusGained((Status)value); break;
            case MemberCue.StatusLost: StatusLost((Status)value); break;
            case MemberCue.StatusesCleared: StatusesCleared(); break;
            case MemberCue.PowerUpEnded: powerUpEffect?.SetActive(false); break;
            case MemberCue.CloakEnded: if (faceImg != null) faceImg.color.a = 1f; break;
            case MemberCue.HolyGuardEnded: cardParent?.gameObject.FindChild("FullDefense")?.SetActive(false); break;
            case MemberCue.NotEnoughHp:
                Audio?.PlayEffect(AudioManager.EffectClips.Error);
                SayAtMe(Word("notEnoughHp"), StatusPurple);
                break;
            case MemberCue.HpShared: screen.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", gameObject.position, Word("shareHp"), gameObject.position); break;
            case MemberCue.ConfusedSway:
                gameObject.ScaleTo(startScale * 1.3f, 0.15f).OnComplete(() => gameObject.localScale = startScale);
                break;
            case MemberCue.Refused: Audio?.PlayEffect(AudioManager.EffectClips.Error); break;
            case MemberCue.LookChanged: ShowLook(); break;
            case MemberCue.PowerUp: powerUpEffect?.SetActive(true); break;
            // The colour stays through later rolls, which change only the text, until
            // StatusesCleared restores it.
            case MemberCue.PoisonArrows: if (attackText != null) attackText.color = StatusPurple; break;
            case MemberCue.GuardSound: Audio?.PlayEffect(AudioManager.EffectClips.TankerEffect); break;
            case MemberCue.Targeted: Audio?.PlayEffect(AudioManager.EffectClips.SetTarget); break;
            case MemberCue.MagePowerShown:
                // Shows the sum, so power 6 with 3 temporary power reads 9. A later AttackRolled
                // or ShowNumbers writes the plain power again.
                if (attackText != null) { attackText.text = N(member.power + member.tempMagePower); Pop(attackText.gameObject, 0.15f); }
                break;
            case MemberCue.HolyGuardShown:
                // There is one FullDefense under the party's parent, not one for each card, so it
                // is moved to the slot of the guarded member.
                if (cardParent?.gameObject.FindChild("FullDefense") is { } guard)
                {
                    guard.SetActive(true);
                    if (gameObject.parent != null) guard.localPosition = gameObject.parent.localPosition;
                }
                break;
            case MemberCue.EscapeBarred:
                Audio?.PlayEffect(AudioManager.EffectClips.Error);
                SayAtMe(Word("escapeBarred"), StatusPurple);
                break;
            case MemberCue.EscapeFailed:
                Audio?.PlayEffect(AudioManager.EffectClips.Debuff);
                screen.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", gameObject.position, Word("escapeFailed"), gameObject.position);
                break;
        }
        // A break leaves only the switch, so every cue ends here and the HP label follows the
        // member even where a case does not mention it.
        Show(hpText, member.currentHp);
    }

    /// <summary>The card's numbers as the member stands.</summary>
    public void ShowNumbers()
    {
        // Writes the labels without pops or sounds, for a card that is being set up. Attack and
        // defence both show the rolled power.
        Show(hpText, member.currentHp);
        Show(minAttackText, member.minPower);
        Show(maxAttackText, member.maxPower);
        Show(attackText, member.power);
        Show(defenseText, member.power);
    }

    string Word(string key) => TextTable.Of(key).In(screen.language);
    /// <summary>Numbers and words rise from the top of the portrait, clear of the HP label below it.</summary>
    /// <summary>Where a member's numbers and gains float from: just over its card, in a lane of their own above the
    /// job band, so they never lie on the card's own numbers.</summary>
    public Vector2 FloatPoint => gameObject.position + new Vector2(0, 160f * gameObject.lossyScale.Y);
    /// <summary>
    /// The distance follows the card's scale on screen: at 0.5 the text starts 80 units from the
    /// card's centre instead of 160.
    /// </summary>
    Vector2 DamagePoint => FloatPoint;

    void SayAtMe(string text, Color? color = null)
    {
        // Without a pooler the word is dropped; the rest of the cue still plays.
        var pool = screen.canvasPooler;
        if (pool == null) return;
        if (color is { } c) pool.SpawnFromPoolText("KoreaTextScaleUp", DamagePoint, text, c, gameObject.position);
        else pool.SpawnFromPoolText("KoreaTextScaleUp", DamagePoint, text, gameObject.position);
    }

    void Number(string tag, int value)
    {
        screen.canvasPooler?.SpawnFromPoolText(tag, DamagePoint, N(value), gameObject.position);
        PopHp();
    }

    void PopHp() { if (hpText != null) Pop(hpText.gameObject, 0.1f); }

    void HitShake()
    {
        // Stops every tween on the card, a slide back to its place included, and drops the
        // completion steps. The scale is therefore reset by hand before the new shake.
        gameObject.KillTweens(complete: false);
        gameObject.localScale = startScale;
        gameObject.ShakeScale(1f, 0.1f, 10, 10).OnComplete(() => gameObject.localScale = startScale);
    }

    static void RangePop(Text? label, int value)
    {
        // An unchanged label stays still, so when only the maximum moves, only the maximum pops.
        if (label == null || label.text == N(value)) return;
        label.text = N(value);
        var o = label.gameObject;
        o.KillTweens(complete: false);
        // The range labels rest at half size, which is why they cannot use Pop: it would leave
        // them at 1.
        o.ScaleTo(1f, 0.1f).OnComplete(() => o.localScale = new Vector2(0.5f));
    }

    /// <summary>Scales a label to 2 and sets it back to 1 at once when done.</summary>
    static void Pop(GameObject o, float seconds)
    {
        // The old pop is dropped without its last step, but the new one ends at scale 1 all the
        // same. Use this only for labels that rest at 1.
        o.KillTweens(complete: false);
        o.ScaleTo(2f, seconds).OnComplete(() => o.localScale = Vector2.One);
    }

    public void HitFlash()
    {
        if (damageEffect == null) return;
        // Off and on again, so that a second hit shows the effect anew while the first is still
        // visible. It is moved while hidden.
        damageEffect.SetActive(false);
        // Over the portrait, never down on the HP label.
        var face = faceImg?.gameObject.position ?? gameObject.position;
        // The spread shrinks with the card: at scale 0.5 the effect lands within 9 units of the
        // portrait on each axis.
        damageEffect.position = ReturnRandomNearPosition(face, 18f * gameObject.lossyScale.Y);
        damageEffect.SetActive(true);
    }

    public void HealFlash()
    {
        // Null until OnShown has found the effect in the slot; until then a heal simply has no
        // flash.
        if (cureEffect == null) return;
        cureEffect.SetActive(false);
        cureEffect.SetActive(true);
    }

    public Vector2 ReturnRandomNearPosition(Vector2 position, float distance)
    {
        // Where a cue appears is a look, so it draws from the cue stream.
        float x = position.X + runtime.cues.Range(-distance, distance);
        float y = position.Y + runtime.cues.Range(-distance, distance);
        // The axes are drawn separately, so the point falls in a square around the position, and a
        // corner is farther away than distance.
        return new Vector2(x, y);
    }

    // ---------- the status row ----------

    void StatusGained(Status s)
    {
        // The icon is marked with its status at once, because StatusLost finds it by that mark.
        if (statusTransform != null) StatusIcon.Make(runtime, statusTransform, s).status = s;
        switch (s)
        {
            case Status.Poison: Afflicted(Word("poison"), screen.palette.poisonMaterial); break;
            case Status.Shock: Afflicted(Word("shock"), screen.palette.shockMaterial); break;
            case Status.Confusion: Afflicted(Word("confusion"), screen.palette.shockMaterial); break;
            case Status.Defence:
                Audio?.PlayEffect(AudioManager.EffectClips.TankerEffect);
                screen.canvasPooler?.SpawnFromPool("DefeceImg", gameObject.position);
                // Lets go of the colleague picked in the drag, as the cover has been taken up.
                selectedPlayer = null;
                break;
            case Status.Cloaking:
                SayAtMe(Word("cloaking"), StatusPurple);
                // Only the alpha changes, so an ailment's material stays visible; CloakEnded or
                // StatusesCleared sets it back to 1.
                if (faceImg != null) faceImg.color.a = 0.25f;
                Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
                break;
            case Status.CureSelf: Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect); break;
        }
    }

    /// <summary>The cues of a harmful status: its word, the poison sound and the portrait's look.</summary>
    void Afflicted(string word, Material look)
    {
        SayAtMe(word, StatusPurple);
        Audio?.PlayEffect(AudioManager.EffectClips.PoisonMagic);
        if (faceImg != null) faceImg.material = look;
    }

    void StatusLost(Status s)
    {
        // Icons already queued for destruction can still be among the children and are passed
        // over. One cue removes one icon, and the loop stops there, so the changed list is not
        // walked on.
        if (statusTransform != null)
            foreach (var o in statusTransform.Children)
                if (!o.destroyQueued && o.GetComponent<StatusIcon>() is { } icon && icon.status == s) { runtime.Destroy(o); break; }
        if (statusTransform != null) StatusIcon.Layout(statusTransform);
        // Only these three colour the portrait. ShowLook reads the member's flags, so the flag
        // must be cleared before this cue is sent or the old look stays.
        if (s is Status.Poison or Status.Shock or Status.Confusion) ShowLook();
    }

    /// <summary>The portrait's look follows the statuses: poison, then shock; fallen members are grey.</summary>
    void ShowLook()
    {
        if (faceImg == null) return;
        // The first match wins: a fallen member looks fallen even if poisoned, and poison hides
        // shock. Other states show the plain portrait.
        faceImg.material = !member.isAlive ? screen.palette.dieMaterial : member.poison ? screen.palette.poisonMaterial : member.shock ? screen.palette.shockMaterial : default;
    }

    void StatusesCleared()
    {
        if (faceImg != null)
        {
            // Works for a death as well as a cure: a fallen member keeps the fallen look when the
            // statuses go.
            faceImg.material = member.isAlive ? default : screen.palette.dieMaterial;
            faceImg.color.a = 1f;
        }
        powerUpEffect?.SetActive(false);
        if (attackText != null) attackText.color = attackTextcolor;
        cardParent?.gameObject.FindChild("FullDefense")?.SetActive(false);
        // The children are copied first, because destroying icons may change the list during the
        // loop.
        if (statusTransform != null) foreach (var icon in statusTransform.Children.ToArray()) runtime.Destroy(icon);
    }

    // ---------- other operations ----------

    public void PositionInit()
    {
        // Without this an unfinished move or scale would compete with the two tweens that bring
        // the card home.
        gameObject.KillTweens(complete: false);
        gameObject.ScaleTo(startScale, 0.15f);
        gameObject.LocalMoveTo(startPosition, 0.15f);
    }

    public void CardPositionInit()
    {
        // Ends a drag at once, with no glide: opacity and scale jump back, while the position is
        // left alone, unlike in PositionInit.
        drag = false;
        if (canvasGroup != null) canvasGroup.alpha = 1f;
        gameObject.KillTweens(complete: false);
        gameObject.localScale = startScale;
    }

    public void Dump(Utf8JsonWriter w)
    {
        var m = member;
        // A named object, so the writer must already be inside another object. The name ends in
        // the job's number, such as "member0" for the first job.
        w.WriteStartObject("member" + (int)characterJob);
        w.WriteString("job", characterJob.ToString());
        w.WriteBoolean("shown", gameObject.activeInHierarchy);
        // The member writes its own fields into this same object, so its names must not clash with
        // those written here.
        m.Dump(w);
        w.WriteNumber("power", m.power);
        w.WriteStartArray("statuses");
        // Only statuses that are on are listed, in this fixed order: poison and wall give
        // ["poison","wall"], and none gives an empty array. A new status flag must be added here
        // to appear.
        foreach (var (name, on) in new[] { ("poison", m.poison), ("shock", m.shock), ("confusion", m.confusion), ("tankerDefence", m.tankerDefence),
            ("cloaking", m.cloaking), ("cureself", m.cureself), ("holyElf", m.holyElf), ("battleFront", m.battleFront), ("wall", m.wall), ("shield", m.shield) })
            if (on) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteBoolean("drag", drag);
        w.WriteEndObject();
    }
}
