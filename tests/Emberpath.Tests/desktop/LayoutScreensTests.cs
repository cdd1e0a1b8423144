/*
 * Plays a short script in the real game with the layout check on, once for each language, and
 * fails on any fault line the game prints. The script takes a picture of each screen it reaches,
 * and those pictures are the proof that it got there. Without a window to open the test is
 * skipped.
 */
using System.Diagnostics;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>The layout check on a few real screens of the window: the map, a battle, its deck row and the options, in each language.</summary>
public class LayoutScreensTests
{
    [SkippableTheory]
    [InlineData("ko")]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_map_a_battle_its_deck_row_and_the_options_have_no_layout_fault(string lang)
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var dir = Directory.CreateTempSubdirectory("emberpath-layout").FullName;
        var data = Path.Combine(dir, "data");
        // A save written beforehand lets the script start on the map, with no first-run steps to
        // tap through.
        Emberpath.Simulator.SampleSave.Write(data);
        var script = Path.Combine(dir, "script.txt");
        string Shot(string name) => "screenshot " + Path.Combine(dir, name + ".png");
        // The waits give a window time to open or close before the next picture or tap.
        File.WriteAllLines(script, new[]
        {
            "wait 2", Shot("map"),
            "tap button:OptionsButton", "wait 0.6", Shot("options"), "tap button:CloseButton", "wait 0.6",
            "tap tile:1", "wait 3", Shot("battle"),
            "tap button:DeckButton", "wait 0.6", Shot("deck"),
        });
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Emberpath.Desktop.dll")}\" --data-dir \"{data}\" --lang {lang} --seed 3 --mute --check-layout --script \"{script}\"")
            { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(AppContext.BaseDirectory, "cache");
        using var p = Process.Start(psi)!;
        // The error stream is read in the background while the next line blocks on standard
        // output, so neither pipe can fill up and stall the game.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("The game did not close."); }
        var faults = err.Result.Split('\n').Where(l => l.StartsWith("layout:", StringComparison.Ordinal)).ToList();
        // Asserted before the exit code, since a layout fault changes that too and the fault lines
        // tell more.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(p.ExitCode == 0, err.Result);
        foreach (var name in new[] { "map", "options", "battle", "deck" }) Assert.True(File.Exists(Path.Combine(dir, name + ".png")), name);
        Directory.Delete(dir, true);
    }
}
