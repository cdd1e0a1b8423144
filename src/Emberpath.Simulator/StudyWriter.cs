using System.Collections.Concurrent;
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
    readonly BlockingCollection<int> arrived = new();
    readonly StreamWriter runsFile, battlesFile;
    readonly Task writing;
    int next;

    readonly StudyTally? tally;

    /// <param name="tally">Counts each run's battles as its rows are written, for the report.</param>
    public StudyWriter(string folder, int count, bool header, StudyTally? tally = null)
    {
        this.tally = tally;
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
        Volatile.Write(ref runs[index], run);
        arrived.Add(index);
    }

    void Write()
    {
        var sb = new StringBuilder();
        foreach (var _ in arrived.GetConsumingEnumerable())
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
                next++;
            }
        }
    }

    /// <summary>Waits for the last rows and closes the files; a write that failed is thrown here.</summary>
    public void Complete()
    {
        arrived.CompleteAdding();
        try { writing.GetAwaiter().GetResult(); }
        finally { runsFile.Dispose(); battlesFile.Dispose(); }
    }

    public void Dispose()
    {
        if (!arrived.IsAddingCompleted) { arrived.CompleteAdding(); try { writing.Wait(); } catch (AggregateException) { } }
        runsFile.Dispose();
        battlesFile.Dispose();
        arrived.Dispose();
    }
}
