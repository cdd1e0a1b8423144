/*
 * Keeps a party member's HP and statuses during battle and shows each change on its card. An
 * enemy's hit enters through GetDamage(Enemy), which may end it early or hand it to the Tanker;
 * otherwise RefreshDamageHP shows the number and LoseHp takes the HP and calls Die at zero.
 * AddStatus and RemoveStatus keep a status flag, its icon in the status row and the portrait's
 * look in step. CheckStatus is a coroutine for one status turn: it runs the counters down, deals
 * poison damage and rolls for recovery. Numbers, words and effects come from the poolers of the
 * shared GameManager.
 */
using System.Collections;
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;
using S = Emberpath.Enemies.StatusIcon.Status;

namespace Emberpath.Party;

/// <summary>Damage, healing, death and statuses of a party member.</summary>
public sealed partial class PlayerCard
{
    public static readonly Color StatusPurple = new(0.5f, 0f, 0.5f, 1f);

    /// <summary>
    /// The null is waved through here, so the callers need a live GameManager; only Language below
    /// has a fallback for when there is none.
    /// </summary>
    static GameManager GM => GameManager.instance!;
    GameManager.Language Language => GameManager.instance?.language ?? GameManager.Language.America;
    string Pick(string ko, string en, string ja) => GameManager.Pick(Language, ko, en, ja);
    /// <summary>
    /// Words and numbers start at the damage effect, or at the card itself when it has none.
    /// </summary>
    Vector2 DamagePoint => damageEffect?.position ?? gameObject.position;

    void SayAtMe(string text, Color? color = null)
    {
        var pool = GM.canvasPooler;
        if (pool == null) return;
        if (color is { } c) pool.SpawnFromPoolText("KoreaTextScaleUp", DamagePoint, text, c);
        else pool.SpawnFromPoolText("KoreaTextScaleUp", DamagePoint, text);
    }

    /// <summary>
    /// Enemies stand in the world while the words are drawn on the canvas, so the position is
    /// converted first. Without a camera the raw position is used.
    /// </summary>
    static void SayAtEnemy(Enemy enemy, string text)
    {
        var gm = GM;
        var at = gm.mainCamera?.WorldToCanvas(enemy.gameObject.position) ?? enemy.gameObject.position;
        gm.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", at, text);
    }

    void HitShake()
    {
        // The running tween is dropped without finishing, so the scale is set back by hand;
        // otherwise a second hit in mid-shake would start from a distorted size. 0.7 is the card's
        // resting scale here.
        gameObject.KillTweens(complete: false);
        gameObject.localScale = new Vector2(0.7f);
        gameObject.ShakeScale(1f, 0.1f, 10, 10).OnComplete(() => gameObject.localScale = new Vector2(0.7f));
    }

    /// <summary>
    /// The slot is the job's number, so playerCards must stay in the order of the Job values.
    /// </summary>
    PlayerCard? Tanker => cardParent?.playerCards[(int)Job.Tanker];

    /// <summary>One hit of an enemy on this member: holy guard, evasion, the Tanker's cover, then the blow and its abilities.</summary>
    public void GetDamage(Enemy enemy)
    {
        if (holyElf)
        {
            Audio?.PlayEffect(AudioManager.EffectClips.PlayerEvasion);
            SayAtMe(Pick("방어", "Defense", "防禦"));
            return;
        }
        // Evasion is rolled before the cover, so a member who evades never passes the hit on.
        if (runtime.rules.Range(0, 99) < evasion)
        {
            Audio?.PlayEffect(AudioManager.EffectClips.PlayerEvasion);
            SayAtMe(Pick("회피", "evasion", "回避"));
            return;
        }
        var k = Tanker;
        // tankerDefence is this card's own flag, while battleFront is the Tanker's and covers the
        // other members; k != this keeps a Tanker at the battle front from handing the hit to
        // himself. The hit starts over on his card, with his own holy guard and evasion roll.
        if (k != null && (tankerDefence || (k.battleFront && k != this)))
        {
            k.GetDamage(enemy);
            GM.canvasPooler?.SpawnFromPool("DefeceImg", gameObject.position);
            return;
        }
        // An enemy with no HP left deals no blow. The test comes after the guards, so their words
        // and sounds can still play.
        if (enemy.currentHP < 1) return;
        Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
        HitFlash();
        RefreshDamageHP(enemy.currentPower);
        if (enemy.vampire && runtime.rules.Range(0, 9) <= 2)
        {
            Audio?.PlayEffect(AudioManager.EffectClips.EnemyHeal);
            SayAtEnemy(enemy, Pick("흡혈", "Drain HP", "吸血"));
            GM.effectObjectPooler?.SpawnFromPool("enemyHeal", enemy.gameObject.position);
            // The drain depends on the enemy's power, not on the HP the member lost, and the
            // fraction is cut off: power 12 gives 4.8, so 4 HP.
            enemy.currentHP += (int)(enemy.currentPower * 0.4f);
            enemy.RefreshhHP();
        }
        HitShake();
        // One successful roll here wards off poison, shock and confusion together; the damage has
        // already been dealt.
        if (runtime.rules.Range(0, 99) < artiDefenseStatus)
        {
            SayAtEnemy(enemy, Pick("상태이상 방어", "Defense Status Attack", "状態異常防御"));
            return;
        }
        // The three ailments are rolled separately, so one hit can bring several. One the member
        // already has is not rolled again, which avoids a second icon. AddStatus makes its own
        // resistance roll after this.
        if (enemy.poisonAttack && !poison && runtime.rules.Range(0, 99) < 20) AddStatus(S.Poison);
        if (enemy.shockAttack && !shock && runtime.rules.Range(0, 99) < 30) AddStatus(S.Shock);
        if (enemy.confusionAttack && !confusion && runtime.rules.Range(0, 99) < 20) AddStatus(S.Confusion);
    }

    /// <summary>
    /// A plain amount with no enemy behind it: holy guard still stops it, but there is no evasion,
    /// cover or ailment.
    /// </summary>
    public void GetDamage(int deal)
    {
        if (holyElf)
        {
            Audio?.PlayEffect(AudioManager.EffectClips.PlayerEvasion);
            SayAtMe(Pick("방어", "Defense", "防禦"));
            return;
        }
        HitFlash();
        RefreshDamageHP(deal);
        HitShake();
    }

    /// <summary>
    /// Used for poison in CheckStatus. It goes past holy guard and evasion, and the overload it
    /// calls does not apply the Tanker's reduction.
    /// </summary>
    public void GetDamage(int deal, Color color)
    {
        RefreshDamageHP(deal, color);
        HitShake();
    }

    public void RefreshDamageHP(int deal)
    {
        if (characterJob == Job.Tanker)
        {
            // The Tanker's rolled power works as armour on top of his defence. With power 4 and
            // defence 3, a hit of 10 costs 3 HP, and a hit of 8 or less costs 1.
            deal -= power + defence;
            if (deal < 2) deal = 1; // a Tanker always loses at least 1 HP
        }
        GM.canvasPooler?.SpawnFromPoolText("PlayerDamageText", DamagePoint, deal.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (hpText != null) Pop(hpText.gameObject, 0.1f);
        LoseHp(deal);
    }

    public void RefreshDamageHP(int deal, Color color)
    {
        Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
        // The number hangs 30 units off the HP label, apart from the ordinary damage number at
        // DamagePoint.
        var under = hpText != null ? hpText.gameObject.position + new Vector2(0, -30) : DamagePoint;
        GM.canvasPooler?.SpawnFromPoolText("StatusDamageText", under, deal.ToString(System.Globalization.CultureInfo.InvariantCulture), color);
        if (hpText != null) Pop(hpText.gameObject, 0.1f);
        LoseHp(deal);
    }

    void LoseHp(int deal)
    {
        currentHp -= deal;
        // HP is set to 0 before Die runs, so the game-over check never sees a negative value: 5 HP
        // and a hit of 8 give -3, then 0.
        if (currentHp <= 0) { currentHp = 0; Die(); }
        Show(hpText, currentHp);
    }

    /// <summary>Damage from a random event: it shakes the screen and never kills.</summary>
    public void EventDamage(int deal)
    {
        GM.ShakeCamera();
        // The panel is the first child of the canvas's first child. A missing canvas makes the
        // comparison false, so nothing shakes.
        var panel = GM.eventCanvas?.childCount > 0 && GM.eventCanvas.GetChild(0).childCount > 0 ? GM.eventCanvas.GetChild(0).GetChild(0) : null;
        panel?.ShakeScale(0.1f, 1f, 10, 10).OnComplete(() => panel.localScale = Vector2.One);
        Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
        GM.canvasPooler?.SpawnFromPoolText("PlayerDamageText", DamagePoint, deal.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (hpText != null) Pop(hpText.gameObject, 0.1f);
        // The loss is taken directly instead of through LoseHp, which would call Die. The Tanker's
        // reduction does not apply either: 4 HP and a hit of 10 leave 1.
        currentHp -= deal;
        if (currentHp < 1) currentHp = 1;
        Show(hpText, currentHp);
        HitFlash();
    }

    public void Die()
    {
        var gm = GM;
        // Enemies without HP are included, so no target mark is left pointing at the fallen
        // member.
        foreach (var enemy in Enemy.OnField(livingOnly: false))
            if (enemy.target == this) enemy.RemoveStatus(S.Target);
        // The cover ends with the Tanker, so the party's Defence statuses go too.
        if (characterJob == Job.Tanker) cardParent?.RemoveStatus(S.Defence);
        isAlive = false;
        RemoveAllStatus();
        // Set after the statuses are cleared, because removing an ailment puts the plain portrait
        // back. CheckGameOver comes last, when isAlive is already false.
        if (faceImg != null) faceImg.material = gm.dieMaterial;
        SayAtMe("Die");
        cardParent?.CheckGameOver();
    }

    /// <summary>The Fist gives half the colleague's maximum, paying it in full but keeping 1 HP.</summary>
    public void ShareHP(PlayerCard card)
    {
        if (!isAlive) return;
        int h = card.fullHP / 2;
        // The giver must keep 1 HP, so at exactly 1 there is nothing to give.
        if (currentHp == 1)
        {
            Audio?.PlayEffect(AudioManager.EffectClips.Error);
            SayAtMe(Pick("HP부족", "Not enough hp", "HP不足"), StatusPurple);
            return;
        }
        // Caps the gift at what can be spared. A colleague with a maximum of 31 would get 15, but
        // a giver with 10 HP gives 9 and keeps 1.
        if (h >= currentHp) h = currentHp - 1;
        card.HealHP(h);
        currentHp -= h;
        card.HealFlash();
        RefreshhHP();
    }

    public void ShareHP()
    {
        PlayerCard? lowest = null;
        // Only HP below 999 can be chosen. The comparison is strict, so on a tie the earlier slot
        // wins.
        int bound = 999;
        foreach (var m in cardParent!.playerCards)
            if (m != this && m.currentHp < bound) { bound = m.currentHp; lowest = m; }
        ShareHP(lowest ?? this);
    }

    // ---------- statuses ----------

    public void AddStatus(S iconType)
    {
        // The or-pattern is matched as a whole before &&, so the resistance roll covers all three
        // ailments and is not made for the other statuses.
        if (iconType is S.Poison or S.Shock or S.Confusion && runtime.rules.Range(0, 99) < artiDefenseStatus)
        {
            SayAtMe(Pick("상태이상 방어", "Defense Status Attack", "状態異常"), StatusPurple);
            return;
        }
        // A card without a status row gets no icon, but the flag below is still set.
        StatusIcon? icon = statusTransform != null ? StatusIcon.Make(runtime, statusTransform, iconType) : null;
        var gm = GM;
        switch (iconType)
        {
            case S.Poison: poison = true; Afflicted(Pick("중독", "Poison", "毒"), gm.poisonMaterial); break;
            case S.Shock: shock = true; Afflicted(Pick("마비", "Shock", "痲痺"), gm.shockMaterial); break;
            case S.Defence:
                tankerDefence = true;
                Audio?.PlayEffect(AudioManager.EffectClips.TankerEffect);
                gm.canvasPooler?.SpawnFromPool("DefeceImg", gameObject.position);
                selectedPlayer = null;
                break;
            case S.Confusion: confusion = true; Afflicted(Pick("혼란", "Confusion", "混亂"), gm.shockMaterial); break;
            case S.Cloaking:
                // The 3 is counted down by CheckStatus, so the cloak ends on its third status
                // turn: 2, 1, 0.
                cloakingCount = 3; cloaking = true; SayAtMe(Pick("은둔", "Cloaking", "隠遁"), StatusPurple);
                if (faceImg != null) faceImg.color.a = 0.25f;
                Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
                break;
            case S.CureSelf:
                cureself = true;
                Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
                break;
        }
        // RemoveStatus finds an icon by this value, so an unmarked icon could not be matched to
        // its status.
        if (icon != null) icon.status = iconType;
    }

    /// <summary>The cues of a harmful status: its word, the poison sound and the portrait's look.</summary>
    void Afflicted(string word, Material look)
    {
        SayAtMe(word, StatusPurple);
        Audio?.PlayEffect(AudioManager.EffectClips.PoisonMagic);
        if (faceImg != null) faceImg.material = look;
    }

    public void RemoveStatus(S iconType)
    {
        // With no icons in the row the flag stays untouched, which is why CheckStatus clears its
        // flags itself before calling this.
        if (statusTransform == null || statusTransform.childCount == 0) return;
        foreach (var o in statusTransform.Children)
        {
            var icon = o.GetComponent<StatusIcon>();
            // A destroyed icon can still be among the children for a while, so those already
            // queued are passed over.
            if (icon == null || icon.status != iconType || o.destroyQueued) continue;
            switch (iconType)
            {
                // This shows the plain portrait even if another ailment remains; CheckStatus calls
                // SetStatusIcon afterwards to bring that look back.
                case S.Poison: poison = false; if (faceImg != null) faceImg.material = default; break;
                case S.Shock: shock = false; if (faceImg != null) faceImg.material = default; break;
                case S.Defence: tankerDefence = false; break;
                case S.Confusion: confusion = false; if (faceImg != null) faceImg.material = default; break;
                case S.CureSelf: cureself = false; break;
                default: continue; // other icons are never removed here
            }
            runtime.Destroy(o);
            StatusIcon.Layout(statusTransform);
            // One call takes away one icon, and leaving at once means the changed child list is
            // not walked any further.
            return;
        }
    }

    public void SetStatusIcon()
    {
        if (faceImg == null) return;
        // Poison hides shock when the member has both.
        faceImg.material = poison ? GM.poisonMaterial : shock ? GM.shockMaterial : default;
    }

    public void StatusInit()
    {
        poison = false;
        if (faceImg != null) faceImg.material = default;
    }

    /// <summary>The member's status turn after an enemy phase: guards and card effects count down, statuses act.</summary>
    public IEnumerator CheckStatus()
    {
        yield return Wait.Seconds(0.4f);
        if (characterJob == Job.Tanker)
        {
            // The && lets the counter fall only while the guard is up. The three guards share
            // targettingCount, so a change to how one is set also affects the others.
            if (battleFront && --targettingCount <= 0) { battleFront = false; cardParent?.RemoveStatus(S.Defence); }
            if (wall && --targettingCount <= 0) { wall = false; cardParent?.RemoveStatus(S.Defence); }
            if (shield && --targettingCount <= 0) { shield = false; cardParent?.RemoveStatus(S.Defence); }
        }
        if (cloaking && --cloakingCount <= 0) { cloaking = false; if (faceImg != null) faceImg.color.a = 1f; }
        if (strong && --strongCount <= 0) { strongMultiply = 1; strong = false; gameObject.FindChild("PowerUpEffect")?.SetActive(false); }
        if (magePowerUp && --tempMagePowerCount <= 0) { magePowerUp = false; tempMagePower = 0; gameObject.FindChild("PowerUpEffect")?.SetActive(false); }
        if (doubleArrow && --doubleArrowCount <= 0) doubleArrow = false;
        if (poison)
        {
            GM.canvasPooler?.SpawnFromPool("PoisonEffect", gameObject.position);
            // Up to a tenth of the maximum HP, cut to a whole number: with a maximum of 50 the
            // damage lies between 1 and 5.
            int d = (int)runtime.rules.Range(1f, fullHP * 0.1f);
            GetDamage(d, StatusPurple);
            if (runtime.rules.Range(0, 9) <= 1)
            {
                yield return Wait.Seconds(1f);
                poison = false;
                RemoveStatus(S.Poison);
                SetStatusIcon();
            }
        }
        if (shock && runtime.rules.Range(0, 9) <= 1)
        {
            shock = false;
            RemoveStatus(S.Shock);
            SetStatusIcon();
        }
        if (confusion)
        {
            // One roll decides the whole turn: 0 to 3 recovers, 4 to 6 strikes a colleague if
            // there is one, and anything higher does nothing.
            int a = runtime.rules.Range(0, 9);
            if (a <= 3)
            {
                confusion = false;
                RemoveStatus(S.Confusion);
                SetStatusIcon();
            }
            else if (a <= 6 && cardParent?.GetRandomPlayer(this) is { } victim)
            {
                gameObject.ScaleTo(0.9f, 0.15f).OnComplete(() => gameObject.localScale = new Vector2(0.7f));
                int x = maxPower != minPower ? runtime.rules.Range(minPower, maxPower - 1) : minPower;
                // The blow goes straight to the HP step, past holy guard, evasion and cover. A
                // Tanker still takes off his power and defence.
                victim.RefreshDamageHP(x);
                Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
                if (victim.damageEffect != null)
                {
                    victim.damageEffect.SetActive(false);
                    victim.damageEffect.position = ReturnRandomNearPosition(gameObject.position, 50f);
                    victim.damageEffect.SetActive(true);
                }
            }
            // With no colleague to hit, the confused member just sways (nothing happens).
        }
        if (holyElf && --holyElfCount == 0) { holyElf = false; cardParent?.gameObject.FindChild("FullDefense")?.SetActive(false); }
        // A rate above 200 loses 200 for each status turn, so 290 becomes 90, while exactly 200
        // stays.
        if (accuracyRate > 200) accuracyRate -= 200;
        // The Tanker is left out, so his power, which also serves as his armour, is not refreshed
        // here.
        if (characterJob != Job.Tanker) RefreshPower();
        if (cureself) HealHP(runtime.rules.Range(1, 9));
    }
}
