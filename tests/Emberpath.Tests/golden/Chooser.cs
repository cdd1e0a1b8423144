using Emberpath.Model;
using Emberpath.Platform;
using J = Emberpath.Model.Job;

namespace Emberpath.Tests.Golden;

/// <summary>
/// The recording player: the case's opening moves, then end turn when it is offered, a revival when a
/// member lies dead (and can be picked up) and ten diamonds are there, else an attack by the member who has attacked least on
/// a random living enemy. Its own stream decides ties, never the rules. It checks that each move did
/// what it should, and collects what the battle showed.
/// </summary>
public sealed class Chooser : ICommandSource
{
    readonly SeededRandom hand;
    readonly Queue<PlayerAction> opening;
    readonly Dictionary<J, int> attacks = new();
    IReadOnlyList<MemberView> before = Array.Empty<MemberView>();
    public readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public Chooser(GoldenCase c)
    {
        hand = new SeededRandom(c.seed * 7 + 1);
        opening = new Queue<PlayerAction>(c.opening.Select(Moves.Parse));
    }

    public PlayerAction? Next(GoldenResult run)
    {
        var p = run.probe;
        if (run.commands.Count >= GoldenResult.CommandCap) return null;
        before = p.Members();
        if (opening.Count > 0) return opening.Dequeue();
        if (p.EndTurnShown) return Moves.EndTurn;
        var dead = before.Where(m => m.shown && !m.alive && !m.held).ToList(); // a held card cannot be picked up
        if (dead.Count > 0 && p.Dia >= 10) return Moves.Revive(dead[hand.Range(0, dead.Count - 1)].job);
        var attackers = before.Where(m => m.shown && m.alive && !m.held && m.job != J.Tanker).ToList();
        var targets = p.LivingEnemySlots();
        if (attackers.Count == 0 || targets.Count == 0) return null;
        int fewest = attackers.Min(m => attacks.GetValueOrDefault(m.job));
        var rested = attackers.Where(m => attacks.GetValueOrDefault(m.job) == fewest).ToList();
        var job = rested[hand.Range(0, rested.Count - 1)].job;
        return Moves.Attack(job, targets[hand.Range(0, targets.Count - 1)]);
    }

    public void Performed(GoldenResult run, PlayerAction c)
    {
        var p = run.probe;
        string at = $"{run.c.name}, move {run.commands.Count} ({Moves.Text(c)})";
        switch (c.kind)
        {
            case ActionKind.Attack:
                Check(p.AttackRunning || p.Over, $"{at}: the drag started no attack");
                attacks[c.member] = attacks.GetValueOrDefault(c.member) + 1;
                seen.Add("job:" + c.member);
                break;
            case ActionKind.Cover:
                Check(p.MemberState((J)c.target).covered, $"{at}: the member is not covered");
                seen.Add("cover");
                break;
            case ActionKind.GiveHP:
                var fist = p.MemberState(J.Fist); var colleague = p.MemberState((J)c.target);
                Check(fist.hp < before[(int)J.Fist].hp && colleague.hp > before[c.target].hp, $"{at}: no HP moved from the Fist");
                seen.Add("give");
                break;
            case ActionKind.Revive:
                Check(p.MemberState(c.member).alive, $"{at}: the member is still dead");
                seen.Add("revive");
                break;
            case ActionKind.EndTurn:
                Check(p.AttackRunning && !p.PlayerTurn, $"{at}: the enemies did not take the turn");
                seen.Add("endturn");
                break;
        }
    }

    /// <summary>What the whole battle showed: its moves, its outcome and the abilities of its enemies.</summary>
    public void Finished(GoldenResult run)
    {
        seen.Add(run.outcome);
        foreach (var flag in run.probe.EnemyFlags()) seen.Add(flag == "boss" ? "boss" : "flag:" + flag);
        var missing = run.c.expect.Where(t => !seen.Contains(t)).ToList();
        Check(missing.Count == 0, $"{run.c.name}: the run did not show {string.Join(", ", missing)}; it showed {string.Join(", ", seen.Order())} against {string.Join(", ", run.probe.EnemyNames())} in {run.commands.Count} moves");
    }

    static void Check(bool ok, string why)
    {
        if (!ok) throw new InvalidOperationException(why);
    }
}
