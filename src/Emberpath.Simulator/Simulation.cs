using System.Collections.Concurrent;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>A study's settings: which seeds, which bot, how far a run may go.</summary>
public sealed record StudyOptions(int runs, ulong seed = 1, string policy = "value", int stages = RunPlayer.DefaultStageLimit,
    int shard = 1, int shards = 1, int startDia = 0, int threads = 0, int ads = 0, int effort = PlanPolicy.DefaultEffort)
{
    /// <summary>The content changed for a what-if study; none plays the game as it ships.</summary>
    public ContentChange? change { get; init; }
    /// <summary>The language of the names in the report (0 Korean, 1 English, 2 Japanese).</summary>
    public int language { get; init; } = 1;

    /// <summary>The ads as the command line names them: none, any, or a number a run.</summary>
    public string AdsText => ads == AdBudget.Any ? "any" : ads == 0 ? "none" : ads.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
        : ads < AdBudget.Any ? "--ads takes none, any or a number of ads a run"
        : effort < 1 ? "--effort must be at least 1"
        : Array.IndexOf(RunPlayer.AllPolicyNames, policy) < 0 ? $"unknown policy '{policy}' (known: {string.Join(", ", RunPlayer.AllPolicyNames)})"
        : null;
}

/// <summary>Plays a study's runs on every core, one game per run, and hands them back in seed order.</summary>
public static class Simulation
{
    public static RunRecord PlayOne(StudyOptions o, ulong seed) => Player(o).Play(seed, RunPlayer.Policy(o.policy, seed, o.effort));

    static RunPlayer Player(StudyOptions o, FieldNames? fields = null)
    {
        var player = new RunPlayer { stageLimit = o.stages, startDia = o.startDia, adsPerRun = o.ads, fieldNames = fields ?? new() };
        if (o.change != null) player.content = o.change.Content;
        return player;
    }

    /// <summary>A worker's player and the game it resets for each of its runs.</summary>
    sealed class Worker(RunPlayer player)
    {
        public readonly RunPlayer player = player;
        public Game? game;
        IRunPolicy? bot;

        public RunRecord Play(StudyOptions o, ulong seed, ConcurrentQueue<RunRecord>? spare)
        {
            if (spare != null && spare.TryDequeue(out var written)) player.recycled = written;
            game = player.NewRun(seed, game);
            bot = RunPlayer.Policy(o.policy, seed, o.effort, bot);
            return player.Play(game, seed, bot);
        }
    }

    /// <param name="done">Called (from any thread) as each run finishes.</param>
    public static RunRecord[] Play(StudyOptions o, Action? done = null) => Play(o, done == null ? null : (_, _) => done());

    /// <param name="finished">Called (from any thread) with each run's place in seed order and its record, as it finishes.</param>
    public static RunRecord[] Play(StudyOptions o, Action<int, RunRecord>? finished)
    {
        var results = new RunRecord[o.Seeds().Count()];
        Play(o, (i, r) => { results[i] = r; finished?.Invoke(i, r); }, spare: null);
        return results;
    }

    /// <summary>Plays the study and keeps none of its records: each goes to <paramref name="finished"/> (from any
    /// thread) with its place in seed order, and a record its taker is done with and puts into
    /// <paramref name="spare"/> is filled again by a later run, so a long study makes no record a run.</summary>
    public static void Play(StudyOptions o, Action<int, RunRecord> finished, ConcurrentQueue<RunRecord>? spare) => Play(o, () => (finished, spare));

    /// <param name="taker">Called once on each worker's thread as it starts: what takes that worker's runs (so a worker
    /// can keep its own counts and share nothing with the others while the study runs), and the records its taker is
    /// done with, filled again by its later runs (a queue of its own: a worker fills again what it wrote itself, not a
    /// record another core wrote last).</param>
    public static void Play(StudyOptions o, Func<(Action<int, RunRecord> finished, ConcurrentQueue<RunRecord>? spare)> taker)
    {
        var seeds = o.Seeds().ToArray();
        // One thread a core, each with one worker for the whole study, taking the next seed in order: a pool's
        // loop makes a new worker (a new game) for each task it starts, and hands seeds out in far-apart ranges
        // that keep the writer waiting on the first of them.
        int count = Math.Min(o.threads > 0 ? o.threads : Environment.ProcessorCount, seeds.Length);
        // The seeds taken so far: every worker bumps it each run.
        var ticket = new LoneCount(-1);
        // The fields met, named once for all the workers: one table in the cores' shared cache, not one a core.
        var fields = new FieldNames();
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        var threads = new Thread[count];
        for (int t = 0; t < count; t++)
        {
            threads[t] = new Thread(() =>
            {
                try
                {
                    var worker = new Worker(Player(o, fields));
                    var (finished, spare) = taker();
                    for (int i; (i = ticket.Increment()) < seeds.Length;) finished(i, worker.Play(o, seeds[i], spare));
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failed, System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e), null);
                    ticket.Set(seeds.Length); // the others stop after their run
                }
            }) { IsBackground = true, Name = "study worker" };
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        failed?.Throw();
    }
}
