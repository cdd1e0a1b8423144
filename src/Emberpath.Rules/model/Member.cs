using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Model;

public enum Job { Hero = 0, Tanker = 1, Mage = 2, Archer = 3, Fist = 4 }

/// <summary>What a member starts a new game with (its template in the content).</summary>
public sealed class MemberStart
{
    public int fullHP, minPower, maxPower, critical, accuracy, evasion, defence;
    public string attackEffect = "slash", criticalEffect = "criticalHit";
}

/// <summary>One party member's rules: its stats, flags, statuses and what happens to it in a fight.</summary>
public sealed partial class Member : PlayerCardRecord
{
    public Game game { get; private set; }
    public readonly Job characterJob;
    public IMemberView? view;

    public int originalfullHP, originalminPower, originalmaxPower;
    public int originalCritical, originalAccuracy, originalEvasion, originalDefence;
    public int power;
    public bool attackAll, battleFront, shield, berserker, tempAttack;
    public int tempAttackPercent;
    public bool doubleAttack, doubleArrow, drainHp, holyElf, strong, multiArrow, wall, poisonAttack;
    public int strongMultiply = 1;
    public int targettingCount, cloakingCount, criticalAttack;
    public int holyElfCount, strongCount, doubleArrowCount;
    public bool poison, shock;
    public bool cloaking;
    public bool ice, invincible;
    public bool confusion;
    public bool blitz;
    public int tempMagePower;
    public int tempMagePowerCount;
    public bool magePowerUp;
    public bool tankerDefence;
    public bool cureself;
    /// <summary>The look of the member's hits (effect names from its template).</summary>
    public string attackEffect, criticalEffect;
    /// <summary>The member's status row, in the order the statuses came; a status leaves only while it shows here.</summary>
    public List<Status> statuses { get; private set; } = new();

    public Member(Game game, Job job, MemberStart start)
    {
        this.game = game;
        characterJob = job;
        isAlive = true;
        originalfullHP = fullHP = currentHp = start.fullHP;
        originalminPower = minPower = start.minPower;
        originalmaxPower = maxPower = start.maxPower;
        originalCritical = criticalRate = start.critical;
        originalAccuracy = accuracyRate = start.accuracy;
        originalEvasion = evasion = start.evasion;
        originalDefence = defence = start.defence;
        attackEffect = start.attackEffect; criticalEffect = start.criticalEffect;
        fresh = new PlayerCardRecord
        {
            fullHP = start.fullHP, currentHp = start.fullHP, minPower = start.minPower, maxPower = start.maxPower, isAlive = true,
            criticalRate = start.critical, accuracyRate = start.accuracy, evasion = start.evasion, defence = start.defence,
        };
    }

    /// <summary>This member in a copied game: every field as it is, its own status row, no view.</summary>
    internal Member CopyFor(Game copy)
    {
        var m = (Member)MemberwiseClone();
        m.game = copy;
        m.view = null;
        m.statuses = new List<Status>(statuses);
        return m;
    }

    /// <summary>As the constructor leaves it: a new game's saved fields, no status, nothing of a battle left.</summary>
    internal void Reset()
    {
        CopyFrom(fresh);
        originalfullHP = fullHP; originalminPower = minPower; originalmaxPower = maxPower;
        originalCritical = criticalRate; originalAccuracy = accuracyRate; originalEvasion = evasion; originalDefence = defence;
        power = 0;
        attackAll = battleFront = shield = berserker = tempAttack = false;
        tempAttackPercent = 0;
        doubleAttack = doubleArrow = drainHp = holyElf = strong = multiArrow = wall = poisonAttack = false;
        strongMultiply = 1;
        targettingCount = cloakingCount = criticalAttack = 0;
        holyElfCount = strongCount = doubleArrowCount = 0;
        poison = shock = cloaking = ice = invincible = confusion = blitz = false;
        tempMagePower = tempMagePowerCount = 0;
        magePowerUp = tankerDefence = cureself = false;
        statuses.Clear();
    }

    /// <summary>The saved fields of a new game's member, taken over whole by a reset.</summary>
    readonly PlayerCardRecord fresh;

    IRandom rules => game.rules;
    Party party => game.party;
    Member Tanker => party[Job.Tanker];
    void Cue(MemberCue cue, int value = 0) => view?.Play(cue, value);

    // ---------- the saved fields (the record this member derives from) ----------

    /// <summary>The saved fields back to a new game's: full health, the template's stats, no artifacts.</summary>
    public void ResetToStart() => CopyFrom(fresh);

    // ---------- joining the field ----------

    /// <summary>The card has come onto the field: its attack is rolled again.</summary>
    public void OnShown() => RefreshPower();

    /// <summary>The member's first frame: statuses of the saved run are gone, the attack (or guard) rolled.</summary>
    public void StartUp()
    {
        currentHp = fullHP;
        artiConfusion = artiDefenseStatus = artiDrain = artiKill = artiMyTurn = artiPosionAttack = artiPowerful = artiSelfCure = 0;
        game.LoadMember(this);
        criticalAttack = 0;
        targettingCount = 0;
        power = RollWithCardTerms(magic: false);
        if (characterJob == Job.Tanker) TankerRefreshDefense();
        cureself = false;
        poisonAttack = false;
        Cue(MemberCue.Started);
    }

    // ---------- the attack value ----------

    public void RefreshPower()
    {
        if (!isAlive) return;
        power = RollWithCardTerms(magic: true);
        Cue(MemberCue.AttackRolled);
    }

    /// <summary>The roll with the card terms: Berserker, temporary attack, then (when asked) the Mage bonus and strength.</summary>
    int RollWithCardTerms(bool magic)
    {
        int r = rules.Range(minPower, maxPower);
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
        power = rules.Range(minPower, maxPower);
        if (battleFront) power *= 2;
        if (wall) power *= 3;
        Cue(MemberCue.DefenceRolled);
    }

    // ---------- stat operations ----------

    public void FullHPPlus(int upAmout) { fullHP += upAmout; Cue(MemberCue.Gained); HealHP(2); game.CallSave(); }

    public void FullHPPlusPercent(int percent)
    {
        int d = (int)(percent * 0.01 * fullHP);
        fullHP += d;
        Cue(MemberCue.Gained);
        HealHP(d);
        game.CallSave();
    }

    public void FullHPMinus(int downAmout) => LoseFullHP(downAmout);
    public void FullHPMinusPercent(int percent) => LoseFullHP((int)(percent * 0.01 * fullHP));

    void LoseFullHP(int d)
    {
        fullHP = Math.Max(1, fullHP - d); // a maximum of 0 or less would leave a member who can never be healed
        if (isAlive)
        {
            currentHp -= d;
            if (currentHp < 2) currentHp = 1; // a lost maximum never kills
        }
        // A fallen member stays at 0: a lost maximum does not bring it back to 1 HP.
        Cue(MemberCue.MaximumLost);
        game.CallSave();
    }

    public void EvasionUp(int upAmout) { evasion += upAmout; Cue(MemberCue.Gained); }
    public void EvasionDown(int downAmout) { evasion -= downAmout; Cue(MemberCue.Hurt); }
    public void DefenceUp(int upAmout) { defence += upAmout; Cue(MemberCue.Gained); }
    public void DefenceDown(int downAmout) { defence -= downAmout; Cue(MemberCue.Hurt); }
    public void AccuracyUp(int upAmout) { accuracyRate += upAmout; Cue(MemberCue.Gained); }
    public void AccuracyDown(int downAmout) { accuracyRate -= downAmout; Cue(MemberCue.Hurt); }
    public void CriticalUp(int upAmout) { criticalRate += upAmout; Cue(MemberCue.Gained); }
    public void CriticalDown(int downAmout) { criticalRate -= downAmout; Cue(MemberCue.Hurt); }
    public void MinAttackUPPercent(int percent) { minPower += (int)(percent * 0.01 * minPower); RangeChanged(gain: true); }
    public void MaxAttackUPPercent(int percent) { maxPower += (int)(percent * 0.01 * maxPower); RangeChanged(gain: true); }
    public void MinAttackUP(int upAmout) { minPower += upAmout; RangeChanged(gain: true); }
    public void MaxAttackUP(int upAmout) { maxPower += upAmout; RangeChanged(gain: true); }
    public void MaxAttackDown(int upAmout) { maxPower -= upAmout; RangeChanged(gain: false); }
    public void MinAttackDownPercent(int percent) { minPower -= (int)(percent * 0.01 * minPower); RangeChanged(gain: false); Cue(MemberCue.Hurt); }
    public void MaxAttackDownPercent(int percent) { maxPower -= (int)(percent * 0.01 * maxPower); RangeChanged(gain: false); Cue(MemberCue.Hurt); }
    public void DefenceDownPercent(int percent) { defence -= (int)(percent * 0.01 * defence); Cue(MemberCue.Hurt); }

    void RangeChanged(bool gain) => Cue(MemberCue.RangeChanged, gain ? 1 : 0);

    /// <summary>Back on its feet with full HP; a status it caught as it fell does not come back with it.</summary>
    public void Revival()
    {
        if (poison || shock || confusion) RemoveAllStatus();
        currentHp = fullHP;
        isAlive = true;
        Cue(MemberCue.Revived);
    }

    public enum ArtifactType { MyTurn = 0, SelfCure = 1, PoisonAttack = 2, Confusion = 3, DrainHP = 4, Kill = 5, Powerful = 6, DefenseStatusAttack = 7 }

    /// <summary>What one artifact of a kind adds to its chance, in percent; the same kind taken again adds up.</summary>
    public static int ArtifactGain(ArtifactType artifact) => artifact switch
    {
        ArtifactType.MyTurn => 5,
        ArtifactType.SelfCure => 4,
        ArtifactType.PoisonAttack => 5,
        ArtifactType.Confusion => 3,
        ArtifactType.DrainHP => 5,
        ArtifactType.Kill => 1,
        ArtifactType.Powerful => 4,
        ArtifactType.DefenseStatusAttack => 5,
        _ => 0,
    };

    public void GetArtifact(ArtifactType artifact)
    {
        Cue(MemberCue.Gained);
        Cue(MemberCue.HealFlash);
        int gain = ArtifactGain(artifact);
        switch (artifact)
        {
            case ArtifactType.Confusion: artiConfusion += gain; break;
            case ArtifactType.DefenseStatusAttack: artiDefenseStatus += gain; break;
            case ArtifactType.DrainHP: artiDrain += gain; break;
            case ArtifactType.Kill: artiKill += gain; break;
            case ArtifactType.MyTurn: artiMyTurn += gain; break;
            case ArtifactType.PoisonAttack: artiPosionAttack += gain; break;
            case ArtifactType.Powerful: artiPowerful += gain; break;
            case ArtifactType.SelfCure: artiSelfCure += gain; break;
        }
        game.CallSave();
    }

    // ---------- healing ----------

    public void HealHP(int healNumber)
    {
        if (!isAlive) return;
        currentHp = Math.Min(currentHp + healNumber, fullHP);
        Cue(MemberCue.Healed, healNumber);
    }

    public void HealStage()
    {
        if (!isAlive) return;
        currentHp = fullHP;
        Cue(MemberCue.HpShown);
    }

    public void RefreshhHP() => Cue(MemberCue.HpShown, 1);

    /// <summary>Clears the member's statuses and most card flags: at the return from battle and at death.</summary>
    public void RemoveAllStatus()
    {
        poison = false;
        shock = confusion = tankerDefence = cureself = blitz = cloaking = magePowerUp = battleFront = shield = false;
        berserker = tempAttack = poisonAttack = holyElf = strong = multiArrow = wall = false;
        tempMagePower = holyElfCount = strongCount = 0;
        strongMultiply = 1;
        while (accuracyRate > 200) accuracyRate -= 200; // every sure-aim card played is undone, not just one
        statuses.Clear();
        Cue(MemberCue.StatusesCleared);
    }

    // ---------- damage ----------

    /// <summary>One hit of an enemy on this member: holy guard, evasion, the Tanker's cover, then the blow and its abilities.</summary>
    public void GetDamage(Foe enemy)
    {
        if (holyElf) { Cue(MemberCue.HolyGuard); return; }
        if (rules.Range(0, 99) < evasion) { Cue(MemberCue.Evaded); return; }
        var k = Tanker;
        if (tankerDefence || (k.battleFront && k != this))
        {
            k.GetDamage(enemy);
            Cue(MemberCue.Covered);
            return;
        }
        if (enemy.currentHP < 1) return;
        RefreshDamageHP(enemy.currentPower, MemberCue.Hit);
        if (enemy.vampire && rules.Range(0, 9) <= 2)
        {
            enemy.view?.Play(FoeCue.Drained);
            enemy.currentHP += (int)(enemy.currentPower * 0.4f);
            enemy.RefreshhHP();
        }
        Cue(MemberCue.Shaken);
        if (rules.Range(0, 99) < artiDefenseStatus)
        {
            enemy.view?.Play(FoeCue.StatusDefended);
            return;
        }
        if (enemy.poisonAttack && !poison && rules.Range(0, 99) < 20) AddStatus(Status.Poison);
        if (enemy.shockAttack && !shock && rules.Range(0, 99) < 30) AddStatus(Status.Shock);
        if (enemy.confusionAttack && !confusion && rules.Range(0, 99) < 20) AddStatus(Status.Confusion);
    }

    /// <summary>Fixed damage (a card, a trap): the holy guard still stops it.</summary>
    public void GetDamage(int deal)
    {
        if (holyElf) { Cue(MemberCue.HolyGuard); return; }
        RefreshDamageHP(deal, MemberCue.FixedHit);
        Cue(MemberCue.Shaken);
    }

    /// <summary>Damage of a status (poison): shown under the HP label.</summary>
    public void GetStatusDamage(int deal)
    {
        Lose(deal, MemberCue.StatusHit);
        Cue(MemberCue.Shaken);
    }

    /// <summary>A blow's damage: the Tanker's guard and defence take their part, but it always loses at least 1 HP.</summary>
    public void RefreshDamageHP(int deal, MemberCue cue = MemberCue.ConfusedBlow)
    {
        if (characterJob == Job.Tanker)
        {
            deal -= power + defence;
            if (deal < 2) deal = 1;
        }
        Lose(deal, cue);
    }

    void Lose(int deal, MemberCue cue)
    {
        currentHp -= deal;
        bool dies = currentHp <= 0;
        if (dies) currentHp = 0;
        Cue(cue, deal);
        if (dies) Die();
    }

    /// <summary>Damage from a random event: it shakes the screen and never kills.</summary>
    public void EventDamage(int deal)
    {
        currentHp -= deal;
        if (currentHp < 1) currentHp = 1;
        Cue(MemberCue.EventHit, deal);
    }

    public void Die()
    {
        foreach (var enemy in game.battle.OnField(livingOnly: false))
            if (enemy.target == this) enemy.RemoveStatus(Status.Target);
        if (characterJob == Job.Tanker) party.RemoveStatus(Status.Defence);
        isAlive = false;
        RemoveAllStatus();
        Cue(MemberCue.Died);
        game.battle.CheckGameOver();
    }

    /// <summary>The Fist gives half the colleague's maximum, paying it in full but keeping 1 HP.</summary>
    public void ShareHP(Member card)
    {
        if (!isAlive) return;
        int h = card.fullHP / 2;
        if (currentHp == 1) { Cue(MemberCue.NotEnoughHp); return; }
        if (h >= currentHp) h = currentHp - 1;
        card.HealHP(h);
        currentHp -= h;
        card.Cue(MemberCue.HealFlash);
        RefreshhHP();
    }

    public void ShareHP()
    {
        Member? lowest = null;
        int bound = 999;
        foreach (var m in party.members)
            if (m != this && m.currentHp < bound) { bound = m.currentHp; lowest = m; }
        ShareHP(lowest ?? this);
    }

    // ---------- statuses ----------

    public void AddStatus(Status iconType)
    {
        if (iconType is Status.Poison or Status.Shock or Status.Confusion && rules.Range(0, 99) < artiDefenseStatus)
        {
            Cue(MemberCue.StatusResisted);
            return;
        }
        switch (iconType)
        {
            case Status.Poison: poison = true; break;
            case Status.Shock: shock = true; break;
            case Status.Defence: tankerDefence = true; break;
            case Status.Confusion: confusion = true; break;
            case Status.Cloaking: cloakingCount = 3; cloaking = true; break;
            case Status.CureSelf: cureself = true; break;
        }
        statuses.Add(iconType);
        Cue(MemberCue.StatusGained, (int)iconType);
    }

    public void RemoveStatus(Status iconType)
    {
        if (iconType is not (Status.Poison or Status.Shock or Status.Defence or Status.Confusion or Status.CureSelf)) return; // other icons are never removed here
        int at = statuses.IndexOf(iconType);
        if (at < 0) return;
        switch (iconType)
        {
            case Status.Poison: poison = false; break;
            case Status.Shock: shock = false; break;
            case Status.Defence: tankerDefence = false; break;
            case Status.Confusion: confusion = false; break;
            case Status.CureSelf: cureself = false; break;
        }
        statuses.RemoveAt(at);
        Cue(MemberCue.StatusLost, (int)iconType);
    }

    public void StatusInit()
    {
        poison = false;
        Cue(MemberCue.LookChanged);
    }

    /// <summary>The member's status turn after an enemy phase: guards and card effects count down, statuses act.</summary>
    public RuleSteps CheckStatus() => game.clock.pools.statusTurn.Rent().For(this);

    internal sealed class StatusTurnSteps : PooledSteps<StatusTurnSteps>
    {
        Member m = null!;
        public StatusTurnSteps For(Member m) { this.m = m; return this; }
        protected override void Clear() => m = null!;

        protected override bool Next(out Delay wait)
        {
            switch (step++)
            {
                case 0: wait = Delay.Seconds(0.4f); return true;
                case 1: if (m.StatusTurnBegins()) { wait = Delay.Seconds(1f); return true; } break;
                default: m.poison = false; m.RemoveStatus(Status.Poison); break;
            }
            m.StatusTurnEnds();
            wait = default;
            return false;
        }
    }

    /// <summary>The status turn up to the poison's bite: true when the poison wears off, a second later.</summary>
    bool StatusTurnBegins()
    {
        if (characterJob == Job.Tanker)
        {
            if (battleFront && --targettingCount <= 0) { battleFront = false; party.RemoveStatus(Status.Defence); }
            if (wall && --targettingCount <= 0) { wall = false; party.RemoveStatus(Status.Defence); }
            if (shield && --targettingCount <= 0) { shield = false; party.RemoveStatus(Status.Defence); }
        }
        if (cloaking && --cloakingCount <= 0) { cloaking = false; Cue(MemberCue.CloakEnded); }
        if (strong && --strongCount <= 0) { strongMultiply = 1; strong = false; Cue(MemberCue.PowerUpEnded); }
        if (magePowerUp && --tempMagePowerCount <= 0) { magePowerUp = false; tempMagePower = 0; Cue(MemberCue.PowerUpEnded); }
        if (doubleArrow && --doubleArrowCount <= 0) doubleArrow = false;
        if (!poison) return false;
        int d = (int)rules.Range(1f, fullHP * 0.1f);
        GetStatusDamage(d);
        return rules.Range(0, 9) <= 1;
    }

    void StatusTurnEnds()
    {
        if (shock && rules.Range(0, 9) <= 1)
        {
            shock = false;
            RemoveStatus(Status.Shock);
        }
        if (confusion)
        {
            int a = rules.Range(0, 9);
            if (a <= 3)
            {
                confusion = false;
                RemoveStatus(Status.Confusion);
            }
            else if (a <= 6 && party.GetRandomPlayer(this) is { } victim)
            {
                Cue(MemberCue.ConfusedSway);
                int x = maxPower != minPower ? rules.Range(minPower, maxPower - 1) : minPower;
                victim.RefreshDamageHP(x);
            }
            // With no colleague to hit, the confused member just sways (nothing happens).
        }
        if (holyElf && --holyElfCount == 0) { holyElf = false; Cue(MemberCue.HolyGuardEnded); }
        if (accuracyRate > 200) accuracyRate -= 200;
        if (characterJob != Job.Tanker) RefreshPower();
        if (cureself) HealHP(rules.Range(1, 9));
    }
}
