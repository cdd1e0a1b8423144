/*
 * Plays the enemies' turn as a coroutine. Run first settles the cases that skip the phase, then
 * draws one living enemy and walks a chain of conditions in which the first match decides its
 * action; a plain attack goes on to SingleAttack. The player's turn is switched off before the
 * first wait and back on after the enemies have ended theirs. Run only clears attackRunning, so
 * the flag has to be set by whoever starts the attack. Chances and choices are drawn from the
 * runtime's rules.
 */
using System.Collections;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Enemies;

/// <summary>
/// The enemy phase after a member's attack: one random living enemy acts, every enemy ends its turn,
/// the player's turn comes back. Without an acting member (the end-turn control) the steps that read
/// it are skipped.
/// </summary>
public static class EnemyPhase
{
    /// <summary>An attack or its enemy phase is running: no second attack may start.</summary>
    public static bool attackRunning;

    /// <summary>
    /// The game manager must exist before anything here runs; the exclamation mark only silences
    /// the compiler.
    /// </summary>
    static GameManager GM => GameManager.instance!;

    static void Say(Enemy x, string text)
    {
        var gm = GM;
        gm.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", gm.mainCamera?.WorldToCanvas(x.gameObject.position) ?? x.gameObject.position, text);
    }

    static void Lunge(Enemy x)
    {
        var o = x.gameObject;
        o.KillTweens(complete: false);
        o.ScaleTo(0.16f, 0.1f).OnComplete(() => o.localScale = new System.Numerics.Vector2(Enemy.RestScale));
    }

    public static IEnumerator Run(PlayerCard? acting, Enemy? targetEnemy)
    {
        var gm = GM;
        var rules = gm.runtime.rules;
        try
        {
            // With its target already destroyed, the phase is skipped: the player gets the turn
            // back and no enemy's EndTurn runs.
            if (acting != null && targetEnemy != null && targetEnemy.gameObject.IsDestroyed) { gm.PlayerTurn(true); yield break; }
            // A chance in percent: at 25 the draws 0 to 24 skip the enemy phase, and at 0 none
            // does.
            if (acting != null && rules.Range(0, 99) < acting.artiMyTurn)
            {
                gm.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", acting.gameObject.position,
                    GameManager.Pick(gm.language, "적턴 없음", "No Enemy Turn", "敵のターンなし"));
                gm.PlayerTurn(true);
                yield break;
            }
            gm.PlayerTurn(false);
            yield return Wait.Seconds(0.5f);

            // Read after the wait, so enemies that died during that half second are not drawn. The
            // same list serves the rest of the phase, EndTurn included.
            var e = Enemy.OnField(livingOnly: true);
            if (e.Count == 0) yield break; // the battle-end check takes over
            var x = e[rules.Range(0, e.Count - 1)];
            // The enemy's own target comes before a random member. It can be null, and then a
            // plain attack is dropped further down.
            var t = x.target ?? gm.cardParent?.GetRandomPlayer();
            if (x.magicAttack && !x.sealedMagicAttack) gm.effectObjectPooler?.SpawnFromPool("EnemyMagic", x.gameObject.position);

            // The order is a priority: freeze, then the seals, then blitz, then confusion. Because
            // blitz is used up only in its own branch, a frozen or sealed enemy leaves it for a
            // later phase.
            if (x.freeze) { x.Tint(Color.Hex("#3f7fff")); Say(x, "빙결"); }
            else if (x.magicAttack && x.sealedMagicAttack) { x.Tint(Color.Black); Say(x, "마법공격 봉인"); }
            else if (!x.magicAttack && x.sealedPhysicsAttack) { x.Tint(Color.Black); Say(x, "공격 봉인"); }
            else if (acting != null && acting.blitz) { Say(x, "턴없음"); acting.blitz = false; }
            else if (x.confuse)
            {
                x.Tint(Color.Hex("#ff00ff"));
                Say(x, "혼란");
                Lunge(x);
                int i = rules.Range(0, e.Count - 1);
                if (targetEnemy == null || e[i] != targetEnemy)
                {
                    var victim = e[rules.Range(0, e.Count - 1)];
                    victim.GetDamage(x.currentPower, x.magicAttack);
                }
            }
            else if (!x.attackAll && x.healer)
            {
                // Looks for the lowest HP as a number, not as a share of the full HP, and the
                // healer itself can be chosen. On a tie the earlier one stays: with 40, 12 and 12
                // it is the second.
                var h = e[0];
                foreach (var candidate in e) if (candidate.currentHP < h.currentHP) h = candidate;
                x.Heal(h);
            }
            else if (x.attackAll && rules.Range(0, 9) <= 1)
            {
                // Reached on a draw of 0 or 1; on a higher one the enemy makes a plain attack on
                // its single target instead.
                if (x.attackEffect != null) gm.effectObjectPooler?.SpawnFromPool(x.attackEffect, x.gameObject.position);
                foreach (var m in gm.cardParent!.playerCards)
                    if (m != null && m.isAlive && m.gameObject.activeInHierarchy) m.GetDamage(x); // only shown, living members
            }
            else if (t != null)
            {
                // Yielding the attack makes the phase wait for the blow struck back before the
                // enemies end their turn.
                yield return SingleAttack(x, t, acting, targetEnemy);
            }
            // No member to aim at (all cloaked): the enemy loses its action, the phase goes on.

            foreach (var enemy in e) enemy.EndTurn();
            yield return Wait.Seconds(0.5f);
            gm.PlayerTurn(true);
            gm.cardParent?.CheckStatus();
            if (acting != null)
            {
                acting.drainHp = false;
                if (rules.Range(0, 99) < acting.artiSelfCure) acting.HealHP(rules.Range(2, 9));
            }
        }
        finally
        {
            // Runs on the early exits and on an exception as well; a flag left set would keep
            // further attacks from starting.
            attackRunning = false;
        }
    }

    /// <summary>
    /// A member who is no Tanker takes the blow, waits a quarter of a second and strikes back with
    /// freshly rolled power. A Tanker takes damage without striking back.
    /// </summary>
    static IEnumerator SingleAttack(Enemy x, PlayerCard t, PlayerCard? acting, Enemy? targetEnemy)
    {
        var rules = GM.runtime.rules;
        if (t.characterJob == PlayerCard.Job.Tanker) t.TankerRefreshDefense(); // its guard stays multiplied and its label true
        else t.power = rules.Range(t.minPower, t.maxPower);
        Lunge(x);
        if (t.characterJob != PlayerCard.Job.Tanker)
        {
            t.GetDamage(x);
            yield return Wait.Seconds(0.25f);
            // Checked after the wait, since either side may have fallen by then. The job passed on
            // is that of the acting member, or the struck member's own when nobody acted.
            if (t.isAlive && !x.IsGone)
                x.GetDamage(t.accuracyRate, t.power, t.criticalRate, t.attackEffect, t.criticalEffect, (int)(acting?.characterJob ?? t.characterJob));
        }
        else t.GetDamage(targetEnemy ?? x);
    }
}
