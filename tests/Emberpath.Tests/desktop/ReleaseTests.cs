/*
 * Publishes the desktop project for linux-x64 into a temporary folder, then starts the result
 * twice in an environment stripped of .NET: once for its version, once to draw 150 frames and save
 * a screenshot. Run starts each process and collects its output, while Bare edits the environment
 * for the two game starts only, since the publish itself needs the SDK. The test skips on other
 * platforms, without a window or away from the sources.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Emberpath.Platform;
using SkiaSharp;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>What a player downloads: the published Linux build, run where no .NET is installed.</summary>
public class ReleaseTests
{
    static (int code, string stdout, string stderr) Run(string file, string args, string dir, Action<ProcessStartInfo>? env = null, int seconds = 120)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs: a child that fills an unread pipe
        // blocks and would never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        // Killing the whole tree also ends processes the child started, such as build workers.
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException($"{file} did not finish."); }
        return (p.ExitCode, so.Result, se.Result);
    }

    [SkippableFact]
    public void The_published_linux_build_runs_with_no_dotnet_installed_and_draws_the_game()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the Linux release is built for linux-x64 machines");
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        // Climbs from the test's output folder to the one holding the solution; passing the
        // filesystem root leaves null, which skips.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Emberpath.slnx"))) repo = repo.Parent;
        Skip.If(repo == null, "the sources are not beside this build");

        var root = Directory.CreateTempSubdirectory("emberpath-release").FullName;
        var build = Path.Combine(root, "emberpath");
        var (code, output, err) = Run("dotnet", $"publish src/Emberpath.Desktop -nologo -v q -r linux-x64 -o \"{build}\"", repo!.FullName, seconds: 600);
        Assert.True(code == 0, output + err);
        // A self-contained build lists "includedFrameworks", which the quoted search does not
        // match; a missing config passes too.
        Assert.False(File.Exists(Path.Combine(build, "Emberpath.Desktop.runtimeconfig.json")) && File.ReadAllText(Path.Combine(build, "Emberpath.Desktop.runtimeconfig.json")).Contains("\"framework\""),
            "the build leans on an installed runtime");

        // A player's machine: no dotnet on the PATH, no DOTNET_ROOT, none of the SDK's own variables.
        void Bare(ProcessStartInfo psi)
        {
            // The keys are copied first because the loop removes from the same collection.
            foreach (var key in psi.Environment.Keys.ToList())
                if (key.StartsWith("DOTNET_", StringComparison.Ordinal) || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("NUGET_", StringComparison.Ordinal))
                    psi.Environment.Remove(key);
            // A folder holding dotnet is dropped whole, along with its other tools.
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet")));
            psi.Environment["PATH"] = string.Join(':', path);
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        }
        var game = Path.Combine(build, "Emberpath.Desktop");
        var version = Run(game, "--version", root, Bare);
        Assert.Equal(0, version.code);
        Assert.Equal("Emberpath " + GameVersion.Text, version.stdout.Trim());

        var shot = Path.Combine(root, "shot.png");
        var (runCode, _, runErr) = Run(game, $"--data-dir \"{Path.Combine(root, "data")}\" --lang en --frames 150 --screenshot \"{shot}\"", root, Bare);
        Assert.True(runCode == 0, runErr);
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((1280, 800), (bmp.Width, bmp.Height));
        var colours = new HashSet<uint>();
        // Every eighth pixel each way gives 160 × 100 samples; a blank frame would yield one
        // colour.
        for (int y = 0; y < bmp.Height; y += 8)
            for (int x = 0; x < bmp.Width; x += 8)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours on screen");
        Directory.Delete(root, true);
    }
}
