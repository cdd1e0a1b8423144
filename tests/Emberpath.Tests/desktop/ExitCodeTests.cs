using Emberpath.Desktop;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>
/// The README's exit codes, one row each, run as the real game: the arguments, the code it exits with and the
/// one line it says on the console. In a row, {data} is a fresh data folder, {folder} a folder that exists,
/// {file} a plain file, {steps} the row's script. Lines the log also writes (it echoes its lines to the console) and raylib's own warnings are
/// not the game's answer and are set aside.
/// </summary>
public class ExitCodeTests
{
    enum Needs { Nothing, Linux, Window, WindowAndFullDevice }

    sealed record Row(string args, int code, string? says, Needs needs = Needs.Nothing, string? steps = null,
        Dictionary<string, string?>? env = null, Action<string>? before = null, Action<string>? after = null);

    static readonly string LongName = new('x', 300);

    static readonly Dictionary<string, Row> Rows = new()
    {
        ["all went well"] = new("--data-dir {data} --frames 2", 0, null, Needs.Window),
        ["a mistyped option"] = new("--data-dir {data} --wat", 2, "The option --wat is not known. See --help."),
        ["a data folder that is a file"] = new("--data-dir {file}", 2, "The data folder {file} is a file, not a folder."),
        ["an output file that is a folder"] = new("--data-dir {data} --screenshot {folder}", 2, "The screenshot file {folder} is a folder, not a file."),
        ["an output file that cannot be written"] = new($"--data-dir {{data}} --dump-state {{data}}/{LongName}.json", 2,
            $"The state dump file {{data}}/{LongName}.json cannot be written there."),
        ["a script that is a folder"] = new("--data-dir {data} --script {folder}", 2, "The script {folder} is a folder, not a file."),
        ["a script step that cannot be read"] = new("--data-dir {data} --script {steps}", 2, "Script line 2: unknown step \"hop\".", steps: "wait 1\nhop 3\n"),
        ["a script target that is not on screen"] = new("--data-dir {data} --script {steps}", 2,
            "Script line 2: there is no target \"button:Nowhere\" on screen now.", Needs.Window, steps: "wait 0.1\ntap button:Nowhere\nwait 1\n"),
        ["no display"] = new("--data-dir {data} --frames 1", 1,
            "There is no display to open the game window on; run the game under xvfb-run -a (see README).", Needs.Linux,
            env: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }),
        ["a display that cannot be opened"] = new("--data-dir {data} --frames 1", 1,
            "The display \":4711\" cannot be opened (a wrong DISPLAY, or the X server refused the login); run the game under xvfb-run -a (see README).",
            Needs.Linux, env: new() { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null }),
        // A device that takes no bytes passes the check before the window opens and fails the write at the end.
        ["a lost state dump"] = new("--data-dir {data} --frames 2 --dump-state /dev/full", 1, "The state dump /dev/full could not be written.", Needs.WindowAndFullDevice),
        ["a lost screenshot"] = new("--data-dir {data} --frames 2 --screenshot /dev/full", 1, "The screenshot /dev/full could not be written.", Needs.WindowAndFullDevice),
        ["a lost screenshot of a script step"] = new("--data-dir {data} --script {steps}", 1, "The screenshot /dev/full could not be written.",
            Needs.WindowAndFullDevice, steps: "wait 0.1\nscreenshot /dev/full\nwait 0.1\n"),
        // A text planted below the least legible size: the check names it (the whole line given here) and the run ends with 3.
        ["a layout fault"] = new("--data-dir {data} --frames 10 --check-layout --screenshot {data}/shot.png", 3,
            "layout: shot: the text \"a fault planted for a test\" (PlantedFault/TinyText) is drawn at 7 px, below the least legible size of 14 px",
            Needs.Window, env: new() { ["EMBERPATH_FAULT"] = "tiny-text-at-frame:2" }),
        // The run plays to its end: the state dump is written all the same.
        ["a lost save"] = new("--data-dir {data} --frames 150 --dump-state {data}/state.json", 1,
            "1 save of this run could not be written to {data} (see emberpath.log there).", Needs.Window,
            before: data => Directory.CreateDirectory(Path.Combine(data, "Data")),
            after: data => Assert.Contains("\"scene\": 1", File.ReadAllText(Path.Combine(data, "state.json")))),
    };

    public static TheoryData<string> Cases => new(Rows.Keys);

    static string? WhyNot(Needs needs) => needs switch
    {
        Needs.Linux => OperatingSystem.IsLinux() ? null : "the display check is the Linux one",
        Needs.Window => DesktopSmokeTests.WhyNoWindow(),
        Needs.WindowAndFullDevice => DesktopSmokeTests.WhyNoWindow() ?? (File.Exists("/dev/full") ? null : "this machine has no always-full device to write to"),
        _ => null,
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_game_exits_with_the_readmes_code_and_says_one_line(string name)
    {
        var row = Rows[name];
        var why = WhyNot(row.needs);
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-exit").FullName;
        string data = Path.Combine(root, "data"), file = Path.Combine(root, "a-file"), steps = Path.Combine(root, "steps.txt");
        File.WriteAllText(file, "");
        if (row.steps != null) File.WriteAllText(steps, row.steps);
        row.before?.Invoke(data);
        string Fill(string s) => s.Replace("{data}", data).Replace("{folder}", root).Replace("{file}", file).Replace("{steps}", steps);

        var (code, stdout, stderr) = DesktopSmokeTests.RunGame(Fill(row.args), row.env);
        var logFile = Path.Combine(data, FileLog.FileName);
        var logged = File.Exists(logFile) ? File.ReadAllLines(logFile).Select(l => l.Length > 20 ? l[20..] : l).ToHashSet() : [];
        var said = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !logged.Contains(l) && !l.StartsWith("WARNING: ", StringComparison.Ordinal) && !l.StartsWith("INFO: ", StringComparison.Ordinal))
            .ToList();

        Assert.True(code == row.code, $"{name}: exit code {code}, not {row.code}; the console said: {stdout}{stderr}");
        Assert.Equal(row.says == null ? [] : [Fill(row.says)], said);
        row.after?.Invoke(data);
        Directory.Delete(root, true);
    }
}
