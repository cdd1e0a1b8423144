/*
 * Checks session recording at two levels: one test feeds FlightRecorder by hand and reads back the
 * script it writes, the others start the real game as a child process through Run and look at the
 * files it leaves. Run hands back the exit code and the error text, and passes a planted fault
 * through the environment. Tests that need a window are skipped when WhyNoWindow gives a reason.
 * Each test works in its own temporary folder, deleted only once its asserts have passed, so a
 * failed run leaves its files to look at.
 */
using System.Diagnostics;
using System.Numerics;
using Emberpath.Desktop;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>Every session kept as a replay; a fault leaves a crash folder; a replay plays the session again.</summary>
public class FlightRecorderTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Emberpath.Desktop.dll");

    [Fact]
    public void Live_input_is_written_as_steps_on_their_frames_and_only_the_last_sessions_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("emberpath-flight").FullName;
        var cli = CommandLine.Parse(["--seed", "42", "--lang", "ja"]);
        // Two sessions more than the limit are written, one after the other, so a count equal to
        // SessionsKept shows that surplus files are removed.
        for (int session = 0; session < FlightRecorder.SessionsKept + 2; session++)
            using (var r = new FlightRecorder(dir, cli, null, new ListLog())) r.Flush(session);
        Assert.Equal(FlightRecorder.SessionsKept, Directory.GetFiles(Path.Combine(dir, FlightRecorder.Folder)).Length);

        using (var r = new FlightRecorder(dir, cli, null, new ListLog()))
        {
            // The first argument is the frame. The recorder gets y from the other edge than the
            // script it writes: on the 800 high canvas 700 becomes 100, and 690 becomes 110.
            r.Press(10, new Vector2(100, 700));
            r.Move(11, new Vector2(120.5f, 690));
            r.Release(11, new Vector2(120.5f, 690)); // the same frame as the move
            r.Back(40);
            r.Wheel(41, -1);
            r.Window(41, 1920, 1080);
            r.Flush(300_000); // past a script's longest wait
        }
        var text = File.ReadAllText(FlightRecorder.SessionFile(dir, 1));
        Assert.StartsWith("# Emberpath replay\n", text);
        Assert.Contains("# seed 42\n# options --lang ja\n", text);
        // Frames become seconds at 60 a second, and a step uses up its own frame: ten empty frames
        // before the press give 10/60 = 0.166667, and frames 12 to 39 between the release and the
        // back key give 28/60 = 0.466667. A step on the next frame needs no wait, and "and" puts a
        // step on the same frame as the one before it.
        Assert.Contains("wait 0.166667\npress 100 100\nmove 120.5 110\nand release 120.5 110\nwait 0.466667\nkey escape\nwheel -1\nand window 1920 1080\n", text);
        // Parsed back, the script has one entry a frame, so its length must equal the frame given
        // to Flush, however the long idle stretch was cut into waits.
        Assert.Equal(300_000, Script.Parse(text).Length);
        // The seed and options come from the replay's header lines, the file itself becomes the
        // script, and the caller's other arguments follow after them.
        Assert.Equal(["--seed", "42", "--lang", "ja", "--script", FlightRecorder.SessionFile(dir, 1), "--frames", "9"],
            ReplayFile.Expand(["--replay", FlightRecorder.SessionFile(dir, 1), "--frames", "9"]));
        Directory.Delete(dir, true);
    }

    internal static (int code, string err) Run(string args, string? fault = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{GameDll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(AppContext.BaseDirectory, "cache");
        if (fault != null) psi.Environment["EMBERPATH_FAULT"] = fault;
        using var p = Process.Start(psi)!;
        // Standard output is drained though nobody reads it: a full pipe would block the game and
        // it would not exit.
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        // Three minutes at most; the whole process tree is killed, so a hung game does not outlive
        // the test.
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("The game did not close."); }
        return (p.ExitCode, err.Result);
    }

    /// <summary>The layout follows the window, so a replay lays out for the session's window: a press recorded on the
    /// options button where a 16:9 window puts it (past the 16:10 canvas's right edge) still opens the options.</summary>
    [SkippableFact]
    public void A_replay_lays_out_for_the_window_size_its_session_had()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-replay-size").FullName;
        // The invariant culture keeps the decimal point a point, as the script needs, on a machine
        // whose language writes a comma.
        var x = (1220 + Anchors.SpareOf(1920, 1080).X).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        // Both runs tap the same place and differ only in the window step; the second is the
        // control, showing that the tap opens the options because of the window size.
        foreach (var (name, window) in new[] { ("wide", "window 1920 1080\n"), ("same", "") })
        {
            var data = Path.Combine(root, name);
            Emberpath.Simulator.SampleSave.Write(data);
            var script = Path.Combine(root, name + ".txt");
            File.WriteAllText(script, $"{window}wait 2\ntap {x} 44\nwait 0.6\n");
            var (code, err) = Run($"--data-dir \"{data}\" --seed 3 --mute --script \"{script}\" --dump-state \"{root}/{name}.json\"");
            Assert.True(code == 0, err);
        }
        Assert.Contains("\"window\": \"options\"", File.ReadAllText(Path.Combine(root, "wide.json")));
        Assert.DoesNotContain("\"window\": \"options\"", File.ReadAllText(Path.Combine(root, "same.json"))); // past the 16:10 window's edge
        Directory.Delete(root, true);
    }

    [SkippableFact]
    public void A_session_replayed_from_its_recording_ends_in_the_same_state_byte_for_byte()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-replayed").FullName;
        // Random autoplay for 1500 frames gives the recording plenty of input to reproduce.
        var (code, err) = Run($"--data-dir \"{root}/a\" --autoplay random --seed 9 --frames 1500 --mute --dump-state \"{root}/a.json\"");
        Assert.True(code == 0, err);
        // File 1 is the newest session, here the only one in folder a. The second run is given no
        // seed, autoplay or frame count, so these have to come from the recording.
        var replay = FlightRecorder.SessionFile(Path.Combine(root, "a"), 1);
        (code, err) = Run($"--data-dir \"{root}/b\" --replay \"{replay}\" --dump-state \"{root}/b.json\"");
        Assert.True(code == 0, err);
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, "a.json")), File.ReadAllBytes(Path.Combine(root, "b.json")));
        Directory.Delete(root, true);
    }

    [SkippableFact]
    public void An_unhandled_fault_leaves_its_replay_state_and_log_line_in_a_crash_folder_and_says_where()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-crash").FullName;
        var (code, err) = Run($"--data-dir \"{root}\" --autoplay greedy --seed 4 --mute", fault: "throw-at-frame:400");
        Assert.Equal(1, code);
        var crash = Assert.Single(Directory.GetDirectories(Path.Combine(root, "crashes")));
        Assert.Contains(crash, err);
        // One line in all on the error stream: the one naming the crash folder, with no stack
        // trace after it.
        Assert.Single(err.Trim().Split('\n'));
        foreach (var f in new[] { "replay.replay", "state.json", "log.txt" }) Assert.True(File.Exists(Path.Combine(crash, f)), f);
        Assert.Contains("\"frame\": 400", File.ReadAllText(Path.Combine(crash, "state.json")));
        // Frames count from 0, so a replay up to and including frame 400 has 401 entries.
        Assert.Equal(401, Script.Parse(File.ReadAllText(Path.Combine(crash, "replay.replay"))).Length);
        Assert.Contains("unexpected fault at frame 400", File.ReadAllText(Path.Combine(root, "emberpath.log")));
        Directory.Delete(root, true);
    }
}
