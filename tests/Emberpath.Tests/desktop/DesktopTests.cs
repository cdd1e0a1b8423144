/*
 * Tests the desktop game at two levels. The command line, log and icon tests call the game's
 * classes inside the test process, while the window tests start the built game as a child process
 * and judge it by exit code, output, screenshots and state dumps. Those go through RunGame, with
 * WhyNoWindow asked first wherever a picture is needed, so a machine that cannot open a window
 * skips the test instead of failing it. Child runs share one atlas cache beside the test build
 * unless a test names its own, but get separate data folders wherever a save could carry over.
 * Unprivileged lets a permission case run as a user whom file modes bind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Emberpath.Desktop;
using SkiaSharp;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>
/// Mistakes surface as CommandLineException, and its message is compared word for word, so
/// rewording a message in the parser means changing the rows here too.
/// </summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "The option --bogus is not known.")]
    [InlineData("--lang fr", "The language \"fr\" is not one of ko, en, ja.")]
    [InlineData("--frames 0", "The frame count \"0\" is not a whole number of 1 or more.")]
    [InlineData("--frames 99999999999", "The frame count \"99999999999\" is too large: the largest is 2147483647.")]
    [InlineData("--seed -4", "The seed \"-4\" is not a whole number of 0 or more.")]
    [InlineData("--time-from x", "The frame to time from \"x\" is not a whole number of 1 or more.")]
    [InlineData("--seed 18446744073709551616", "The seed \"18446744073709551616\" is too large: the largest is 18446744073709551615.")]
    [InlineData("--data-dir ", "The data folder's name is empty.")]
    [InlineData("--screenshot", "The option --screenshot needs a value.")]
    [InlineData("stray", "The argument \"stray\" is not an option.")]
    [InlineData("--msaa 8x", "--msaa takes on or off, not \"8x\".")]
    [InlineData("--layer-cache maybe", "--layer-cache takes on or off, not \"maybe\".")]
    [InlineData("--frames 1 --frames 2", "The option --frames is given twice.")]
    [InlineData("--mute --seed 3 --mute", "The option --mute is given twice.")]
    [InlineData("--size 1920", "--size takes WIDTHxHEIGHT in pixels from 640x400 up, such as 1920x1080, not \"1920\".")]
    [InlineData("--size 320x200", "--size takes WIDTHxHEIGHT in pixels from 640x400 up, such as 1920x1080, not \"320x200\".")]
    [InlineData("--scale 8", "--scale takes the display's scale from 0.5 to 4, such as 2 or 1.5, not \"8\".")]
    [InlineData("--scale 2x", "--scale takes the display's scale from 0.5 to 4, such as 2 or 1.5, not \"2x\".")]
    public void Mistakes_get_one_sentence(string args, string message)
    {
        // Split keeps empty pieces, which two rows rely on: "--data-dir " becomes the option and
        // an empty value, so the name is empty, whereas "--screenshot" is a single piece and its
        // value is missing. No row can hold a value with a space in it.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    /// <summary>Without --lang the environment names the language (the UI culture, here "ja", only when it names none).</summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", null, null, 23)]
    [InlineData(null, "ko_KR.UTF-8", "ja_JP.UTF-8", 23)]       // LC_ALL wins
    [InlineData(null, "C.UTF-8", null, 10)]
    [InlineData("C", null, "ko_KR.UTF-8", 23)]                 // LANG names none: LC_MESSAGES does
    [InlineData("en_US.UTF-8", null, "ko_KR.UTF-8", 10)]       // LANG before LC_MESSAGES
    [InlineData(null, null, null, 22)]                          // nothing named: the UI culture
    [InlineData("ko_KR.UTF-8", "C", "ko_KR.UTF-8", 22)]         // LC_ALL=C overrides the rest, naming none
    public void The_language_comes_from_the_environment(string? lang, string? all, string? messages, int expected)
    {
        // All three keys are present even when their value is null, because the lookup below
        // indexes the dictionary directly: asking for any other variable would throw
        // KeyNotFoundException.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages };
        // The codes are 23 for ko, 10 for en and 22 for ja. With LANG "C" and LC_MESSAGES
        // "ko_KR.UTF-8" the first names no language and the second gives 23; "C.UTF-8", unlike the
        // bare "C", counts as English and gives 10.
        Assert.Equal(expected, CommandLine.LanguageOf(null, k => env[k], () => "ja"));
        // Repeated for every row: an explicit "en" gives 10 whatever the environment says.
        Assert.Equal(10, CommandLine.LanguageOf("en", k => env[k], () => "ja"));
    }

    [Fact]
    public void Options_are_read_and_the_language_flag_wins()
    {
        // None of these options depends on another, so one line covers several; --mute and
        // --fullscreen take no value, and the option after each must still be read as an option.
        var c = CommandLine.Parse(new[] { "--lang", "ja", "--seed", "42", "--frames", "10", "--mute", "--fullscreen", "--data-dir", "x" });
        Assert.Equal(22, c.SystemLanguage());
        Assert.Equal(42UL, c.seed);
        Assert.Equal(10, c.frames);
        Assert.True(c.mute && c.fullscreen);
        // Only the end is compared, which leaves DataFolder free to return the relative name "x"
        // as a full path.
        Assert.EndsWith("x", c.DataFolder());
        Assert.Equal(23, CommandLine.Parse(new[] { "--lang", "ko" }).SystemLanguage());
        Assert.Equal(10, CommandLine.Parse(new[] { "--lang", "en" }).SystemLanguage());
        // The value is matched without regard to case: "JA" gives the same 22 as "ja".
        Assert.Equal(22, CommandLine.Parse(new[] { "--lang", "JA" }).SystemLanguage());
        Assert.True(CommandLine.Parse(new[] { "--verbose" }).verbose);
    }

    [SkippableFact]
    public void The_help_gives_the_readmes_xvfb_run_line()
    {
        // Climbs from the build output towards the root until a folder holds README.md. Parent is
        // null at the root, which ends the loop and leads to the skip below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Skip.If(dir == null, "the README is not beside this build");
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        // The README and the usage text must both contain this exact line, so a change to the
        // command has to be made in three places, this constant included.
        const string hint = "xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run --project src/Emberpath.Desktop";
        Assert.Contains(hint, readme);
        Assert.Contains(hint, CommandLine.Usage);
    }

    [Fact]
    public void Paths_that_cannot_serve_are_told_in_one_plain_sentence_before_the_window_opens()
    {
        using var temp = new TempFolder("emberpath-paths");
        var dir = temp.path;
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        // Parse and CheckPaths both run inside the lambda, so the sentence may come from either.
        // Assert.Throws accepts the exact exception type only: a raw IOException from the file
        // system would fail the test.
        string Says(params string[] args) => Assert.Throws<CommandLineException>(() => CommandLine.Parse(args).CheckPaths()).Message;
        Assert.Equal($"The data folder {file} is a file, not a folder.", Says("--data-dir", file));
        // Here the obstacle is a parent, not the folder itself: a-file stands where a-file/x/y
        // needs a folder, and the message must name both the file in the way and the folder asked
        // for.
        Assert.Equal($"{file}, on the way to the data folder {file}/x/y, is a file, not a folder.", Says("--data-dir", file + "/x/y"));
        // From here on the data folder is a good one, so that the other path is the only thing
        // that can be refused.
        Assert.Equal($"The script {dir} is a folder, not a file.", Says("--data-dir", dir, "--script", dir));
        Assert.Equal($"The screenshot file {dir} is a folder, not a file.", Says("--data-dir", dir, "--screenshot", dir));
        Assert.Equal($"The folder of the state dump {file} is a file, not a folder.", Says("--data-dir", dir, "--dump-state", file + "/dump.json"));
        // The sound export is checked before the bank is rendered: exit 2 at once.
        Assert.Equal(2, Program.Main(["--export-audio", file + "/sounds"]));
        Assert.Equal($"{file}, on the way to the sound export folder {file}/sounds, is a file, not a folder.",
            Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--export-audio", file + "/sounds"]).CheckExport()).Message);

        // Missing folders are made, and the check leaves no file behind.
        CommandLine.Parse(new[] { "--data-dir", Path.Combine(dir, "new", "data"), "--screenshot", Path.Combine(dir, "shots", "s.png") }).CheckPaths();
        Assert.True(Directory.Exists(Path.Combine(dir, "new", "data")));
        // The shots folder must exist by now, or GetFiles would throw; its being empty shows that
        // checking the path left neither a trial file nor an empty screenshot.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "shots")));
    }
}

/// <summary>
/// The log is given a stream of the test's own through its factory argument, so a full disk can be
/// imitated without filling one.
/// </summary>
public class FileLogTests
{
    /// <summary>A device that refuses every write, as a full disk does, and counts how often it was asked.</summary>
    sealed class RefusingStream : Stream
    {
        /// <summary>
        /// Raised before the exception is thrown, so failed attempts count too.
        /// </summary>
        public int writes;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        /// <summary>
        /// Must be true: a .NET writer such as StreamWriter refuses a stream that says it cannot be
        /// written, and the failure would then come before any write.
        /// </summary>
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// Both overloads count and throw, since which of them is reached depends on how the log's
        /// writer hands over its bytes.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) { writes++; throw new IOException("No space left on device"); }
        public override void Write(ReadOnlySpan<byte> buffer) { writes++; throw new IOException("No space left on device"); }
        /// <summary>
        /// Succeeds and is not counted, which leaves writes as the one place where the device
        /// fails.
        /// </summary>
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_log_whose_first_write_fails_is_given_up_and_never_throws()
    {
        var device = new RefusingStream();
        var log = new FileLog(verbose: false, () => device);
        log.Note("first");
        // The count is already 1 when Note returns, so the line was pushed to the device at once
        // and not held in a buffer until closing.
        Assert.Equal(1, device.writes);
        log.Note("second");
        log.Line("a line for the console too");
        log.Dispose();
        // A note after Dispose must be harmless as well: an exception here would fail the test.
        log.Note("after the end");
        Assert.Equal(1, device.writes); // nothing more is tried, not even on closing
    }
}

/// <summary>The real window under Xvfb: start the game, run frames, check the picture.</summary>
public class DesktopSmokeTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Emberpath.Desktop.dll");

    /// <summary>
    /// Runs the game to its end and returns its exit code with both outputs; the other desktop test
    /// classes use it too. The arguments form one string, so callers must quote paths themselves. A
    /// null value in env removes that variable from the child's environment.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunGame(string args, Dictionary<string, string?>? env = null, bool unprivileged = false)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{GameDll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        // This replaces the whole start info, so it has to come before the environment is filled
        // in below; setpriv then passes that environment on to the game. Without root the flag
        // changes nothing, as the current user is already bound by file modes.
        if (unprivileged && Unprivileged.Needed) psi = new ProcessStartInfo("setpriv", $"{Unprivileged.Args} dotnet \"{GameDll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        // An atlas cache of this build's own: a game built from other texts prunes every bake but its own.
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(AppContext.BaseDirectory, "cache");
        // Applied after the default cache folder, so a caller that needs a cache of its own can
        // override XDG_CACHE_HOME.
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If nobody emptied the pipes, a talkative game would
        // block on a full one and never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        // A hung game is given 120 seconds, then killed with its child processes so that nothing
        // outlives the test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("The game did not close."); }
        return (p.ExitCode, so.Result, se.Result);
    }

    /// <summary>
    /// Returns null when a window can be tried, otherwise the reason, which callers hand straight
    /// to Skip.If. Both checks concern Linux only; on other systems the answer is null.
    /// </summary>
    internal static string? WhyNoWindow()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 && OperatingSystem.IsLinux())
            return "raylib ships no native library for this machine's architecture";
        // An empty DISPLAY counts as unset.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display: run the tests under xvfb-run to include the window test";
        return null;
    }

    [SkippableFact]
    public void The_window_draws_the_stage_and_the_screenshot_is_not_blank()
    {
        var why = WhyNoWindow();
        Skip.If(why != null, why);
        using var temp = new TempFolder("emberpath-smoke");
        var dir = temp.path;
        var shot = Path.Combine(dir, "shot.png");
        var dump = Path.Combine(dir, "state.json");
        var (code, output, err) = RunGame($"--data-dir \"{dir}\" --frames 150 --screenshot \"{shot}\" --dump-state \"{dump}\"");
        Assert.True(code == 0, err);
        Assert.Equal("", (output + err).Trim()); // the timings go to the log only
        Assert.Contains("First frame", File.ReadAllText(Path.Combine(dir, FileLog.FileName)));
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal(1280, bmp.Width);
        Assert.Equal(800, bmp.Height);
        var colours = new HashSet<uint>();
        // Every eighth pixel each way gives 160 × 100 = 16,000 samples of the 1280 × 800 picture.
        // That is enough to tell a drawn stage, with more than 50 colours, from a blank or
        // single-coloured window.
        for (int y = 0; y < bmp.Height; y += 8)
            for (int x = 0; x < bmp.Width; x += 8)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours on screen");
        Assert.Contains("\"scene\": 1", File.ReadAllText(dump));
    }

    /// <summary>
    /// A first start guesses a graphics card; on a software renderer the window is closed and opened again without
    /// multisampling. A display server that resets when its last client leaves (Xvfb) must not be lost in between.
    /// </summary>
    [SkippableFact]
    public void A_wrong_guess_of_the_renderer_reopens_the_window_and_the_game_still_starts()
    {
        var why = WhyNoWindow();
        Skip.If(why != null, why);
        using var temp = new TempFolder("emberpath-reopen");
        var dir = temp.path;
        var cache = Path.Combine(dir, "cache");
        var ours = Path.Combine(cache, "emberpath");
        // Each start gets the wrong guess written afresh and a new data folder, so all three must
        // go through the reopening; one lucky start would prove little.
        for (int run = 0; run < 3; run++)
        {
            Directory.CreateDirectory(ours);
            File.WriteAllText(Path.Combine(ours, "renderer.txt"), "a graphics card"); // what the last run is taken to have seen
            var data = Path.Combine(dir, "data" + run);
            var (code, _, err) = RunGame($"--data-dir \"{data}\" --frames 1", new() { ["XDG_CACHE_HOME"] = cache });
            Assert.True(code == 0, $"start {run + 1}: {err}");
            Assert.Contains("First frame", File.ReadAllText(Path.Combine(data, FileLog.FileName)));
        }
    }

    /// <summary>
    /// The kept layer must not change the picture: still screens (the map at rest with its pulsing tiles, a battle
    /// at rest) drawn with it and without it. Without multisampling, pixel for pixel. With it, the layer's shapes
    /// fade their own edges where the window's samples would smooth them: a rim of edge pixels differs a little,
    /// but a shifted, blurred or wrongly scaled layer would move far more.
    /// </summary>
    [SkippableTheory]
    [InlineData("off")]
    [InlineData("on")]
    public void Resting_screens_look_the_same_with_and_without_the_kept_layer(string msaa)
    {
        var why = WhyNoWindow();
        Skip.If(why != null, why);
        using var temp = new TempFolder("emberpath-layer");
        var root = temp.path;
        (string map, string battle, string log) Run(string cache)
        {
            var data = Path.Combine(root, "data-" + cache);
            // Each run gets its own freshly written sample save, and both use seed 3, so the kept
            // layer is the only intended difference between the pictures.
            Emberpath.Simulator.SampleSave.Write(data);
            var script = Path.Combine(root, "steps-" + cache + ".txt");
            var map = Path.Combine(root, $"map-{cache}.png");
            var battle = Path.Combine(root, $"battle-{cache}.png");
            // The waits let movement settle before each screenshot: 2 seconds for the map, 3 after
            // the tap that opens the battle. The last 2 seconds leave the battle at rest a while
            // longer.
            File.WriteAllText(script, $"wait 2\nscreenshot {map}\ntap tile:1\nwait 3\nscreenshot {battle}\nwait 2\n");
            var (code, _, err) = RunGame($"--data-dir \"{data}\" --seed 3 --mute --msaa {msaa} --verbose --layer-cache {cache} --script \"{script}\"");
            Assert.True(code == 0, err);
            return (map, battle, err);
        }
        var kept = Run("on");
        var drawn = Run("off");
        Assert.Contains("over the kept layer", kept.log); // the battle at rest was laid over the layer
        Assert.DoesNotContain("over the kept layer", drawn.log);
        // At rest the window kept its picture on some frames; without the layer every frame is drawn.
        Assert.Matches(@"[1-9]\d* frames kept the window's picture", kept.log);
        // The leading space matters: without it "10 frames kept" would also contain the text.
        Assert.Contains(" 0 frames kept the window's picture", drawn.log);
        foreach (var (a, b) in new[] { (kept.map, drawn.map), (kept.battle, drawn.battle) })
        {
            using var x = SKBitmap.Decode(a);
            using var y = SKBitmap.Decode(b);
            // differ counts pixels with any difference, farOff those more than 16 levels apart,
            // and most holds the largest difference seen. Separate figures tell a faint change
            // spread widely from a strong one in few places.
            int differ = 0, most = 0, farOff = 0;
            long total = 0;
            for (int j = 0; j < x.Height; j++)
                for (int i = 0; i < x.Width; i++)
                {
                    SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                    int dr = Math.Abs(p.Red - q.Red), dg = Math.Abs(p.Green - q.Green), db = Math.Abs(p.Blue - q.Blue);
                    // A pixel is judged by its worst channel, while total adds up all three. For
                    // (10, 20, 30) against (12, 40, 30) the steps are 2, 20 and 0: d is 20, total
                    // grows by 22, and the pixel counts in both differ and farOff.
                    int d = Math.Max(dr, Math.Max(dg, db));
                    total += dr + dg + db;
                    if (d > 0) differ++;
                    if (d > 16) farOff++;
                    most = Math.Max(most, d);
                }
            // The mean is per channel, hence the 3. At 1280 × 800, or 1,024,000 pixels, the limits
            // used with multisampling allow a total below 3,072,000 and fewer than 20,480 far-off
            // pixels.
            double mean = total / (3.0 * x.Width * x.Height), farShare = farOff / (double)(x.Width * x.Height);
            var figures = $"{Path.GetFileName(a)}: {differ} pixels differ, {farOff} by more than 16 levels, by up to {most}, {mean:0.000} levels on average";
            // A soft edge blended into the layer rather than the window may round by one: every edge pixel is a blend.
            if (msaa == "off") Assert.True(most <= 2 && differ < 1500, figures);
            // Measured: 0.2-0.4 levels on average, 0.7-0.8 % of pixels by more than 16, all on edges.
            else Assert.True(mean < 1.0 && farShare < 0.02, figures);
        }
    }

    /// <summary>A new game's free pack and tour, played through by name, up to the map taking taps.</summary>
    public const string FirstRun = "wait 1.2\ntap button:PackButton\nwait 3\ntap button:StatusButton\nwait 3\ntap button:DeckButton\nwait 4.5\ntap button:NextButton\nwait 1\ndrag artifact:0 member:0 0.3\nwait 1.2\n";

    [SkippableFact]
    public void The_same_seed_and_script_on_a_fresh_data_folder_give_the_same_run()
    {
        var why = WhyNoWindow();
        Skip.If(why != null, why);
        using var temp = new TempFolder("emberpath-replay");
        var root = temp.path;
        var script = Path.Combine(root, "steps.txt");
        // The first-run steps come first because a fresh data folder starts with the tutorial;
        // only after it can the tile be tapped and the battle's drag be made.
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
        // The dumps are compared as whole texts, so anything that differs by run, such as a path
        // or a clock time, would break this if it were added to the dump.
        Assert.Equal(first, Run("b"));
        // Two runs that both got stuck early would also be equal; these two checks show that the
        // script really reached a battle and finished the tutorial.
        Assert.Contains("\"battleShown\": true", first);
        Assert.Contains("\"completeTutorial\": true", first);
    }

    [SkippableFact]
    public void A_wayland_name_with_no_compositor_and_no_display_is_one_sentence_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is the Linux one");
        var run = Directory.CreateTempSubdirectory("emberpath-wayland").FullName;
        // The runtime folder is new and empty, so no socket called wayland-9 can be there, and the
        // null removes any DISPLAY inherited from xvfb-run. Neither way to a window is left.
        var (code, _, err) = RunGame("--frames 1", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-9", ["XDG_RUNTIME_DIR"] = run });
        Assert.Equal(1, code);
        Assert.Equal("No Wayland compositor answers at WAYLAND_DISPLAY \"wayland-9\" and no DISPLAY is set; run the game under xvfb-run -a (see README).", err.Trim());
        // Not recursive, so it throws if the game left anything in the runtime folder.
        Directory.Delete(run);
    }

    [SkippableFact]
    public void A_script_the_user_cannot_read_is_one_sentence_and_exit_2()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes are the Linux ones");
        Skip.If(Unprivileged.Needed && !Unprivileged.Possible, "running as root with no setpriv to drop to an unprivileged user");
        var dir = Directory.CreateTempSubdirectory("emberpath-noread").FullName;
        // 0x1FF is octal 777, read, write and enter for everyone: the unprivileged user must be
        // able to reach the script and make its data folder here.
        File.SetUnixFileMode(dir, (UnixFileMode)0x1FF);
        var script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, "wait 1\n");
        // The mode is taken away only after the text is written. With no bits set even the owner
        // is refused, but root is not, which is why the run below is unprivileged.
        File.SetUnixFileMode(script, UnixFileMode.None);
        // Both home variables point into the open folder, because the inherited ones may name
        // root's home, where the unprivileged user cannot write.
        var (code, _, err) = RunGame($"--data-dir \"{dir}/data\" --script \"{script}\"", new() { ["DOTNET_CLI_HOME"] = dir, ["HOME"] = dir }, unprivileged: true);
        Assert.True(code == 2, $"exit {code}: {err}");
        Assert.Equal($"The script file {script} cannot be read: permission denied.", err.Trim());
        Directory.Delete(dir, true);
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
        // Empty names are passed over as having no picture to look up. The missing names are
        // gathered into a list, so a failure shows them instead of stopping at the first.
        var missing = Emberpath.Data.GameData.IconNames().Where(n => n.Length > 0 && !set.TryGetProperty(n, out _)).ToList();
        Assert.Empty(missing);
    }
}

/// <summary>Permission cases need a user the file modes bind: as root, the game runs under setpriv as nobody.</summary>
static class Unprivileged
{
    /// <summary>
    /// Root reads files whatever their mode, so a permission test run as root would see no refusal.
    /// </summary>
    public static bool Needed => OperatingSystem.IsLinux() && Environment.UserName == "root";
    public static bool Possible => File.Exists("/usr/bin/setpriv") || File.Exists("/bin/setpriv");
    /// <summary>
    /// The user and group are given as numbers, so no account name has to exist on the machine;
    /// clearing the extra groups keeps root's own from still granting access.
    /// </summary>
    public const string Args = "--reuid=65534 --regid=65534 --clear-groups";
}
