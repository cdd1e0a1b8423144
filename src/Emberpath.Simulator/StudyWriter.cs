using System.Text;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>
/// Writes a study's tables while its runs are played: each worker formats its finished run's rows and hands them
/// over, and one writer copies them out in seed order as soon as every earlier run is in, so the files are done
/// when the last run is. The rows are the ones <see cref="Csv.Runs"/> and <see cref="Csv.Battles"/> make, byte for byte.
/// </summary>
public sealed class StudyWriter : IDisposable
{
    /// <summary>A finished run and its rows, formatted by its worker; kept for a later run once written.</summary>
    internal sealed class Done(StudyWriter.Hand hand)
    {
        /// <summary>The worker's hand it came from, and goes back to once written.</summary>
        public readonly Hand hand = hand;
        public RunRecord run = null!;
        // Room for most runs' rows (a run's row is about 200 bytes, its battles' a few hundred): the writer reads
        // these as they come and a study holds as many as are waiting on an earlier run.
        public readonly RowBytes runRow = new(256), battleRows = new(1024);
    }

    readonly Done?[] runs;
    // For the callers that hand runs over without a hand of their own.
    readonly Hand anyone;
    // The writer sleeps until the run it waits for is in: only that run's worker wakes it, so a worker
    // never pays a wake-up for a run that cannot be written yet, and the writer never spins on a core.
    // It waits for a batch of runs at a time, not for each: a wake-up costs both threads more than a run's rows.
    readonly ManualResetEventSlim wake = new(false, spinCount: 1);
    const int Batch = 32;
    int awaited;
    readonly FileStream runsFile, battlesFile;
    readonly Task writing;
    volatile bool complete;

    readonly StudyTally? tally;
    readonly Action<RunRecord>? written;

    /// <param name="tally">Counts each run's battles as its rows are written, for the report.</param>
    /// <param name="written">Called on the writer's thread with each run once its rows are down (its record may then be
    /// reused, unless its hand takes it back).</param>
    public StudyWriter(string folder, int count, bool header, StudyTally? tally = null, Action<RunRecord>? written = null)
    {
        this.tally = tally;
        this.written = written;
        runs = new Done?[count];
        Pages.Touch(runs);
        anyone = new Hand(this, null);
        Directory.CreateDirectory(folder);
        runsFile = new FileStream(Path.Combine(folder, "runs.csv"), FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        battlesFile = new FileStream(Path.Combine(folder, "battles.csv"), FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        if (header) { runsFile.Write(Encoding.UTF8.GetBytes(Csv.RunsHeader + "\n")); battlesFile.Write(Encoding.UTF8.GetBytes(Csv.BattlesHeader + "\n")); }
        writing = Task.Factory.StartNew(Write, TaskCreationOptions.LongRunning);
    }

    /// <summary>
    /// One worker's way in: its finished runs' rows wait in buffers that come back to it once written, and its runs'
    /// records too when it asks for them, so a worker fills again what it wrote itself (still in its core's cache),
    /// not what the other cores wrote, and no queue is shared by every core.
    /// </summary>
    public sealed class Hand
    {
        readonly StudyWriter writer;
        internal readonly System.Collections.Concurrent.ConcurrentQueue<Done> spare = new();
        /// <summary>The worker's written runs' records, for its next runs (none when it keeps no records).</summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<RunRecord>? records;

        internal Hand(StudyWriter writer, System.Collections.Concurrent.ConcurrentQueue<RunRecord>? records)
        {
            this.writer = writer;
            this.records = records;
        }

        /// <summary>A run of this hand's worker is done (on the worker's thread).</summary>
        public void Finished(int index, RunRecord run) => writer.Finished(index, run, this);
    }

    /// <summary>A hand for one worker; <paramref name="recycled"/> gives its runs' records back to it once written.</summary>
    public Hand NewHand(bool recycled = false) => new(this, recycled ? new() : null);

    /// <summary>A worker's run is done (any thread): its rows are formatted here, on the worker's thread.</summary>
    public void Finished(int index, RunRecord run) => Finished(index, run, anyone);

    void Finished(int index, RunRecord run, Hand hand)
    {
        if (!hand.spare.TryDequeue(out var done)) done = new Done(hand);
        done.run = run;
        done.runRow.Clear();
        Csv.Run(done.runRow, run);
        done.battleRows.Clear();
        Csv.Battles(done.battleRows, run);
        // Full fences on both sides: the writer publishes the run it waits for, then looks for it; the worker
        // puts its run down, then looks whether it is the awaited one. One of the two always sees the other.
        Interlocked.Exchange(ref runs[index], done);
        if (Volatile.Read(ref awaited) == index) wake.Set();
    }

    void Write()
    {
        // The next run to write is the writer's own: kept off this object, which every worker reads each run.
        int next = 0;
        while (true)
        {
            // Runs finish out of order: write the ones that now follow on from the last written.
            while (next < runs.Length && Volatile.Read(ref runs[next]) is { } done)
            {
                runsFile.Write(done.runRow.Written);
                battlesFile.Write(done.battleRows.Written);
                var r = done.run;
                tally?.Add(r);
                runs[next] = null;
                done.run = null!;
                done.hand.spare.Enqueue(done);
                done.hand.records?.Enqueue(r);
                next++;
                written?.Invoke(r);
            }
            if (next >= runs.Length || complete && Volatile.Read(ref runs[next]) == null) return;
            wake.Reset();
            if (Volatile.Read(ref runs[next]) != null) continue;
            // The last run of a batch, unless it is in already (runs finish out of order): then the first one missing.
            int last = Math.Min(next + Batch - 1, runs.Length - 1);
            Interlocked.Exchange(ref awaited, last);
            if (Volatile.Read(ref runs[last]) != null)
            {
                Interlocked.Exchange(ref awaited, next);
                if (Volatile.Read(ref runs[next]) != null) continue;
            }
            wake.Wait(50); // the timeout only guards against a lost wake-up; the awaited run's worker sets it
        }
    }

    /// <summary>Waits for the last rows and closes the files; a write that failed is thrown here.</summary>
    public void Complete()
    {
        Stop();
        try { writing.GetAwaiter().GetResult(); }
        finally { runsFile.Dispose(); battlesFile.Dispose(); }
    }

    void Stop()
    {
        complete = true;
        wake.Set();
    }

    public void Dispose()
    {
        if (!complete) { Stop(); try { writing.Wait(); } catch (AggregateException) { } }
        runsFile.Dispose();
        battlesFile.Dispose();
        wake.Dispose();
    }
}
