using System.Runtime.InteropServices;

namespace Emberpath.Desktop;

/// <summary>
/// On X11 the window's input method reads the desktop's whole table of compose sequences as it opens (thousands of
/// lines, about 40 ms of the window's opening). The game reads keys, never typed text, so it asks for an empty table,
/// unless the player named a table of their own.
/// </summary>
static partial class ComposeKeys
{
    /// <summary>Called before any thread of the game's starts: the process's environment is changed in place.</summary>
    public static void NoTable()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XCOMPOSEFILE"))) return;
        SetEnv("XCOMPOSEFILE", "/dev/null", 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
