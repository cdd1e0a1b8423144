using System.Runtime.InteropServices;

namespace Emberpath.Desktop;

/// <summary>
/// Leaves the process without its own teardown: no window, GPU or sound objects freed one by one, no threads
/// joined. Called only once everything the player's data needs has been written and closed.
/// </summary>
static partial class QuickExit
{
    public static bool Possible => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void Now(int code)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        Exit(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
