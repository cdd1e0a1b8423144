using System.Text;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>
/// Writes a study's tables while its runs are played: the workers hand each finished run over, and one writer
/// puts the rows down in seed order as soon as every earlier run is in, so the files are done when the last
/// run is. The rows are the ones <see cref="Csv.Runs"/> and <see cref="Csv.Battles"/> make, byte for byte.
/// </summary>
public sealed class StudyWriter : IDisposable
{
    readonly RunRecord?[] runs;
    // The writer sleeps until the run it waits for is in: only that run's worker wakes it, so a worker
    // never pays a wake-up for a run that cannot be written yet, and the writer never spins on a core.
    readonly ManualResetEventSlim wake = new(false, spinCount: 1);
    readonly StreamWriter runsFile, battlesFile;
    readonly Task writing;
    int next;
    volatile bool complete;

    readonly StudyTally? tally;
    readonly Action<RunRecord>? written;

    /// <param name="tally">Counts each run's battles as its rows are written, for the report.</param>
    /// <param name="written">Called on the writer's thread with each run once its rows are down (its record may then be reused).</param>
    public StudyWriter(string folder, int count, bool header, StudyTally? tally = null, Action<RunRecord>? written = null)
    {
        this.tally = tally;
        this.written = written;
        runs = new RunRecord?[count];
        Directory.CreateDirectory(folder);
        var utf8 = new UTF8Encoding(false);
        runsFile = new StreamWriter(Path.Combine(folder, "runs.csv"), false, utf8, 1 << 16);
        battlesFile = new StreamWriter(Path.Combine(folder, "battles.csv"), false, utf8, 1 << 16);
        if (header) { runsFile.Write(Csv.RunsHeader + "\n"); battlesFile.Write(Csv.BattlesHeader + "\n"); }
        writing = Task.Factory.StartNew(Write, TaskCreationOptions.LongRunning);
    }

    /// <summary>A worker's run is done (any thread).</summary>
    public void Finished(int index, RunRecord run)
    {
        // Full fences on both sides: the writer publishes the run it waits for, then looks for it; the worker
        // puts its run down, then looks whether it is the awaited one. One of the two always sees the other.
        Interlocked.Exchange(ref runs[index], run);
        if (Volatile.Read(ref next) == index) wake.Set();
    }

    void Write()
    {
        var sb = new StringBuilder();
        while (true)
        {
            // Runs finish out of order: write the ones that now follow on from the last written.
            while (next < runs.Length && Volatile.Read(ref runs[next]) is { } r)
            {
                Csv.Run(sb, r);
                runsFile.Write(sb);
                sb.Clear();
                Csv.Battles(sb, r);
                battlesFile.Write(sb);
                sb.Clear();
                tally?.Add(r);
                runs[next] = null;
                Interlocked.Exchange(ref next, next + 1);
                written?.Invoke(r);
            }
            if (next >= runs.Length || complete && Volatile.Read(ref runs[next]) == null) return;
            wake.Reset();
            if (Volatile.Read(ref runs[next]) != null) continue;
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
