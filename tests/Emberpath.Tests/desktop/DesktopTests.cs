using System.Diagnostics;
using System.Runtime.InteropServices;
using Emberpath.Desktop;
using SkiaSharp;
using Xunit;

namespace Emberpath.Tests.Desktop;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "The option --bogus is not known.")]
    [InlineData("--lang fr", "The language \"fr\" is not one of ko, en, ja.")]
    [InlineData("--frames 0", "The frame count \"0\" is not a whole number of 1 or more.")]
    [InlineData("--seed -4", "The seed \"-4\" is not a whole number of 0 or more.")]
    [InlineData("--screenshot", "The option --screenshot needs a value.")]
    [InlineData("stray", "The argument \"stray\" is not an option.")]
    public void Mistakes_get_one_sentence(string args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Options_are_read_and_the_language_flag_wins()
    {
        var c = CommandLine.Parse(new[] { "--lang", "ja", "--seed", "42", "--frames", "10", "--mute", "--fullscreen", "--data-dir", "x" });
        Assert.Equal(22, c.SystemLanguage());
        Assert.Equal(42UL, c.seed);
        Assert.Equal(10, c.frames);
        Assert.True(c.mute && c.fullscreen);
        Assert.EndsWith("x", c.DataFolder());
        Assert.Equal(23, CommandLine.Parse(new[] { "--lang", "ko" }).SystemLanguage());
        Assert.Equal(10, CommandLine.Parse(new[] { "--lang", "en" }).SystemLanguage());
    }
}

/// <summary>The real window under Xvfb: start the game, run frames, check the picture.</summary>
public class DesktopSmokeTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Emberpath.Desktop.dll");

    static (int code, string stdout, string stderr) RunGame(string args, Dictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{GameDll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("The game did not close."); }
        return (p.ExitCode, so.Result, se.Result);
    }

    static string? WhyNoWindow()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 && OperatingSystem.IsLinux())
            return "raylib ships no native library for this machine's architecture";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display: run the tests under xvfb-run to include the window test";
        return null;
    }

    [SkippableFact]
    public void The_window_draws_the_stage_and_the_screenshot_is_not_blank()
    {
        var why = WhyNoWindow();
        Skip.If(why != null, why);
        var dir = Directory.CreateTempSubdirectory("emberpath-smoke").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var dump = Path.Combine(dir, "state.json");
        var (code, _, err) = RunGame($"--data-dir \"{dir}\" --frames 150 --screenshot \"{shot}\" --dump-state \"{dump}\"");
        Assert.True(code == 0, err);
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal(1280, bmp.Width);
        Assert.Equal(800, bmp.Height);
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 8)
            for (int x = 0; x < bmp.Width; x += 8)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours on screen");
        Assert.Contains("\"scene\": 1", File.ReadAllText(dump));
    }

    /// <summary>A new game's free pack and tour, played through by name, up to the map taking taps.</summary>
    public const string FirstRun = "wait 1.2\ntap button:PackButton\nwait 3\ntap button:StatusButton\nwait 3\ntap button:DeckButton\nwait 4.5\ntap button:NextButton\nwait 1\n";

    [SkippableFact]
    public void The_same_seed_and_script_on_a_fresh_data_folder_give_the_same_run()
    {
        var why = WhyNoWindow();
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-replay").FullName;
        var script = Path.Combine(root, "steps.txt");
        File.WriteAllText(script, FirstRun + "tap tile:1\nwait 2.5\ndrag member:0 enemy:any 0.4\nwait 2\n");
        string Run(string name)
        {
            var dir = Path.Combine(root, name);
            var dump = Path.Combine(dir, "state.json");
            var (code, _, err) = RunGame($"--data-dir \"{dir}\" --seed 77 --script \"{script}\" --dump-state \"{dump}\"");
            Assert.True(code == 0, err);
            return File.ReadAllText(dump);
        }
        var first = Run("a");
        Assert.Equal(first, Run("b"));
        Assert.Contains("\"battleShown\": true", first);
        Assert.Contains("\"completeTutorial\": true", first);
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_to_use_xvfb_run()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is the Linux one");
        var (code, _, err) = RunGame("--frames 1", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code);
        Assert.Contains("xvfb-run", err);
    }

    [Fact]
    public void An_unknown_option_exits_with_code_2()
    {
        var (code, _, err) = RunGame("--wat");
        Assert.Equal(2, code);
        Assert.Equal("The option --wat is not known. See --help.", err.Trim());
    }
}

public class ContentTests
{
    [Fact]
    public void Every_picture_the_data_names_is_in_the_icon_set()
    {
        var icons = Path.Combine(AppContext.BaseDirectory, "assets", "game-icons", "package", "icons.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(icons));
        var set = doc.RootElement.GetProperty("icons");
        var missing = Emberpath.Data.GameData.IconNames().Where(n => n.Length > 0 && !set.TryGetProperty(n, out _)).ToList();
        Assert.Empty(missing);
    }
}
