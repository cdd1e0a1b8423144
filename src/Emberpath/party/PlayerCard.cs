using System.Numerics;
using System.Text.Json;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Party;

/// <summary>One party member: a card in its slot of the formation, with its job, stats, flags and labels.</summary>
public sealed partial class PlayerCard : Component, IDumpState
{
    public enum Job { Hero = 0, Tanker = 1, Mage = 2, Archer = 3, Fist = 4 }

    public Job characterJob;
    public int fullHP;
    public int currentHp;
    public int minPower;
    public int maxPower;
    public int originalfullHP, originalminPower, originalmaxPower;
    public int originalCritical, originalAccuracy, originalEvasion, originalDefence;
    public int power;
    public bool isAlive = true;
    public Vector2 startPosition;
    public Vector2 startScale;
    public FadeGroup? canvasGroup;
    public bool drag;
    public bool attackAll, battleFront, shield, berserker, tempAttack;
    public int tempAttackPercent;
    public bool doubleAttack, doubleArrow, drainHp, holyElf, strong, multiArrow, wall, poisonAttack;
    public int strongMultiply = 1;
    public int targettingCount, cloakingCount, criticalAttack;
    public int holyElfCount, strongCount, doubleArrowCount;
    public PlayerCardParent? cardParent;
    public GameObject? selectedEnemy, selectedPlayer;
    public GameObject? statusTransform;
    public Text? hpText, minAttackText, maxAttackText, attackText;
    public Image? faceImg;
    public int criticalRate, accuracyRate, evasion, defence;
    public int artiConfusion, artiDefenseStatus, artiDrain, artiKill, artiMyTurn, artiPosionAttack, artiPowerful, artiSelfCure;
    public bool poison, shock;
    public bool cloaking;
    public bool ice, invincible;
    public bool confusion;
    public bool blitz;
    public int tempMagePower;
    public int tempMagePowerCount;
    public bool magePowerUp;
    public GameObject? damageEffect;
    public Color attackTextcolor;
    public string attackEffect = "slash", criticalEffect = "criticalHit";
    public GameObject? cureEffect;
    public object? attackSound;
    public bool tankerDefence;
    public bool cureself;

    bool startedUp;
    SaveFile saves = null!;

    /// <summary>Members are created after the game state and the deck, in slot order.</summary>
    protected internal override int CreationOrder => 10 + (int)characterJob;

    /// <summary>The member's slot among the formation's slots, 0..4 (the job value).</summary>
    int Slot
    {
        get
        {
            var slots = cardParent?.cardPosition ?? gameObject.GetComponentInParent<PlayerCardParent>()?.cardPosition;
            int i = slots == null || gameObject.parent == null ? -1 : Array.IndexOf(slots, gameObject.parent);
            return i >= 0 ? i : (int)characterJob;
        }
    }
    static AudioManager? Audio => AudioManager.instance;
    static string N(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---------- life cycle ----------

    protected internal override void OnCreated()
    {
        saves = new SaveFile(runtime.services);
        GameManager.SaveEvent.Add(Save);
        GameManager.LoadEvent.Add(Load);
    }

    protected internal override void OnDestroyed()
    {
        GameManager.SaveEvent.Remove(Save);
        GameManager.LoadEvent.Remove(Load);
    }

    protected internal override void OnShown()
    {
        cureEffect ??= gameObject.parent?.FindChild("GetBonus");
        cureEffect?.SetActive(false);
        RefreshPower();
    }

    protected internal override void OnStarted()
    {
        if (startedUp) return;
        startedUp = true;
        canvasGroup = gameObject.GetComponent<FadeGroup>();
        startScale = gameObject.localScale;
        cardParent = gameObject.GetComponentInParent<PlayerCardParent>();
        hpText = Label("HPText");
        minAttackText = Label("MinPower");
        maxAttackText = Label("MaxPower");
        currentHp = fullHP;
        attackText = Label("AttackText");
        damageEffect = gameObject.FindChild("PlayerDamage");
        faceImg = gameObject.FindChild("Face")?.GetComponent<Image>();
        artiConfusion = artiDefenseStatus = artiDrain = artiKill = artiMyTurn = artiPosionAttack = artiPowerful = artiSelfCure = 0;
        statusTransform = gameObject.FindChild("Status");
        Load();
        if (attackText != null) attackTextcolor = attackText.color;
        Show(hpText, currentHp);
        Show(minAttackText, minPower);
        Show(maxAttackText, maxPower);
        criticalAttack = 0;
        targettingCount = 0;
        power = RollWithCardTerms(magic: false);
        if (attackText != null) attackText.text = N(power);
        else TankerRefreshDefense();
        cureself = false;
        poisonAttack = false;
    }

    Text? Label(string child) => gameObject.FindChild(child)?.GetComponent<Text>();
    static void Show(Text? label, int value) { if (label != null) label.text = N(value); }

    // ---------- saving ----------

    public void Save()
    {
        saves.Save(SaveFile.PlayerCardId(Slot), new PlayerCardRecord
        {
            fullHP = fullHP, currentHp = currentHp, minPower = minPower, maxPower = maxPower, isAlive = isAlive,
            criticalRate = criticalRate, accuracyRate = accuracyRate, evasion = evasion, defence = defence,
            artiConfusion = artiConfusion, artiDefenseStatus = artiDefenseStatus, artiDrain = artiDrain, artiKill = artiKill,
            artiMyTurn = artiMyTurn, artiPosionAttack = artiPosionAttack, artiPowerful = artiPowerful, artiSelfCure = artiSelfCure,
        });
    }

    public void Load()
    {
        if (saves.Exists(SaveFile.DataFile))
        {
            var r = saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(Slot));
            if (r != null)
            {
                fullHP = r.fullHP; currentHp = r.currentHp; minPower = r.minPower; maxPower = r.maxPower; isAlive = r.isAlive;
                criticalRate = r.criticalRate; accuracyRate = r.accuracyRate; evasion = r.evasion; defence = r.defence;
                artiConfusion = r.artiConfusion; artiDefenseStatus = r.artiDefenseStatus; artiDrain = r.artiDrain; artiKill = r.artiKill;
                artiMyTurn = r.artiMyTurn; artiPosionAttack = r.artiPosionAttack; artiPowerful = r.artiPowerful; artiSelfCure = r.artiSelfCure;
            }
            // A save that lacks this member (it joined later) or cannot be read leaves the member as it stands.
            if (!isAlive && faceImg != null) faceImg.material = GameManager.instance?.dieMaterial ?? default;
            return;
        }
        fullHP = originalfullHP; minPower = originalminPower; maxPower = originalmaxPower;
        criticalRate = originalCritical; accuracyRate = originalAccuracy; evasion = originalEvasion; defence = originalDefence;
        artiConfusion = artiDefenseStatus = artiDrain = artiKill = artiMyTurn = artiPosionAttack = artiSelfCure = 0;
    }

    // ---------- the attack value ----------

    public void RefreshPower()
    {
        if (!isAlive) return;
        power = RollWithCardTerms(magic: true);
        if (attackText != null)
        {
            attackText.text = N(power);
            Pop(attackText.gameObject, 0.15f);
        }
    }

    /// <summary>The roll with the card terms: Berserker, temporary attack, then (when asked) the Mage bonus and strength.</summary>
    int RollWithCardTerms(bool magic)
    {
        int r = runtime.rules.Range(minPower, maxPower);
        if (berserker) r += Rounding.Rounded(0.3f * r);
        if (tempAttack) r += Rounding.Rounded(tempAttackPercent * 0.1f * r);
        if (!magic) return r;
        if (magePowerUp) r += tempMagePower;
        if (strong) r *= strongMultiply;
        return r;
    }

    /// <summary>The Tanker's defence roll: its range, doubled by the battle front and tripled by the wall.</summary>
    public void TankerRefreshDefense()
    {
        var label = Label("DefenseText");
        power = runtime.rules.Range(minPower, maxPower);
        if (battleFront) power *= 2;
        if (wall) power *= 3;
        if (label == null) return;
        label.text = N(power);
        label.gameObject.KillTweens(complete: false);
        label.gameObject.ScaleTo(2f, 0.15f).OnComplete(() => label.gameObject.localScale = Vector2.One);
    }

    // ---------- stat operations ----------

    public void FullHPPlus(int upAmout) { fullHP += upAmout; Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect); HealHP(2); GameManager.CallSave(); }

    public void FullHPPlusPercent(int percent)
    {
        int d = (int)(percent * 0.01 * fullHP);
        fullHP += d;
        Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        HealHP(d);
        GameManager.CallSave();
    }

    public void FullHPMinus(int downAmout) => LoseFullHP(downAmout);
    public void FullHPMinusPercent(int percent) => LoseFullHP((int)(percent * 0.01 * fullHP));

    void LoseFullHP(int d)
    {
        fullHP -= d;
        currentHp -= d;
        if (currentHp < 2) currentHp = 1; // a lost maximum never kills
        Show(hpText, currentHp);
        Hurt();
        GameManager.CallSave();
    }

    public void EvasionUp(int upAmout) { evasion += upAmout; Gain(); }
    public void EvasionDown(int downAmout) { evasion -= downAmout; Hurt(); }
    public void DefenceUp(int upAmout) { defence += upAmout; Gain(); }
    public void DefenceDown(int downAmout) { defence -= downAmout; Hurt(); }
    public void AccuracyUp(int upAmout) { accuracyRate += upAmout; Gain(); }
    public void AccuracyDown(int downAmout) { accuracyRate -= downAmout; Hurt(); }
    public void CriticalUp(int upAmout) { criticalRate += upAmout; Gain(); }
    public void CriticalDown(int downAmout) { criticalRate -= downAmout; Hurt(); }
    public void MinAttackUPPercent(int percent) { minPower += (int)(percent * 0.01 * minPower); RangeGain(minAttackText, minPower); }
    public void MaxAttackUPPercent(int percent) { maxPower += (int)(percent * 0.01 * maxPower); RangeGain(maxAttackText, maxPower); }
    public void MinAttackUP(int upAmout) { minPower += upAmout; RangeGain(minAttackText, minPower); }
    public void MaxAttackUP(int upAmout) { maxPower += upAmout; RangeGain(maxAttackText, maxPower); }
    public void MaxAttackDown(int upAmout) { maxPower -= upAmout; Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage); RangePop(maxAttackText, maxPower); }
    public void MinAttackDownPercent(int percent) { minPower -= (int)(percent * 0.01 * minPower); RangePop(minAttackText, minPower); Hurt(); }
    public void MaxAttackDownPercent(int percent) { maxPower -= (int)(percent * 0.01 * maxPower); RangePop(maxAttackText, maxPower); Hurt(); }
    public void DefenceDownPercent(int percent) { defence -= (int)(percent * 0.01 * defence); Hurt(); }

    static void Gain() => Audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);

    void Hurt()
    {
        Audio?.PlayEffect(AudioManager.EffectClips.PlayerDamage);
        HitFlash();
    }

    void RangeGain(Text? label, int value) { Gain(); RangePop(label, value); }

    static void RangePop(Text? label, int value)
    {
        if (label == null) return;
        label.text = N(value);
        var o = label.gameObject;
        o.KillTweens(complete: false);
        o.ScaleTo(1f, 0.1f).OnComplete(() => o.localScale = new Vector2(0.5f));
    }

    /// <summary>Scales a label to 2 and sets it back to 1 at once when done.</summary>
    static void Pop(GameObject o, float seconds)
    {
        o.KillTweens(complete: false);
        o.ScaleTo(2f, seconds).OnComplete(() => o.localScale = Vector2.One);
    }

    public void HitFlash()
    {
        if (damageEffect == null) return;
        damageEffect.SetActive(false);
        damageEffect.position = ReturnRandomNearPosition(gameObject.position, 50f);
        damageEffect.SetActive(true);
    }

    public void HealFlash()
    {
        if (cureEffect == null) return;
        cureEffect.SetActive(false);
        cureEffect.SetActive(true);
    }

    public Vector2 ReturnRandomNearPosition(Vector2 position, float distance)
    {
        // Where a cue appears is a look, so it draws from the cue stream.
        float x = position.X + runtime.cues.Range(-distance, distance);
        float y = position.Y + runtime.cues.Range(-distance, distance);
        return new Vector2(x, y);
    }

    // ---------- other operations ----------

    public void PositionInit()
    {
        gameObject.KillTweens(complete: false);
        gameObject.ScaleTo(startScale, 0.15f);
        gameObject.LocalMoveTo(startPosition, 0.15f);
    }

    public void CardPositionInit()
    {
        drag = false;
        if (canvasGroup != null) canvasGroup.alpha = 1f;
        gameObject.KillTweens(complete: false);
        gameObject.localScale = startScale;
    }

    public void Revival()
    {
        currentHp = fullHP;
        Show(hpText, currentHp);
        isAlive = true;
        if (faceImg != null) faceImg.material = default;
        HealFlash();
        Audio?.PlayEffect(AudioManager.EffectClips.Heal);
    }

    public enum ArtifactType { MyTurn = 0, SelfCure = 1, PoisonAttack = 2, Confusion = 3, DrainHP = 4, Kill = 5, Powerful = 6, DefenseStatusAttack = 7 }

    public void GetArtifact(ArtifactType artifact)
    {
        Gain();
        HealFlash();
        switch (artifact)
        {
            case ArtifactType.Confusion: artiConfusion += 3; break;
            case ArtifactType.DefenseStatusAttack: artiDefenseStatus += 5; break;
            case ArtifactType.DrainHP: artiDrain += 5; break;
            case ArtifactType.Kill: artiKill += 1; break;
            case ArtifactType.MyTurn: artiMyTurn += 5; break;
            case ArtifactType.PoisonAttack: artiPosionAttack += 5; break;
            case ArtifactType.Powerful: artiPowerful += 4; break;
            case ArtifactType.SelfCure: artiSelfCure += 4; break;
        }
        GameManager.CallSave();
    }

    // ---------- healing (the pieces of the damage rules the map and rewards already call) ----------

    public void HealHP(int healNumber)
    {
        if (!isAlive) return;
        Audio?.PlayEffect(AudioManager.EffectClips.Heal);
        currentHp = Math.Min(currentHp + healNumber, fullHP);
        Show(hpText, currentHp);
        HealFlash();
        if (hpText != null) Pop(hpText.gameObject, 0.1f);
    }

    public void HealStage()
    {
        if (!isAlive) return;
        currentHp = fullHP;
        Show(hpText, currentHp);
    }

    public void RefreshhHP()
    {
        Show(hpText, currentHp);
        if (hpText != null) Pop(hpText.gameObject, 0.1f);
    }

    /// <summary>Clears the member's statuses and most card flags: at the return from battle and at death.</summary>
    public void RemoveAllStatus()
    {
        poison = false;
        if (faceImg != null) faceImg.material = default;
        shock = confusion = tankerDefence = cureself = blitz = cloaking = magePowerUp = battleFront = shield = false;
        berserker = tempAttack = poisonAttack = holyElf = strong = multiArrow = wall = false;
        tempMagePower = holyElfCount = strongCount = 0;
        strongMultiply = 1;
        gameObject.FindChild("PowerUpEffect")?.SetActive(false);
        if (faceImg != null) faceImg.color.a = 1f;
        if (attackText != null) attackText.color = attackTextcolor;
        if (accuracyRate > 200) accuracyRate -= 200;
        if (!isAlive && faceImg != null) faceImg.material = GameManager.instance?.dieMaterial ?? default;
        cardParent?.gameObject.FindChild("FullDefense")?.SetActive(false);
        if (statusTransform != null) foreach (var icon in statusTransform.Children.ToArray()) runtime.Destroy(icon);
    }

    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("member" + (int)characterJob);
        w.WriteString("job", characterJob.ToString());
        w.WriteBoolean("shown", gameObject.activeInHierarchy);
        w.WriteNumber("fullHP", fullHP); w.WriteNumber("currentHp", currentHp);
        w.WriteNumber("minPower", minPower); w.WriteNumber("maxPower", maxPower); w.WriteNumber("power", power);
        w.WriteBoolean("isAlive", isAlive);
        w.WriteNumber("criticalRate", criticalRate); w.WriteNumber("accuracyRate", accuracyRate);
        w.WriteNumber("evasion", evasion); w.WriteNumber("defence", defence);
        w.WriteNumber("artiConfusion", artiConfusion); w.WriteNumber("artiDefenseStatus", artiDefenseStatus);
        w.WriteNumber("artiDrain", artiDrain); w.WriteNumber("artiKill", artiKill); w.WriteNumber("artiMyTurn", artiMyTurn);
        w.WriteNumber("artiPosionAttack", artiPosionAttack); w.WriteNumber("artiPowerful", artiPowerful); w.WriteNumber("artiSelfCure", artiSelfCure);
        w.WriteStartArray("statuses");
        foreach (var (name, on) in new[] { ("poison", poison), ("shock", shock), ("confusion", confusion), ("tankerDefence", tankerDefence),
            ("cloaking", cloaking), ("cureself", cureself), ("holyElf", holyElf), ("battleFront", battleFront), ("wall", wall), ("shield", shield) })
            if (on) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteBoolean("drag", drag);
        w.WriteEndObject();
    }
}
