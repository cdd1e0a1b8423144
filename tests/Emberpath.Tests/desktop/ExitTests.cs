using System.Text.RegularExpressions;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>The game leaves without tearing its window and threads down: what the player's data needs is on disk first.</summary>
public class ExitTests
{
    [SkippableFact]
    public void The_save_made_as_the_game_quits_is_read_by_the_next_start()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        using var temp = new TempFolder("emberpath-exit");
        var data = Path.Combine(temp.path, "data");
        var script = Path.Combine(temp.path, "steps.txt");
        // Into a battle, then a long rest in it: only the quit's own save holds the seconds played since.
        File.WriteAllText(script, DesktopSmokeTests.FirstRun + "tap tile:1\nwait 8\n");
        var (code, _, err) = DesktopSmokeTests.RunGame($"--data-dir \"{data}\" --seed 77 --mute --verbose --script \"{script}\"");
        Assert.True(code == 0, err);
        Assert.Contains("First frame", File.ReadAllText(Path.Combine(data, Emberpath.Desktop.FileLog.FileName)));

        var next = Path.Combine(temp.path, "next.json");
        (code, _, err) = DesktopSmokeTests.RunGame($"--data-dir \"{data}\" --mute --frames 200 --dump-state \"{next}\"");
        Assert.True(code == 0, err);
        // The script's waits come to 22 s; the last save before the quit's was made at about 14 s.
        Assert.True(PlayTime(next) >= 22, $"the next start has {PlayTime(next)} s played");
    }

    static int PlayTime(string dump) => int.Parse(Regex.Match(File.ReadAllText(dump), "\"playTime\": (\\d+)").Groups[1].Value);
}
