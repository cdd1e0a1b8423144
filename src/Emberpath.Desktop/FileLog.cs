using Emberpath.Platform;

namespace Emberpath.Desktop;

/// <summary>
/// The log file beside the saves. The game's lines tell of something wrong and also go to standard error;
/// the host's notes (timings, a silent sound device) go to the console only when asked for. Logging never
/// throws: a log that cannot be written (a full disk) is given up quietly and the game plays on.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "emberpath.log";
    StreamWriter? writer;
    readonly bool verbose;

    public FileLog(string folder, bool verbose = false) : this(verbose, () =>
    {
        Directory.CreateDirectory(folder);
        return new FileStream(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }) { }

    /// <summary>A log into a stream of the caller's choosing (a test's always-full device).</summary>
    public FileLog(bool verbose, Func<Stream> open)
    {
        this.verbose = verbose;
        try { writer = new StreamWriter(open()) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (verbose) Console.Error.WriteLine($"The log file cannot be written: {e.Message}");
        }
    }

    public void Line(string message)
    {
        Write(message);
        Console.Error.WriteLine(message);
    }

    /// <summary>A line for the developer: in the log, and on the console only with --verbose.</summary>
    public void Note(string message)
    {
        Write(message);
        if (verbose) Console.Error.WriteLine(message);
    }

    /// <summary>Safe from any thread: the sound bank reports from its worker.</summary>
    void Write(string message)
    {
        lock (gate)
        {
            if (writer == null) return;
            try { writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {message}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                GiveUp();
            }
        }
    }

    readonly object gate = new();

    void GiveUp()
    {
        var w = writer;
        writer = null;
        try { w?.BaseStream.Dispose(); } catch (Exception) { /* the unwritten lines are gone either way */ }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GiveUp(); }
            writer = null;
        }
    }
}
