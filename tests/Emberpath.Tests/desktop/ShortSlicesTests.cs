using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>The start's threads ask for short time slices, and the threads they start inherit them, at the niceness they had.</summary>
public class ShortSlicesTests
{
    /// <summary>The kernel's slice for the calling thread in nanoseconds, or null where it does not say.</summary>
    static ulong? Slice()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/thread-self/sched"))
                if (line.StartsWith("se.slice", StringComparison.Ordinal)) return ulong.Parse(line.Split(':')[1].Trim().Split('.')[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    [SkippableFact]
    public void A_thread_that_asks_gets_short_slices_and_passes_them_on_at_its_niceness()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "asked of Linux only");
        bool asked = false;
        ulong? before = null, own = null, child = null;
        int niceBefore = 0, niceAfter = 0;
        // A thread of its own: the test host's threads keep their slices.
        var t = new Thread(() =>
        {
            before = Slice();
            niceBefore = Nice();
            asked = Emberpath.Desktop.ShortSlices.Ask();
            niceAfter = Nice();
            own = Slice();
            var inner = new Thread(() => child = Slice());
            inner.Start();
            inner.Join();
        });
        t.Start();
        t.Join();
        Skip.If(before == null, "this kernel does not show a thread's slice");
        // A thread of the normal policy may ask for its own slice from Linux 6.12 on; an older kernel keeps its own.
        Skip.If(Environment.OSVersion.Version < new Version(6, 12), "this kernel keeps its own slices");
        Assert.True(asked);
        Assert.Equal(Emberpath.Desktop.ShortSlices.Nanoseconds, own);
        Assert.Equal(Emberpath.Desktop.ShortSlices.Nanoseconds, child);
        Assert.Equal(niceBefore, niceAfter);
    }

    static int Nice()
    {
        // The 19th field of the thread's stat line, after the name in brackets.
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16]);
    }
}
