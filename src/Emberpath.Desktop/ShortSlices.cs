using System.Runtime.InteropServices;

namespace Emberpath.Desktop;

/// <summary>
/// On a busy machine the start is a chain of waits for a turn on a core: the driver's set-up moves its thread to every
/// core in turn, and the window's opening and each frame wait for all of the software renderer's threads. Linux gives a
/// thread that asks for short time slices its turn sooner after it wakes or moves (the same share of the processor, in
/// smaller pieces), so the game's first thread asks for them before it starts any other: every thread started later (the
/// workers, the driver's, the renderer's) inherits them. A kernel that does not know the request keeps its own slices,
/// and the thread's niceness is kept as it was.
/// </summary>
public static unsafe partial class ShortSlices
{
    /// <summary>The shortest slice the kernel grants.</summary>
    public const ulong Nanoseconds = 100_000;

    const int PrioProcess = 0;

    [StructLayout(LayoutKind.Sequential)]
    struct SchedAttr
    {
        public uint size, policy;
        public ulong flags;
        public int nice;
        public uint priority;
        public ulong runtime, deadline, period;
    }

    /// <summary>Asks for short slices for the calling thread and those it starts; false where they could not be asked.</summary>
    public static bool Ask()
    {
        if (!OperatingSystem.IsLinux()) return false;
        long call = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 314,
            Architecture.Arm64 => 274,
            _ => -1,
        };
        if (call < 0) return false;
        Marshal.SetLastPInvokeError(0);
        int nice = GetPriority(PrioProcess, 0);
        if (nice == -1 && Marshal.GetLastPInvokeError() != 0) return false;
        // The normal policy at the thread's own niceness: only the slice changes.
        var attr = new SchedAttr { size = (uint)sizeof(SchedAttr), policy = 0, nice = nice, runtime = Nanoseconds };
        return SetAttr(call, 0, &attr, 0) == 0;
    }

    [LibraryImport("libc.so.6", EntryPoint = "getpriority", SetLastError = true)]
    private static partial int GetPriority(int which, uint who);

    [LibraryImport("libc.so.6", EntryPoint = "syscall", SetLastError = true)]
    private static partial long SetAttr(long number, int thread, SchedAttr* attr, uint flags);
}
