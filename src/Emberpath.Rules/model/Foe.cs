/*
 * Runs one opponent's side of a battle, on numbers copied from a shared template. A new foe counts
 * as gone until EnemyInit scales its health and rolls its first attack. Damage lowers currentHP
 * and then passes through RefreshhHP, which clamps it and runs the death check; that check pays
 * out points and starts the shrink on the game's clock. EndTurn rolls for flight from fear, counts
 * statuses down and rolls the next attack value. Chance comes from the game's random source, so
 * adding, dropping or reordering a draw changes how a seeded game plays out.
 */
using Emberpath.Data;
using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>An enemy's template in the content: its numbers and abilities.</summary>
public sealed class FoeTemplate
{
    /// <summary>
    /// FieldNames tells templates apart by reference, so two templates with equal values still make
    /// different fields.
    /// </summary>
    public string enemyName = "", engName = "", JapName = "", icon = "";
    public float fullHp;
    public int minPower, maxPower, maxAttackCount = 1, fullMagicCount, levelPoint;
    public bool magicAttack, poisonAttack, shockAttack, attackAll, healer, vampire, evasion, confusionAttack, weakMagic, physicsToleance, magicToleance, isBoss;
    public string? attackEffect;
}

/// <summary>Visits a foe's shown fields in one list: its numbers and life, its abilities, its statuses.</summary>
public interface IFoeFields
{
    /// <summary>
    /// The name is the foe's field name as a fixed string, so a reader that looks a value up by
    /// name depends on its spelling.
    /// </summary>
    void Number(string name, float value);
    void Bool(string name, bool value);
    void Ability(string name, bool on);
    void Status(string name, bool on);
}

/// <summary>One opponent's rules: its numbers, abilities and statuses, and what happens to it.</summary>
public sealed class Foe
{
    public Game game { get; private set; }
    public FoeTemplate template { get; private set; }
    public int slot { get; private set; }
    public IFoeView? view;

    public string enemyName, engName, JapName;
    /// <summary>The three names as one text, the one the name plate shows (made when first shown).</summary>
    public Localized Name => name ??= new Localized(enemyName, engName, JapName);
    /// <summary>
    /// Built on first use from the three names; Reuse clears it, or a reused foe would keep showing
    /// the names of the one before.
    /// </summary>
    Localized? name;
    /// <summary>
    /// Starts as the template's value and is multiplied in EnemyInit, so during a battle it can be
    /// larger than the template's.
    /// </summary>
    public float fullHp;
    public float currentHP;
    public bool isAlive;
    public int minPower, maxPower;
    public int currentPower;
    public int maxAttackCount;
    /// <summary>
    /// The member this enemy is forced onto, null when none; SetTarget sets it together with a
    /// Target entry in the status row.
    /// </summary>
    public Member? target;
    int targetCount;
    int magicCount;
    public int fullMagicCount;
    public bool magicAttack;
    /// <summary>
    /// Each flag is paired with an entry in statuses: AddStatus sets both and RemoveStatus clears
    /// both. Setting a flag alone leaves a status that RemoveStatus will not take away, since it
    /// looks in the list first.
    /// </summary>
    public bool sealedPhysicsAttack, sealedMagicAttack, freeze, poison, fear, confuse, curse;
    /// <summary>
    /// End-of-turn counts left for each status, set when it is gained. Curse has none, so no
    /// countdown here ends it.
    /// </summary>
    public int sealedPhysicsAttackCount, sealedMagicAttackCount, freezeCount, poisonCount, fearCount, confuseCount;
    public int levelPoint;
    public bool poisonAttack, shockAttack, attackAll, healer, vampire, evasion, confusionAttack, weakMagic, physicsToleance, magicToleance;
    public string? attackEffect;
    public bool isBoss;
    /// <summary>Gone from the field: its shrink has ended and it was taken away.</summary>
    public bool removed;
    /// <summary>The enemy's status row; a status leaves only while it shows here.</summary>
    public List<Status> statuses { get; private set; } = new();

    /// <summary>The look of the last member's hit on it (the member's effect names).</summary>
    public string hitEffect = "slash", hitCriticalEffect = "criticalHit";

    public int TargetCount => targetCount;
    public int MagicCount => magicCount;

    /// <summary>Dying or removed: such an enemy takes no part any more.</summary>
    public bool IsGone => !isAlive || removed;

    /// <summary>
    /// Leaves currentHP at 0 and isAlive false, so IsGone holds until EnemyInit has run.
    /// </summary>
    public Foe(Game game, FoeTemplate t, int slot)
    {
        this.game = game;
        template = t;
        Init(t, slot);
    }

    /// <summary>Made again as a new foe of <paramref name="t"/> in <paramref name="slot"/> would be: a headless
    /// battle reuses the foes of the one before.</summary>
    internal void Reuse(FoeTemplate t, int slot)
    {
        // Fields that Init does not copy from the template must be put back by hand here; a new
        // battle field added to the class needs its reset in this method too, or it leaks into the
        // next battle.
        template = t;
        view = null;
        name = null;
        currentHP = 0; isAlive = false; currentPower = 0; target = null; targetCount = 0; magicCount = 0;
        sealedPhysicsAttack = sealedMagicAttack = freeze = poison = fear = confuse = curse = false;
        sealedPhysicsAttackCount = sealedMagicAttackCount = freezeCount = poisonCount = fearCount = confuseCount = 0;
        removed = false;
        statuses.Clear();
        hitEffect = "slash"; hitCriticalEffect = "criticalHit";
        Init(t, slot);
    }

    /// <summary>
    /// Tells the compiler that Init fills the three names, which the constructor leaves to it.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(enemyName), nameof(engName), nameof(JapName))]
    void Init(FoeTemplate t, int slot)
    {
        this.slot = slot;
        enemyName = t.enemyName; engName = t.engName; JapName = t.JapName;
        fullHp = t.fullHp; minPower = t.minPower; maxPower = t.maxPower; maxAttackCount = t.maxAttackCount;
        fullMagicCount = t.fullMagicCount; levelPoint = t.levelPoint; magicAttack = t.magicAttack;
        poisonAttack = t.poisonAttack; shockAttack = t.shockAttack; attackAll = t.attackAll; healer = t.healer; vampire = t.vampire;
        evasion = t.evasion; confusionAttack = t.confusionAttack; weakMagic = t.weakMagic; physicsToleance = t.physicsToleance;
        magicToleance = t.magicToleance; attackEffect = t.attackEffect; isBoss = t.isBoss;
    }

    /// <summary>The foe's fields in one list: the state dump and the probes read the foe through it.</summary>
    public void Fields<V>(ref V v) where V : IFoeFields, allows ref struct
    {
        // The visitor comes by reference and as a type parameter, so a struct can gather values
        // across these calls without boxing.
        v.Number("currentHP", currentHP); v.Number("fullHp", fullHp); v.Number("currentPower", currentPower);
        v.Bool("isAlive", isAlive); v.Number("levelPoint", levelPoint);
        v.Ability("magicAttack", magicAttack); v.Ability("poisonAttack", poisonAttack); v.Ability("shockAttack", shockAttack);
        v.Ability("attackAll", attackAll); v.Ability("healer", healer); v.Ability("vampire", vampire); v.Ability("evasion", evasion);
        v.Ability("confusionAttack", confusionAttack); v.Ability("weakMagic", weakMagic); v.Ability("physicsToleance", physicsToleance);
        v.Ability("magicToleance", magicToleance); v.Ability("isBoss", isBoss);
        v.Status("poison", poison); v.Status("freeze", freeze); v.Status("fear", fear); v.Status("confuse", confuse); v.Status("curse", curse);
        // The forced target has no flag of its own, so it is reported as a status whenever target
        // is set.
        v.Status("sealedPhysicsAttack", sealedPhysicsAttack); v.Status("sealedMagicAttack", sealedMagicAttack); v.Status("target", target != null);
    }

    /// <summary>This enemy in a copied game: its target is the copy's member of the same job.</summary>
    internal Foe CopyFor(Game copy)
    {
        // The clone is shallow: the list and the target would still belong to the first game, so
        // both are replaced below. The template stays shared, and the view is dropped so that the
        // copy's cues reach no window.
        var f = (Foe)MemberwiseClone();
        f.game = copy;
        f.view = null;
        f.statuses = new List<Status>(statuses);
        // Looks the member up in the copy's party, which must therefore be filled before its foes
        // are copied.
        if (target != null) f.target = copy.party[target.characterJob];
        return f;
    }

    IRandom rules => game.rules;
    Battle battle => game.battle;
    /// <summary>
    /// Without a view a cue does nothing, so no rule may depend on one having played.
    /// </summary>
    void Cue(FoeCue cue, int value = 0) => view?.Play(cue, value);
    /// <summary>
    /// Compared as D100() &lt; p, this gives p chances in 100: 0 never succeeds and 100 always
    /// does.
    /// </summary>
    int D100() => rules.Range(0, 99);
    int D10() => rules.Range(0, 9);

    /// <summary>Placed on the field: the pass counter multiplies its health, and its first attack is rolled.</summary>
    public void EnemyInit()
    {
        targetCount = 3;
        magicCount = 0;
        // Multiplies in place, so it must run once for each Init: 50 health with a counter of 2
        // becomes 100, and a second call would make it 200.
        fullHp *= game.state.endingX;
        currentHP = fullHp;
        isAlive = true;
        Cue(FoeCue.HpShown);
        RefreshPower();
    }

    /// <summary>Rolls the coming turn's attack value: the curse cuts the range by a fifth, the pass counter multiplies it.</summary>
    public void RefreshPower()
    {
        // Works on local copies, so repeated rolls under a curse do not compound. A range of 10 to
        // 20 becomes 8 to 16 when cursed, and 16 to 32 with a pass counter of 2.
        int lo = minPower, hi = maxPower;
        if (curse)
        {
            lo -= Rounding.Rounded(lo * 0.2f);
            hi -= Rounding.Rounded(hi * 0.2f);
        }
        int endingX = game.state.endingX;
        currentPower = rules.Range(lo * endingX, hi * endingX);
        Cue(FoeCue.PowerRolled);
    }

    /// <summary>Keeps HP within 0..full, shows it, then runs the death check.</summary>
    public void RefreshhHP()
    {
        if (currentHP < 0) currentHP = 0;
        if (currentHP > fullHp) currentHP = fullHp;
        Cue(FoeCue.HpShown);
        CheckDieOrAlive();
    }

    // ---------- damage ----------

    /// <summary>A member's physical hit; true when it landed.</summary>
    public bool GetDamage(int accuracy, int power, int criticalRate, string attackEffect, string criticalEffect, int playerNum)
    {
        hitEffect = attackEffect; hitCriticalEffect = criticalEffect;
        // playerNum is an index into the party's member list, not a job.
        var a = game.party.members[playerNum];
        // The roll stands first, so it is drawn even when the chance is 0 or the foe is a boss. A
        // kill does not end the method: the later rolls still run, and the result reports only
        // whether the ordinary hit landed.
        if (D100() < a.artiKill && !isBoss)
        {
            Cue(FoeCue.InstantKill);
            currentHP = 0;
            RefreshhHP();
        }
        if (D100() < a.artiPowerful) { power *= 2; Cue(FoeCue.PowerDoubled); }
        // Rolled ahead of the accuracy check, so it can take effect on a hit that then misses.
        if (D100() < a.artiConfusion && isBoss) AddStatus(Status.Confusion);
        // Evasion halves the accuracy and drops the fraction: 85 becomes 42, so rolls 0 to 41
        // land.
        int hurdle = evasion ? (int)(accuracy * 0.5f) : accuracy;
        if (D100() >= hurdle) { Cue(FoeCue.Missed); return false; }
        if (physicsToleance) { Cue(FoeCue.Resisted); return false; }
        if (a.poisonAttack && D10() <= 2) AddStatus(Status.Poison);
        if (D100() < a.artiPosionAttack) AddStatus(Status.Poison);
        bool critical = D100() < criticalRate;
        // Applies on top of the doubling above: power 10 doubled to 20 turns critical at 30 to 40.
        if (critical) power = Rounding.Rounded(rules.Range(1.5f, 2.0f) * power);
        Cue(critical ? FoeCue.CriticalHit : FoeCue.Hit, power);
        currentHP -= power;
        // Heals by the full power after any critical, even when the enemy had less health left
        // than that.
        if (a.drainHp) a.HealHP(power);
        if (D100() < a.artiDrain) a.HealHP(Rounding.Rounded(rules.Range(1.0f, power * 0.2f)));
        RefreshhHP();
        return true;
    }

    /// <summary>The Mage's hit: always boosted, never drained; true when it landed.</summary>
    public bool GetMagicDamage(int accuracy, int power, int criticalRate, string attackEffect, string criticalEffect)
    {
        hitEffect = attackEffect; hitCriticalEffect = criticalEffect;
        var m = game.party[Job.Mage];
        if (D100() < m.artiKill && !isBoss) { currentHP = 0; RefreshhHP(); }
        if (D100() < m.artiPowerful) power *= 2;
        if (D100() < m.artiConfusion && isBoss) AddStatus(Status.Confusion);
        // Evasion plays no part here; the accuracy is taken whole.
        if (D100() >= accuracy) { Cue(FoeCue.Missed); return false; }
        if (magicToleance) { Cue(FoeCue.MagicResisted); return false; }
        if (m.poisonAttack && D10() <= 4) AddStatus(Status.Poison);
        if (D100() < m.artiPosionAttack) AddStatus(Status.Poison);
        if (weakMagic) Cue(FoeCue.WeakToMagic);
        // Power 20 gives 40 to 80 on a foe weak to magic and 30 to 40 on others.
        power = weakMagic ? Rounding.Rounded(rules.Range(2.0f, 4.0f) * power) : Rounding.Rounded(rules.Range(1.5f, 2.0f) * power);
        Cue(FoeCue.MagicHit, power);
        currentHP -= power;
        RefreshhHP();
        return true;
    }

    /// <summary>Fixed damage: poison ticks, cards, stray hits. Physical fixed damage ignores tolerance and evasion.</summary>
    public void GetDamage(int deal, bool isMagic)
    {
        if (isMagic && magicToleance) { Cue(FoeCue.MagicResisted); return; }
        Cue(FoeCue.FixedHit, deal);
        currentHP -= deal;
        RefreshhHP();
    }

    /// <summary>The enemy-side skill cards, by card index.</summary>
    public void GetDamageFromCard(int power, int skill, int turn)
    {
        Cue(FoeCue.CardHit);
        switch (skill)
        {
            case 1: GetDamage(30, false); break;
            // Strikes all that OnField returns, dying enemies included; the death check ignores
            // those already dead.
            case 8: foreach (var e in battle.OnField(livingOnly: false)) e.GetDamage(40, false); break;
            case 10: AddStatus(Status.Confusion); break;
            // Rolls again at once, so the curse already lowers the attack value of the coming
            // turn.
            case 14: AddStatus(Status.Curse); RefreshPower(); break;
            case 16:
                // Returns before the closing RefreshhHP, so the card leaves a boss's health
                // untouched.
                if (isBoss) return;
                Cue(FoeCue.Devil);
                currentHP = 0;
                break;
            case 17:
                if (isBoss) return;
                if (D10() <= 2) { Cue(FoeCue.Devil); currentHP = 0; }
                else Cue(FoeCue.Missed);
                break;
            case 20:
                Cue(FoeCue.Lightning);
                foreach (var e in battle.OnField(livingOnly: false)) e.GetDamage(60, true);
                break;
            case 24: Cue(FoeCue.Fireball); GetDamage(50, true); break;
            case 25:
                if (magicToleance) { Cue(FoeCue.MagicResisted); return; }
                Cue(FoeCue.Ice);
                AddStatus(Status.Freeze);
                break;
            case 35:
                foreach (var e in battle.OnField(livingOnly: false)) e.GetDamage(100, true);
                battle.view?.Play(BattleCue.Meteors);
                break;
            case 39:
                if (D10() <= 1)
                {
                    Cue(FoeCue.Escaping);
                    // Only starts the escape: health is unchanged when this method ends, and the
                    // death comes from the clock later.
                    game.clock.Start(EscapeCard());
                }
                break;
            case 40: AddStatus(Status.Poison); break;
            case 43: AddStatus(Status.SealAttack); break;
            case 44: AddStatus(Status.SealMagic); break;
            case 49:
                Cue(FoeCue.Storm);
                foreach (var e in battle.OnField(livingOnly: false)) e.GetDamage(50, true);
                break;
            case 50: GetDamage(60, false); break;
            case 51: AddStatus(Status.Fear); break;
            case 52: GetDamage(35, false); break;
            case 53: GetDamage(40, false); break;
            case 58: GetDamage(30, false); break;
        }
        // Turns the zero set by cards 16 and 17 into a death. After a card that went through
        // GetDamage this is a second pass, which pays nothing more because isAlive is already
        // false.
        RefreshhHP();
    }

    /// <summary>The escape card: the enemy shrinks away for half a second, and is counted gone when it has.</summary>
    IEnumerator<Delay> EscapeCard()
    {
        yield return Delay.Animation(0.5f);
        // The foe stays alive during the wait and may die of something else; the death check then
        // makes this a no-op for the payout.
        currentHP = 0;
        RefreshhHP();
    }

    // ---------- statuses ----------

    public void AddStatus(Status iconType)
    {
        // A status already held falls to the default: its count is not renewed and no second entry
        // is added. Target also ends there, as it enters the row through SetTarget.
        switch (iconType)
        {
            case Status.Poison when !poison: poison = true; poisonCount = 3; break;
            case Status.Freeze when !freeze: freeze = true; freezeCount = 2; break;
            case Status.Confusion when !confuse: confuse = true; confuseCount = 2; break;
            case Status.Curse when !curse: curse = true; break;
            case Status.SealAttack when !sealedPhysicsAttack: sealedPhysicsAttack = true; sealedPhysicsAttackCount = 2; break;
            case Status.SealMagic when !sealedMagicAttack: sealedMagicAttack = true; sealedMagicAttackCount = 2; break;
            case Status.Fear when !fear: fear = true; fearCount = 3; break;
            default: return;
        }
        statuses.Add(iconType);
        Cue(FoeCue.StatusGained, (int)iconType);
    }

    public void RemoveStatus(Status iconType)
    {
        if (!statuses.Contains(iconType)) return;
        switch (iconType)
        {
            case Status.Poison: poison = false; break;
            case Status.Freeze: freeze = false; break;
            case Status.Confusion: confuse = false; break;
            case Status.Curse: curse = false; break;
            case Status.Fear: fear = false; break;
            case Status.Target: target = null; break;
            case Status.SealMagic: sealedMagicAttack = false; break;
            case Status.SealAttack: sealedPhysicsAttack = false; break;
        }
        // SetTarget adds an entry on each call, so the row can hold several Target entries; they
        // all leave together.
        statuses.RemoveAll(s => s == iconType);
        Cue(FoeCue.StatusLost, (int)iconType);
    }

    void DecreaseTurnCount()
    {
        // A seal given with a count of 2 drops to 1 at the first end of turn and is lifted at the
        // second.
        if (sealedPhysicsAttack && --sealedPhysicsAttackCount == 0) RemoveStatus(Status.SealAttack);
        if (sealedMagicAttack && --sealedMagicAttackCount == 0) RemoveStatus(Status.SealMagic);
        if (freeze && --freezeCount == 0) RemoveStatus(Status.Freeze);
        if (poison)
        {
            poisonCount--;
            // Takes between 1 and a tenth of full health, fraction dropped: 1 to 8 for a foe of
            // 80. This can kill, which is why EndTurn checks IsGone afterwards.
            GetDamage((int)rules.Range(1.0f, fullHp * 0.1f), false);
            // The third tick brings the count to 0; from then on each further tick has two chances
            // in ten of ending the poison, and it goes on hurting until one succeeds.
            if (poisonCount <= 0)
            {
                Cue(FoeCue.PoisonFaded);
                if (D10() <= 1) RemoveStatus(Status.Poison);
            }
        }
        if (fear && --fearCount == 0) RemoveStatus(Status.Fear);
        // The roll is drawn only once the count has run out: from 2, the second end of turn is the
        // first with its four chances in ten.
        if (confuse && --confuseCount <= 0 && D10() <= 3) RemoveStatus(Status.Confusion);
    }

    /// <summary>The healer's turn: it incants, then heals the weakest enemy by that enemy's own attack value.</summary>
    public void Heal(Foe healTarget)
    {
        // With fullMagicCount 2, two calls incant and the third heals; with 0, every call heals.
        if (magicCount < fullMagicCount)
        {
            magicCount++;
            Cue(FoeCue.Incanted, magicCount);
            return;
        }
        healTarget.currentHP += healTarget.currentPower;
        magicCount = 0;
        Cue(FoeCue.Incanted, 0);
        // Caps the healed health at full, so any excess is lost.
        healTarget.RefreshhHP();
        healTarget.Cue(FoeCue.HealedBy);
    }

    // ---------- the forced target and the end of the turn ----------

    public void SetTarget(Member playerCard, int count)
    {
        target = playerCard;
        statuses.Add(Status.Target);
        Cue(FoeCue.StatusGained, (int)Status.Target);
        targetCount = count;
    }

    public void DecreaseTargetCount()
    {
        if (target == null) return;
        // Set with a count of 2, the target is let go on the second call.
        targetCount--;
        if (targetCount == 0)
        {
            target = null;
            targetCount = rules.Range(3, 5);
            RemoveStatus(Status.Target);
        }
    }

    public void EndTurn()
    {
        if (IsGone) return;
        // Rolled before the fear count drops, so a fear of 3 gives three rolls of five in ten, and
        // a foe stays through all of them one time in eight. Fleeing goes through the death check
        // and pays points like a kill.
        if (fear && D10() <= 4)
        {
            currentHP = 0;
            Cue(FoeCue.Escaped);
            RefreshhHP();
            return;
        }
        DecreaseTurnCount();
        // A foe killed by poison in the countdown rolls no new attack.
        if (!IsGone) RefreshPower();
    }

    // ---------- death ----------

    public void CheckDieOrAlive()
    {
        if (currentHP > 0 || !isAlive) return; // an enemy dies once
        // Set before anything else, so that later passes through RefreshhHP stop at the guard and
        // neither pay nor start another shrink.
        isAlive = false;
        Cue(FoeCue.Died);
        int n;
        // A boss gives a fixed 5 and draws no roll.
        if (isBoss) n = 5;
        else
        {
            int r = D10();
            // Up to level point 4, rolls 0 to 8 give 1 and 9 gives 2. Above it, 0 to 6 give 1, 7
            // and 8 give 1 to 3, and 9 gives 2 to 4.
            if (levelPoint <= 4) n = r <= 8 ? 1 : 2;
            else n = r <= 6 ? 1 : r <= 8 ? rules.Range(1, 3) : rules.Range(2, 4);
        }
        game.state.GetApPoint(n, this);
        battle.SlowMotion();
        game.clock.Start(battle.Shrink(this));
    }
}
