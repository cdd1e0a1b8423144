namespace Emberpath.Simulator;

/// <summary>
/// A count that sits alone on its cache line (the middle of 128 bytes): the cores that bump it every run do not
/// bounce the line of anything the workers only read.
/// </summary>
public sealed class LoneCount
{
    const int At = 16;
    readonly int[] line = new int[2 * At];

    public LoneCount(int start = 0) => line[At] = start;

    public int Read() => Volatile.Read(ref line[At]);
    public void Set(int value) => Volatile.Write(ref line[At], value);
    /// <summary>One more, from any thread; the new count.</summary>
    public int Increment() => Interlocked.Increment(ref line[At]);
    /// <summary>One more, from the one thread that writes it.</summary>
    public void Bump() => Volatile.Write(ref line[At], line[At] + 1);
}
