using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>The libraries the window loaded, kept for the next start to load ahead: a list gone stale never stops a start.</summary>
public class WindowLibrariesTests
{
    [SkippableFact]
    public void The_window_libraries_are_kept_and_a_stale_or_foreign_list_still_starts()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        Skip.IfNot(OperatingSystem.IsLinux(), "the list is kept on Linux only");
        using var temp = new TempFolder("emberpath-window-libraries");
        var cache = Path.Combine(temp.path, "cache");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache };
        var list = Path.Combine(cache, "emberpath", "window-libraries.txt");
        void Start()
        {
            var (code, _, err) = DesktopSmokeTests.RunGame($"--data-dir \"{Path.Combine(temp.path, "data")}\" --mute --frames 1", env);
            Assert.True(code == 0, err);
        }

        // What else loads beside the window's opening (a worker's hash library) may come before or after it: the
        // GL libraries are what must be there.
        void AssertKept()
        {
            var kept = File.ReadAllLines(list);
            Assert.Contains(kept, l => Path.GetFileName(l).StartsWith("libGL", StringComparison.Ordinal));
            Assert.All(kept, l => Assert.True(Path.IsPathRooted(l) && File.Exists(l) && Emberpath.Desktop.WindowLibraries.InSystemFolder(l), l));
        }

        Start(); // the first start on this cache: no renderer known, so nothing kept yet
        Assert.False(File.Exists(list));
        Start();
        AssertKept();
        var kept = File.ReadAllLines(list);

        // Gone files, a relative name and a line that is no file at all are passed over; the list is made whole again.
        File.WriteAllLines(list, ["/nowhere/libgone.so.1", "libnotapath.so", "", "\u00e9t\u00e9", .. kept]);
        Start();
        AssertKept();

        // Another renderer: the list is let go, and the start after lists afresh.
        File.WriteAllText(Path.Combine(cache, "emberpath", "renderer.txt"), "some other card");
        Start();
        Assert.False(File.Exists(list));
        Start();
        AssertKept();
    }

    // The list lives in the player's cache: a line naming a library outside the system's folders is never loaded.
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGL.so.1", true)]
    [InlineData("/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("/usr/lib64/dri/swrast_dri.so", true)]
    [InlineData("/tmp/libGL.so.1", false)]
    [InlineData("/home/player/.cache/emberpath/libraylib.so", false)]
    [InlineData("/usr/lib/../../tmp/evil.so", false)]
    [InlineData("/usr/lib//x/../../../tmp/evil.so", false)]
    [InlineData("usr/lib/libGL.so.1", false)]
    [InlineData("libGL.so.1", false)]
    [InlineData("/usr/library/libGL.so.1", false)]
    [InlineData("", false)]
    public void Only_the_system_library_folders_are_loaded_ahead(string file, bool loaded) =>
        Assert.Equal(loaded, Emberpath.Desktop.WindowLibraries.InSystemFolder(file));
}
