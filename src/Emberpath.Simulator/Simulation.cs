using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>A study's settings: which seeds, which bot, how far a run may go.</summary>
public sealed record StudyOptions(int runs, ulong seed = 1, string policy = "value", int stages = RunPlayer.DefaultStageLimit,
    int shard = 1, int shards = 1, int startDia = 0, int threads = 0)
{
    /// <summary>The seeds this shard plays, in order: every <see cref="shards"/>-th of the study's, from the <see cref="shard"/>-th.</summary>
    public IEnumerable<ulong> Seeds()
    {
        for (int k = shard - 1; k < runs; k += shards) yield return seed + (ulong)k;
    }

    /// <summary>Why the options cannot make a study, or null when they can.</summary>
    public string? Problem() =>
        runs < 1 ? "the number of runs must be at least 1"
        : shards < 1 || shard < 1 || shard > shards ? "--shard takes I/N with 1 <= I <= N"
        : stages < 1 ? "--stages must be at least 1"
        : startDia < 0 ? "--dia cannot be negative"
        : Array.IndexOf(RunPlayer.PolicyNames, policy) < 0 ? $"unknown policy '{policy}' (known: {string.Join(", ", RunPlayer.PolicyNames)})"
        : null;
}

/// <summary>Plays a study's runs on every core, one game per run, and hands them back in seed order.</summary>
public static class Simulation
{
    public static RunRecord PlayOne(StudyOptions o, ulong seed)
    {
        var player = new RunPlayer { stageLimit = o.stages, startDia = o.startDia };
        return player.Play(seed, RunPlayer.Policy(o.policy, seed));
    }

    /// <param name="done">Called (from any thread) as each run finishes.</param>
    public static RunRecord[] Play(StudyOptions o, Action? done = null)
    {
        var seeds = o.Seeds().ToArray();
        var results = new RunRecord[seeds.Length];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = o.threads > 0 ? o.threads : Environment.ProcessorCount };
        Parallel.For(0, seeds.Length, parallel, i =>
        {
            results[i] = PlayOne(o, seeds[i]);
            done?.Invoke();
        });
        return results;
    }
}
