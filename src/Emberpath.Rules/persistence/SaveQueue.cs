using Emberpath.Platform;

namespace Emberpath.Persistence;

/// <summary>
/// Saves off the frame thread: a write hands its bytes to one background writer and returns at once, so a frame
/// never waits for the disk. The writer keeps the inner storage's order (temporary file, flush, read-back, move);
/// a file queued again before it was written keeps only its newest bytes. Reads see what was last handed in, so a
/// save's merge with the old file needs no disk either. Faults come back to the frame thread through
/// <see cref="Apply"/>, called once a frame, which counts them and logs them as a save made in place would.
/// Damaged copies and moves aside wait for the queue: nothing is written over before its copy is whole.
/// The inner storage must bear reads of other files beside one writer (a real folder does).
/// </summary>
public sealed class SaveQueue : IStorage, IDisposable
{
    readonly IStorage inner;
    readonly ILog log;
    readonly SaveTrouble trouble;
    readonly object gate = new();
    readonly Dictionary<string, byte[]> pending = new(), known = new();
    readonly List<string> order = new();
    List<(string name, SaveFault fault, string detail)> results = new(), applying = new();
    readonly Thread thread;
    bool busy, stopping;

    public SaveQueue(IStorage inner, ILog log, SaveTrouble trouble)
    {
        this.inner = inner; this.log = log; this.trouble = trouble;
        thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
        thread.Start();
    }

    /// <summary>Writes still queued or under way (tests and the benchmark look).</summary>
    public int Queued { get { lock (gate) return order.Count + (busy ? 1 : 0); } }

    public bool Exists(string name)
    {
        lock (gate) if (known.ContainsKey(name)) return true;
        return inner.Exists(name);
    }

    public byte[]? Read(string name) => ReadChecked(name, out var data, out _) == FileRead.Read ? data : null;

    public FileRead ReadChecked(string name, out byte[]? data, out string detail)
    {
        lock (gate)
            if (known.TryGetValue(name, out var mine)) { data = (byte[])mine.Clone(); detail = ""; return FileRead.Read; }
        var found = inner.ReadChecked(name, out data, out detail);
        if (found == FileRead.Read) lock (gate) known.TryAdd(name, (byte[])data!.Clone());
        return found;
    }

    public SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail)
    {
        if (name.Contains(".damaged-", StringComparison.Ordinal))
        {
            // The copy's fault decides whether the damaged file may be written over: it is made now, in turn.
            Drain();
            var fault = inner.WriteReplacing(name, content, out detail);
            lock (gate) { if (fault == SaveFault.None) known[name] = content.ToArray(); else known.Remove(name); }
            return fault;
        }
        var bytes = content.ToArray();
        lock (gate)
        {
            known[name] = bytes;
            if (!pending.ContainsKey(name)) order.Add(name); // a file queued again keeps its place, with the newest bytes
            pending[name] = bytes;
            Monitor.PulseAll(gate);
        }
        detail = "";
        return SaveFault.None;
    }

    public SaveFault MoveAside(string name, string newName, out string detail)
    {
        Drain();
        var fault = inner.MoveAside(name, newName, out detail);
        lock (gate) { known.Remove(name); known.Remove(newName); }
        return fault;
    }

    /// <summary>On the frame thread: what the writer finished since the last frame reaches the save trouble and the log.</summary>
    public void Apply()
    {
        lock (gate)
        {
            if (results.Count == 0) return;
            (results, applying) = (applying, results);
        }
        foreach (var (name, fault, detail) in applying)
        {
            if (fault == SaveFault.None) { trouble.Saved(name); continue; }
            lock (gate) if (!pending.ContainsKey(name)) known.Remove(name); // the disk still holds the old file
            if (name.StartsWith(SaveFile.DataFile + ".backup-", StringComparison.Ordinal)) SaveFile.BackupLost(trouble, log, detail);
            else SaveFile.SaveLost(trouble, log, name, fault, detail);
        }
        applying.Clear();
    }

    /// <summary>Waits until every queued save is on disk (or failed), then applies the outcomes: on quit, and before
    /// anything that must see the files as the game last saved them.</summary>
    public void Drain()
    {
        WaitForDisk();
        Apply();
    }

    /// <summary>Waits until every queued save is on disk (or failed), telling nobody: a game going down on a fault.</summary>
    public void WaitForDisk()
    {
        lock (gate)
            while (order.Count > 0 || busy) Monitor.Wait(gate);
    }

    void Run()
    {
        while (true)
        {
            string name;
            byte[] bytes;
            lock (gate)
            {
                while (order.Count == 0 && !stopping) Monitor.Wait(gate);
                if (order.Count == 0) return;
                name = order[0];
                order.RemoveAt(0);
                pending.Remove(name, out bytes!);
                busy = true;
            }
            SaveFault fault;
            string detail;
            try { fault = inner.WriteReplacing(name, bytes, out detail); }
            catch (Exception e) { fault = SaveFault.Other; detail = e.Message; } // the writer outlives any one save
            lock (gate)
            {
                results.Add((name, fault, detail));
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        Drain();
        lock (gate) { stopping = true; Monitor.PulseAll(gate); }
        thread.Join();
    }
}
