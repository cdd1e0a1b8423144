using System.Diagnostics;
using System.Runtime.InteropServices;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>
/// The game killed at random moments while a bot plays and saves: after every kill the folder holds a
/// whole old or a whole new save that the next start reads without a damage line. EMBERPATH_KILLS sets
/// how many kills (a few in CI; a thousand on demand).
/// </summary>
public class CrashTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Emberpath.Desktop.dll");

    [SkippableFact]
    public void A_kill_at_any_moment_leaves_a_whole_save()
    {
        Skip.If(RuntimeInformation.ProcessArchitecture != Architecture.X64 && OperatingSystem.IsLinux(), "raylib ships no native library for this machine's architecture");
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run to include the kill test");
        int kills = int.TryParse(Environment.GetEnvironmentVariable("EMBERPATH_KILLS"), out var k) ? k : 4;
        using var temp = new TempFolder("emberpath-kills");
        var dir = temp.path;
        var when = new SeededRandom(17);
        int saved = 0;
        for (int i = 0; i < kills; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{GameDll}\" --data-dir \"{dir}\" --autoplay greedy --seed {i + 1} --frames 200000 --mute")
            { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(AppContext.BaseDirectory, "cache");
            using (var p = Process.Start(psi)!)
            {
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                // The first run is killed only once it has saved (a loaded machine may take seconds to get there);
                // later runs start from a save, so any moment of theirs will do.
                var dataFile = Path.Combine(dir, SaveFile.DataFile);
                var firstSave = Stopwatch.StartNew();
                while (!File.Exists(dataFile) && !p.HasExited && firstSave.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
                Thread.Sleep(i == 0 ? when.Range(0, 4500) : when.Range(1500, 6000));
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            var log = new ListLog();
            var saves = new SaveFile(new FileStorage(dir, log), log);
            if (!saves.Exists(SaveFile.DataFile)) continue;
            saved++;
            Assert.NotNull(saves.Load<GameManagerRecord>(SaveFile.GameManagerId, out var result));
            Assert.Equal(LoadResult.Loaded, result);
            for (int slot = 0; slot < 5; slot++) saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(slot));
            Assert.NotNull(saves.LoadLevel());
            Assert.True(log.lines.Count == 0, $"kill {i}: {string.Join("; ", log.lines)}");
            Assert.Empty(Directory.GetFiles(dir, "Data.damaged-*"));
        }
        Assert.True(saved > 0, "no kill came after a save");
    }

    /// <summary>The game killed at each step of a save: the file on disk is whole, old or new, and the stage the
    /// title opens is the one "Data" holds.</summary>
    [SkippableTheory]
    [InlineData("after-write", false)]
    [InlineData("after-flush", false)]
    [InlineData("after-move", true)]
    public void A_kill_at_a_step_of_a_save_leaves_the_old_save_or_the_new_one(string step, bool newOne)
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var dir = Directory.CreateTempSubdirectory("emberpath-killstep").FullName;
        var (code, _) = FlightRecorderTests.Run($"--data-dir \"{dir}\" --autoplay greedy --seed 3 --frames 100000 --mute", fault: $"kill-{step}:3");
        Assert.NotEqual(0, code);
        var temp = Path.Combine(dir, SaveFile.DataFile + "tmp");
        Assert.Equal(!newOne, File.Exists(temp)); // the new save was still on its way
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(dir, log), log);
        Assert.Equal(SaveHealth.Whole, saves.Inspect(SaveFile.DataFile, out var reason));
        if (!newOne) Assert.NotEqual(File.ReadAllBytes(temp), File.ReadAllBytes(Path.Combine(dir, SaveFile.DataFile)));
        var state = saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!;
        Assert.Equal(state.stageLevel, Emberpath.Presentation.LoadScene.SceneOfSavedLevel(saves));
        Assert.True(log.lines.Count == 0, reason + string.Join("; ", log.lines));
        Directory.Delete(dir, true);
    }
}
