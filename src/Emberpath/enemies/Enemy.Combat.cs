/*
 * Turns attacks, cards and status ticks into changes of currentHP, and an emptied currentHP into
 * death. A hit rolls on the rules stream, subtracts, then calls RefreshhHP; DeathCheck acts once
 * HP is at zero or below, and its closing shrink leads on to CheckBattleEnd. A status is a flag,
 * usually with a count, plus an icon on the enemy's canvas: AddStatus sets them, RemoveStatus
 * takes them away, and EndTurn runs the counts down through DecreaseTurnCount. The rolls here
 * share one stream, so adding, dropping or reordering one shifts the results of those after it.
 */
using System.Collections;
using System.Numerics;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;
using S = Emberpath.Enemies.StatusIcon.Status;

namespace Emberpath.Enemies;

/// <summary>What happens to an enemy: hits, magic, fixed damage, card effects, statuses, the healer's heal and death.</summary>
public sealed partial class Enemy
{
    /// <summary>
    /// Looked up on each use, not kept. The "!" checks nothing at run time, so a GameManager must
    /// exist before a method here relies on it.
    /// </summary>
    static GameManager GM => GameManager.instance!;
    static AudioManager? Audio => AudioManager.instance;

    /// <summary>Dying or destroyed: such an enemy takes no part any more.</summary>
    public bool IsGone => !isAlive || gameObject.IsDestroyed || gameObject.destroyQueued;

    /// <summary>
    /// Words are drawn on the canvas, so the world position goes through the main camera; with no
    /// camera the world position is used as it is.
    /// </summary>
    Vector2 OnScreen => GM.mainCamera != null ? GM.mainCamera.WorldToCanvas(gameObject.position) : gameObject.position;

    /// <summary>
    /// Say places text in canvas coordinates, while Effect takes a world position. With no pooler
    /// the cue is skipped and the rules carry on.
    /// </summary>
    void Say(string text, string tag = "KoreaTextScaleUp") => GM.canvasPooler?.SpawnFromPoolText(tag, OnScreen, text);
    void Effect(string tag, Vector2 at) => GM.effectObjectPooler?.SpawnFromPool(tag, at);
    void EffectNear(string tag) => Effect(tag, ReturnRandomNearPosition(gameObject.position, 1f));

    /// <summary>
    /// Each axis is offset on its own, so the result falls in a square, not a circle: distance 1
    /// around (3, 2) gives x from 2 to 4 and y from 1 to 3.
    /// </summary>
    public Vector2 ReturnRandomNearPosition(Vector2 position, float distance)
    {
        // Where a cue appears is a look, so it draws from the cue stream.
        float a = runtime.cues.Range(-distance, distance);
        float b = runtime.cues.Range(-distance, distance);
        return new Vector2(position.X + a, position.Y + b);
    }

    /// <summary>
    /// Rates are tested as D100() &lt; rate: the lowest roll is 0, so a rate of 0 never succeeds,
    /// and a rate of 100 always does. The roll is drawn either way. D10 is mostly tested with
    /// &lt;=, so its limits count themselves in.
    /// </summary>
    int D100() => runtime.rules.Range(0, 99);
    int D10() => runtime.rules.Range(0, 9);

    /// <summary>
    /// Starts each shake from RestScale, so hits in quick succession don't build on a half-shaken
    /// size. Killing the tweens of a dying enemy would cut off the shrink whose end starts
    /// CheckBattleEnd.
    /// </summary>
    void ScaleShake()
    {
        if (IsGone) return; // a dying enemy keeps shrinking; only its number shows
        gameObject.KillTweens(complete: false);
        gameObject.localScale = new Vector2(RestScale);
        gameObject.ShakeScale(0.15f, 0.1f, 10, 10).OnComplete(() => gameObject.localScale = new Vector2(RestScale));
    }

    /// <summary>The enemy shrugs the attack off: its resistance effect and word.</summary>
    void ShowTolerance(bool magic)
    {
        // These tags are the keys the effect is spawned by, so their spelling has to stay in step
        // with the pool's.
        Effect(magic ? "enemyMagicToleance" : "enemyAttackToleance", gameObject.position);
        Say(magic ? "마법내성" : "물리내성");
    }

    void Miss()
    {
        Audio?.PlayEffect(AudioManager.EffectClips.EnemyMiss);
        GM.canvasPooler?.SpawnFromPool("MissText", GM.mainCamera?.WorldToCanvas(ReturnRandomNearPosition(gameObject.position, 1f)) ?? OnScreen);
    }

    /// <summary>A member's physical hit; true when it landed.</summary>
    public bool GetDamage(int accuracy, int power, int criticalRate, string attackEffect, string criticalEffect, int playerNum)
    {
        var a = GM.cardParent!.playerCards[playerNum];
        // The roll stands left of !isBoss, so it is drawn against a boss too; swapping the two
        // would shift the later rolls of that fight.
        if (D100() < a.artiKill && !isBoss)
        {
            GM.ShakeCamera();
            Say("즉사");
            currentHP = 0;
            RefreshhHP();
        }
        if (D100() < a.artiPowerful) { power *= 2; Say("파워 두배"); }
        // Rolled ahead of accuracy, so a boss can be confused by a blow that then misses or is
        // shrugged off.
        if (D100() < a.artiConfusion && isBoss) AddStatus(S.Confusion);
        // Evasion halves the accuracy and drops the fraction: 75 becomes 37, and a roll of 37 or
        // more misses.
        int hurdle = evasion ? (int)(accuracy * 0.5f) : accuracy;
        if (D100() >= hurdle) { Miss(); return false; }
        if (physicsToleance) { ShowTolerance(magic: false); return false; }
        // Two separate chances of poison. If both succeed the second changes nothing, because
        // AddStatus passes over a status already set.
        if (a.poisonAttack && D10() <= 2) AddStatus(S.Poison);
        if (D100() < a.artiPosionAttack) AddStatus(S.Poison);
        ScaleShake();
        Audio?.PlayEffect(AudioManager.EffectClips.EnemyDamage);
        if (D100() < criticalRate)
        {
            // Applied after the artiPowerful doubling, so the two multiply: power 20 doubled to
            // 40, with a roll of 1.75, deals 70.
            power = Rounding.Rounded(runtime.rules.Range(1.5f, 2.0f) * power);
            EffectNear(criticalEffect);
            EffectNear("pow");
            GM.ShakeCamera();
        }
        else EffectNear(attackEffect);
        Say(power.ToString(System.Globalization.CultureInfo.InvariantCulture), "EnemyDamageText");
        // HP isn't floored at zero here; DeathCheck treats zero and below alike.
        currentHP -= power;
        // Healing is reckoned from the final power, doubling and critical included. drainHp gives
        // all of it back, artiDrain a roll from 1 up to a fifth (power 50: 1 to 10), and one hit
        // can grant both.
        if (a.drainHp) a.HealHP(power);
        if (D100() < a.artiDrain) a.HealHP(Rounding.Rounded(runtime.rules.Range(1.0f, power * 0.2f)));
        RefreshhHP();
        return true;
    }

    /// <summary>The Mage's hit: always boosted, never drained; true when it landed.</summary>
    public bool GetMagicDamage(int accuracy, int power, int criticalRate, string attackEffect, string criticalEffect)
    {
        var m = GM.cardParent!.playerCards[(int)PlayerCard.Job.Mage];
        if (D100() < m.artiKill && !isBoss) { currentHP = 0; RefreshhHP(); }
        if (D100() < m.artiPowerful) power *= 2;
        if (D100() < m.artiConfusion && isBoss) AddStatus(S.Confusion);
        // Evasion plays no part against magic: the accuracy is used whole.
        if (D100() >= accuracy) { Miss(); return false; }
        if (magicToleance) { ShowTolerance(magic: true); return false; }
        if (m.poisonAttack && D10() <= 4) AddStatus(S.Poison);
        if (D100() < m.artiPosionAttack) AddStatus(S.Poison);
        if (weakMagic) EffectNear("enemyWeak");
        Audio?.PlayEffect(AudioManager.EffectClips.EnemyMagicDamage);
        ScaleShake();
        // A weakness widens the boost: power 20 lands as 40 to 80 on a weakMagic enemy, and as 30
        // to 40 on others.
        power = weakMagic ? Rounding.Rounded(runtime.rules.Range(2.0f, 4.0f) * power) : Rounding.Rounded(runtime.rules.Range(1.5f, 2.0f) * power);
        EffectNear(criticalEffect);
        EffectNear("pow");
        GM.ShakeCamera();
        Say(power.ToString(System.Globalization.CultureInfo.InvariantCulture), "EnemyDamageText");
        currentHP -= power;
        RefreshhHP();
        return true;
    }

    /// <summary>Fixed damage: poison ticks, cards, stray hits. Physical fixed damage ignores tolerance and evasion.</summary>
    public void GetDamage(int deal, bool isMagic)
    {
        // isMagic decides only whether magicToleance may stop the damage; weakMagic adds nothing
        // to a fixed amount.
        if (isMagic && magicToleance) { ShowTolerance(magic: true); return; }
        GM.ShakeCamera();
        Say(deal.ToString(System.Globalization.CultureInfo.InvariantCulture), "EnemyDamageText");
        currentHP -= deal;
        Audio?.PlayEffect(AudioManager.EffectClips.EnemyDamage);
        RefreshhHP();
    }

    /// <summary>
    /// Asks with livingOnly: false, so callers can't count on each enemy being alive. DeathCheck's
    /// isAlive test keeps one that is struck again from dying twice.
    /// </summary>
    static List<Enemy> EveryEnemy() => OnField(livingOnly: false);

    /// <summary>The enemy-side skill cards, by card index.</summary>
    public void GetDamageFromCard(int power, int skill, int turn)
    {
        // Comes before the switch, so the shake and the hit effect show even when a boss or a
        // tolerance then turns the card away.
        ScaleShake();
        EffectNear("hit");
        switch (skill)
        {
            case 1: GetDamage(30, false); break;
            case 8: foreach (var e in EveryEnemy()) e.GetDamage(40, false); break;
            case 10: AddStatus(S.Confusion); break;
            case 14: AddStatus(S.Curse); RefreshPower(); break;
            case 16:
                if (isBoss) return;
                Effect("devil", gameObject.position);
                // Only sets the HP; the RefreshhHP after the switch makes it count, so this case
                // must break and not return.
                currentHP = 0;
                break;
            case 17:
                if (isBoss) return;
                if (D10() <= 2)
                {
                    Effect("devil", gameObject.position);
                    Audio?.PlayEffect(AudioManager.EffectClips.EnemyDamage);
                    currentHP = 0;
                }
                else Miss();
                break;
            case 20:
                Effect("lightning", gameObject.position);
                foreach (var e in EveryEnemy()) e.GetDamage(60, true);
                break;
            case 24: Effect("fireball", gameObject.position); GetDamage(50, true); break;
            case 25:
                if (magicToleance) { ShowTolerance(magic: true); return; }
                Effect("ice", gameObject.position);
                AddStatus(S.Freeze);
                break;
            case 35:
                foreach (var e in EveryEnemy()) e.GetDamage(100, true);
                for (int i = 0; i < 3; i++) Effect("meteo", new Vector2(runtime.rules.Range(-5, 4), runtime.rules.Range(-1, 2)));
                break;
            case 39:
                if (D10() <= 1)
                {
                    gameObject.KillTweens(complete: false);
                    // HP falls to zero only when the half-second shrink ends, so the refresh after
                    // the switch still sees the old HP and the callback needs its own. The tweens
                    // are killed first, or the end of the shake begun above would put the size
                    // back.
                    gameObject.ScaleTo(0f, 0.5f).OnComplete(() => { currentHP = 0; RefreshhHP(); });
                    Say("도주");
                    Audio?.PlayEffect(AudioManager.EffectClips.Escape);
                }
                break;
            case 40: AddStatus(S.Poison); break;
            case 43: AddStatus(S.SealAttack); break;
            case 44: AddStatus(S.SealMagic); break;
            case 49:
                Effect("storm", gameObject.position);
                foreach (var e in EveryEnemy()) e.GetDamage(50, true);
                break;
            case 50: GetDamage(60, false); break;
            case 51: AddStatus(S.Fear); break;
            case 52: GetDamage(35, false); break;
            case 53: GetDamage(40, false); break;
            case 58: GetDamage(30, false); break;
        }
        RefreshhHP();
    }

    // ---------- statuses ----------

    public void AddStatus(S iconType)
    {
        // Each case applies only while its flag is off; otherwise the default returns. A repeated
        // status therefore neither stacks, nor renews its count, nor adds a second icon.
        var gm = GM;
        switch (iconType)
        {
            case S.Poison when !poison: poison = true; poisonCount = 3; Cue("독", "EnemyDamageText", AudioManager.EffectClips.PoisonMagic); break;
            case S.Freeze when !freeze:
                freeze = true; freezeCount = 2;
                if (gameObject.GetComponent<Sprite>() is { } sprite) sprite.material = gm.freezeMaterial;
                Cue(" 빙결", "EnemyDamageText", AudioManager.EffectClips.Debuff);
                break;
            case S.Confusion when !confuse: confuse = true; confuseCount = 2; Cue("혼란", "EnemyDamageText", AudioManager.EffectClips.Debuff); break;
            // The curse has no count, and DecreaseTurnCount doesn't lift it.
            case S.Curse when !curse: curse = true; Cue("저주", "EnemyDamageText", AudioManager.EffectClips.Debuff); break;
            case S.SealAttack when !sealedPhysicsAttack: sealedPhysicsAttack = true; sealedPhysicsAttackCount = 2; Cue("공격봉인", "KoreaTextScaleUp", AudioManager.EffectClips.Debuff); break;
            case S.SealMagic when !sealedMagicAttack: sealedMagicAttack = true; sealedMagicAttackCount = 2; Cue("마법봉인", "KoreaTextScaleUp", AudioManager.EffectClips.Debuff); break;
            case S.Fear when !fear: fear = true; fearCount = 3; Cue("공포", "KoreaTextScaleUp", AudioManager.EffectClips.Debuff); break;
            default: return;
        }
        if (enemyCanvas?.status != null) StatusIcon.Make(runtime, enemyCanvas.status, iconType).status = iconType;
    }

    void Cue(string text, string tag, AudioManager.EffectClips sound)
    {
        Say(text, tag);
        Audio?.PlayEffect(sound);
    }

    public void RemoveStatus(S iconType)
    {
        // Works from the icons: a flag is cleared when an icon of its kind is found in the row, so
        // a status and its icon have to be kept together.
        var row = enemyCanvas?.gameObject.FindChild("Status");
        if (row == null || row.childCount == 0) return;
        // Loops over a copy, so destroying icons can't disturb the walk. An icon already queued
        // for destruction is passed over as gone.
        foreach (var o in row.Children.ToArray())
        {
            var icon = o.GetComponent<StatusIcon>();
            if (icon == null || icon.status != iconType || o.destroyQueued) continue;
            switch (iconType)
            {
                case S.Poison: poison = false; break;
                case S.Freeze:
                    freeze = false;
                    // Undoes the material AddStatus put on for the freeze.
                    if (gameObject.GetComponent<Sprite>() is { } sprite) { sprite.material = GM.breath; sprite.color = BaseColor; }
                    break;
                case S.Confusion: confuse = false; break;
                case S.Curse: curse = false; break;
                case S.Fear: fear = false; break;
                case S.Target: target = null; break;
                case S.SealMagic: sealedMagicAttack = false; break;
                case S.SealAttack: sealedPhysicsAttack = false; break;
            }
            runtime.Destroy(o);
        }
        StatusIcon.Layout(row);
    }

    /// <summary>The sprite's own colour, to come back to after a tint or the freeze.</summary>
    public Color BaseColor = Color.White;

    void DecreaseTurnCount()
    {
        // A count moves only while its flag is set. A seal or freeze set at 2 goes to 1 at the
        // first end of turn and is lifted at the second.
        if (sealedPhysicsAttack && --sealedPhysicsAttackCount == 0) RemoveStatus(S.SealAttack);
        if (sealedMagicAttack && --sealedMagicAttackCount == 0) RemoveStatus(S.SealMagic);
        if (freeze && --freezeCount == 0) RemoveStatus(S.Freeze);
        if (poison)
        {
            poisonCount--;
            // The tick is cut to a whole number between 1 and a tenth of fullHp: with fullHp 200,
            // 1 to 20.
            GetDamage((int)runtime.rules.Range(1.0f, fullHp * 0.1f), false);
            // The count sets the shortest stay, not the end: from the third tick on, each turn
            // rolls for the cure, and the damage goes on until a D10 of 0 or 1.
            if (poisonCount <= 0)
            {
                Tint(Color.Hex("#00ffff"));
                Say("독");
                if (D10() <= 1) RemoveStatus(S.Poison);
            }
        }
        if (fear && --fearCount == 0) RemoveStatus(S.Fear);
        // Tested with <= because the count goes below zero while the roll fails: from the second
        // turn on, a D10 of 3 or less clears it.
        if (confuse && --confuseCount <= 0 && D10() <= 3) RemoveStatus(S.Confusion);
    }

    /// <summary>The sprite flashes a colour and comes back.</summary>
    public void Tint(Color c)
    {
        // Returns to the colour the sprite had at the call, which need not be BaseColor. The flash
        // takes 0.15 s each way, and the last step sets that colour exactly.
        var sprite = gameObject.GetComponent<Sprite>();
        if (sprite == null || IsGone) return;
        var back = sprite.color;
        gameObject.FloatTo(0f, 1f, 0.15f, t => sprite.color = Color.Lerp(back, c, t))
            .OnComplete(() => gameObject.FloatTo(0f, 1f, 0.15f, t => sprite.color = Color.Lerp(c, back, t)).OnComplete(() => sprite.color = back));
    }

    /// <summary>The healer's turn: it incants, then heals the weakest enemy by that enemy's own attack value.</summary>
    public void Heal(Enemy healTarget)
    {
        // One call is one turn. With fullMagicCount 2, two calls incant, the light growing from 1
        // to 1.15 to 1.3, and the third heals and resets both. The caller picks healTarget, which
        // matters only on the healing turn.
        var lights = gameObject.FindChild("Lights");
        if (magicCount < fullMagicCount)
        {
            magicCount++;
            if (lights != null)
            {
                lights.SetActive(true);
                if (lights.childCount > 0)
                {
                    var light = lights.GetChild(0);
                    light.SetActive(true);
                    light.localScale += new Vector2(0.15f);
                }
            }
            Say("Incant", "EnemyDamageText");
            return;
        }
        healTarget.currentHP += healTarget.currentPower;
        magicCount = 0;
        if (lights != null)
        {
            lights.SetActive(false);
            if (lights.childCount > 0) lights.GetChild(0).localScale = Vector2.One;
        }
        healTarget.RefreshhHP();
        Audio?.PlayEffect(AudioManager.EffectClips.EnemyHeal);
        Effect("enemyHeal", healTarget.gameObject.position);
    }

    // ---------- the forced target and the end of the turn ----------

    public void SetTarget(PlayerCard playerCard, int count)
    {
        // count has to be at least 1: DecreaseTargetCount lowers it first and lets go only on
        // exactly zero.
        target = playerCard;
        if (enemyCanvas?.status != null) StatusIcon.Make(runtime, enemyCanvas.status, S.Target);
        targetCount = count;
    }

    public void DecreaseTargetCount()
    {
        if (target == null) return;
        targetCount--;
        if (targetCount == 0)
        {
            // Cleared here directly, so the enemy is released even when no target icon is found to
            // remove.
            target = null;
            targetCount = runtime.rules.Range(3, 5);
            RemoveStatus(S.Target);
        }
    }

    public void EndTurn()
    {
        if (IsGone) return;
        // Rolled before the counts go down, so a fear set at 3 gives three chances to flee, one
        // per end of turn. An enemy that flees skips its other ticks.
        if (fear && D10() <= 4)
        {
            currentHP = 0;
            Say("도주");
            Audio?.PlayEffect(AudioManager.EffectClips.Escape);
            RefreshhHP();
            return;
        }
        DecreaseTurnCount();
        // The poison tick may just have finished it off, so IsGone is asked again.
        if (!IsGone) RefreshPower();
    }

    // ---------- death ----------

    partial void DeathCheck()
    {
        if (currentHP > 0 || !isAlive) return; // an enemy dies once
        // Set before the rest, so that IsGone already holds while the death plays out and a
        // further check returns at once.
        isAlive = false;
        EffectNear("enemyDie");
        int n;
        if (isBoss) n = 5;
        else
        {
            int r = D10();
            // AP for the kill: up to levelPoint 4 it is 1, or 2 on a roll above 8. Beyond that, a
            // roll up to 6 gives 1, 7 or 8 draws from Range(1, 3), and a higher one from Range(2,
            // 4).
            if (levelPoint <= 4) n = r <= 8 ? 1 : 2;
            else n = r <= 6 ? 1 : r <= 8 ? runtime.rules.Range(1, 3) : runtime.rules.Range(2, 4);
        }
        var gm = GM;
        gm.GetApPoint(n, gameObject);
        // Stops a running shake, whose end would set the size back to RestScale in the middle of
        // the shrink.
        gameObject.KillTweens(complete: false);
        gm.SlowMotion();
        gm.touchCatcher?.gameObject.SetActive(false);
        // CheckBattleEnd waits for both steps, 0.05 s and then 0.3 s, so the battle isn't judged
        // until the enemy has shrunk away.
        gameObject.ScaleTo(0.16f, 0.05f).OnComplete(() =>
            gameObject.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => gm.StartRoutine(gm.CheckBattleEnd(gameObject))));
    }
}
