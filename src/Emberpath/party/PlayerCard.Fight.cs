/*
 * Plays one attack of a member as a coroutine, from the first blow to the enemy phase.
 * FightWithEnemy starts Fight, which branches on the job and, for the Hero and the Fist, on
 * whether the member's power beats the enemy's. That decides whether the member strikes before the
 * volley or after it. One-time boosts such as attackAll, doubleAttack and criticalAttack are
 * fields of the card, spent along the way.
 */
using System.Collections;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Platform;

namespace Emberpath.Party;

/// <summary>A member's attack: the exchange with the chosen enemy by job, then the enemy phase.</summary>
public sealed partial class PlayerCard
{
    /// <summary>
    /// Only the Hero adds criticalAttack to the critical rate; Fight sets it back to 0 after his
    /// attack.
    /// </summary>
    void HeroHit(Enemy x) => x.GetDamage(accuracyRate, power, criticalAttack + criticalRate, attackEffect, criticalEffect, 0);
    void ArcherHit(Enemy x) => x.GetDamage(accuracyRate, power, criticalRate, attackEffect, criticalEffect, 3);
    void FistHit(Enemy x) => x.GetDamage(accuracyRate, power, criticalRate, attackEffect, criticalEffect, 4);
    void CounterStrike(Enemy t) => cardParent!.PlayerDamage(t, this);
    void Volley(Enemy t) => cardParent!.PlayerDamage(t);

    /// <summary>The enemies on the field now, in their order there: the list an attack on every enemy goes through.</summary>
    static List<Enemy> ShownEnemies() => Enemy.OnField(livingOnly: false);

    /// <summary>The Hero's attack on every enemy: each gets a hit, the first also the double attack's second.</summary>
    IEnumerator HeroHitsEveryEnemy()
    {
        foreach (var x in ShownEnemies())
        {
            HeroHit(x);
            yield return Wait.Seconds(0.1f);
            // Cleared inside the loop, so only the first enemy takes the second hit.
            if (doubleAttack) { yield return Wait.Seconds(0.1f); HeroHit(x); yield return Wait.Seconds(0.1f); doubleAttack = false; }
        }
        attackAll = false;
    }

    public void FightWithEnemy(Enemy targetEnemy) => StartRoutine(Fight(targetEnemy));

    IEnumerator Fight(Enemy t)
    {
        var gm = GM;
        EnemyPhase.attackRunning = true;
        // Every fight, whoever attacks, uses up one farming count; the gifts are halved once, when
        // it reaches 0.
        if (gm.farming && --gm.farmingCount == 0) { gm.farming = false; gm.giftCount /= 2; }
        switch (characterJob)
        {
            // The guarded case must stand before the plain one. Only a strictly higher power
            // strikes first: 9 against 8 does, 8 against 8 falls to the next case and takes the
            // volley before striking.
            case Job.Hero when power > t.currentPower:
                if (attackAll) yield return HeroHitsEveryEnemy();
                else
                {
                    HeroHit(t);
                    yield return Wait.Seconds(0.15f);
                    if (doubleAttack) { yield return Wait.Seconds(0.15f); HeroHit(t); yield return Wait.Seconds(0.25f); doubleAttack = false; }
                }
                // An enemy that falls to the attack does not strike back.
                if (t.isAlive) CounterStrike(t);
                // Spent even when every hit missed, and the other Hero case clears it on each of
                // its ways out too.
                criticalAttack = 0;
                break;
            case Job.Hero:
                Volley(t);
                yield return Wait.Seconds(0.25f);
                if (!isAlive) { criticalAttack = 0; break; } // a member felled by the volley does not strike
                HeroHit(t);
                if (attackAll)
                {
                    yield return HeroHitsEveryEnemy();
                    criticalAttack = 0;
                }
                else
                {
                    HeroHit(t);
                    yield return Wait.Seconds(0.25f);
                    if (doubleAttack) { yield return Wait.Seconds(0.15f); HeroHit(t); yield return Wait.Seconds(0.25f); doubleAttack = false; }
                    criticalAttack = 0;
                }
                break;
            case Job.Mage:
                // The Mage takes the volley first whatever the powers are, and casts only if still
                // alive. The temporary magic power counts on top of the rolled power.
                Volley(t);
                yield return Wait.Seconds(0.25f);
                if (isAlive) t.GetMagicDamage(accuracyRate, power + tempMagePower, criticalRate, attackEffect, criticalEffect);
                break;
            case Job.Archer:
                if (multiArrow)
                {
                    foreach (var x in ShownEnemies())
                    {
                        // With both arrow boosts each enemy is hit twice, once here and once
                        // below.
                        if (doubleArrow) { yield return Wait.Seconds(0.15f); ArcherHit(x); yield return Wait.Seconds(0.25f); }
                        ArcherHit(x);
                    }
                    yield return Wait.Seconds(0.25f);
                }
                else if (doubleArrow)
                {
                    yield return Wait.Seconds(0.15f); ArcherHit(t); yield return Wait.Seconds(0.25f); ArcherHit(t); yield return Wait.Seconds(0.25f);
                }
                else { ArcherHit(t); yield return Wait.Seconds(0.25f); }
                // The Archer shoots first whatever the powers are, and the volley comes only if
                // the chosen enemy survived, even when the arrows went to all.
                if (t.isAlive) Volley(t);
                break;
            case Job.Fist when power > t.currentPower:
                FistHit(t);
                yield return Wait.Seconds(0.25f);
                if (t.isAlive) CounterStrike(t);
                break;
            case Job.Fist:
                Volley(t);
                yield return Wait.Seconds(0.25f);
                if (isAlive) FistHit(t);
                break;
            default:
                break; // the Tanker never attacks
        }
        yield return Wait.Seconds(0.15f);
        // The breaks above leave only the switch, so the enemy phase also follows when the member
        // fell to the volley or made no attack.
        yield return EnemyPhase.Run(this, t);
    }
}
