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
    readonly Queue<Command> opening;
    readonly Dictionary<J, int> attacks = new();
    IReadOnlyList<MemberView> before = Array.Empty<MemberView>();
    public readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public Chooser(GoldenCase c)
    {
        hand = new SeededRandom(c.seed * 7 + 1);
        opening = new Queue<Command>(c.opening.Select(Command.Parse));
    }

    public Command? Next(GoldenResult run)
    {
        var p = run.probe;
        if (run.commands.Count >= GoldenResult.CommandCap) return null;
        before = p.Members();
        if (opening.Count > 0) return opening.Dequeue();
        if (p.EndTurnShown) return Command.EndTurn;
        var dead = before.Where(m => m.shown && !m.alive && !m.held).ToList(); // a held card cannot be picked up
        if (dead.Count > 0 && p.Dia >= 10) return Command.Revive(dead[hand.Range(0, dead.Count - 1)].job);
        var attackers = before.Where(m => m.shown && m.alive && !m.held && m.job != J.Tanker).ToList();
        var targets = p.LivingEnemySlots();
        if (attackers.Count == 0 || targets.Count == 0) return null;
        int fewest = attackers.Min(m => attacks.GetValueOrDefault(m.job));
        var rested = attackers.Where(m => attacks.GetValueOrDefault(m.job) == fewest).ToList();
        var job = rested[hand.Range(0, rested.Count - 1)].job;
        return Command.Attack(job, targets[hand.Range(0, targets.Count - 1)]);
    }

    public void Performed(GoldenResult run, Command c)
    {
        var p = run.probe;
        string at = $"{run.c.name}, move {run.commands.Count} ({c})";
        switch (c.verb)
        {
            case "attack":
                Check(p.AttackRunning || p.Over, $"{at}: the drag started no attack");
                attacks[c.job] = attacks.GetValueOrDefault(c.job) + 1;
                seen.Add("job:" + c.job);
                break;
            case "cover":
                Check(p.MemberState((J)c.slot).covered, $"{at}: the member is not covered");
                seen.Add("cover");
                break;
            case "give":
                var fist = p.MemberState(J.Fist); var colleague = p.MemberState((J)c.slot);
                Check(fist.hp < before[(int)J.Fist].hp && colleague.hp > before[c.slot].hp, $"{at}: no HP moved from the Fist");
                seen.Add("give");
                break;
            case "revive":
                Check(p.MemberState(c.job).alive, $"{at}: the member is still dead");
                seen.Add("revive");
                break;
            case "endturn":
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
