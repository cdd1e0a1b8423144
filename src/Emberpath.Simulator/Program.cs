using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Emberpath.Model;
using Spectre.Console;

namespace Emberpath.Simulator;

/// <summary>
/// The balance simulator's command line, on System.CommandLine: it grows subcommands (simulate now, more
/// studies later), and that library gives each its own options, help and errors for free.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Error);

    /// <summary>Parses and runs a command line; a mistake is one sentence on <paramref name="errors"/> and exit 2.</summary>
    public static int Run(string[] args, TextWriter errors)
    {
        var parsed = Root(errors).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // The library's message may run over lines (a list of choices): the player gets it on one.
            var said = System.Text.RegularExpressions.Regex.Replace(parsed.Errors[0].Message, @"\s*\n\s*", " ").Trim().TrimEnd('.');
            errors.WriteLine(said + "; see --help.");
            return 2;
        }
        return parsed.Invoke();
    }

    public static RootCommand Root(TextWriter? errors = null)
    {
        errors ??= Console.Error;
        int Fail(string why)
        {
            errors.WriteLine(why + ".");
            return 2;
        }

        var runs = new Argument<int>("runs") { Description = "how many runs to play" };
        var seed = new Option<ulong>("--seed") { Description = "the first run's seed; run k plays seed + k", DefaultValueFactory = _ => 1 };
        var policy = new Option<string>("--policy") { Description = "the bot: " + string.Join(", ", RunPlayer.PolicyNames), DefaultValueFactory = _ => "value" };
        policy.AcceptOnlyFromAmong(RunPlayer.PolicyNames);
        var stages = new Option<int>("--stages") { Description = "bosses beaten before a run counts as done (5 a pass)", DefaultValueFactory = _ => RunPlayer.DefaultStageLimit };
        var shard = new Option<string>("--shard") { Description = "I/N: play only every N-th seed from the I-th (1 <= I <= N)", DefaultValueFactory = _ => "1/1" };
        var dia = new Option<int>("--dia") { Description = "extra diamonds at the start of a run (packs cost 30)", DefaultValueFactory = _ => 0 };
        var threads = new Option<int>("--threads") { Description = "worker threads (default: every core)", DefaultValueFactory = _ => 0 };
        var output = new Option<string>("--out") { Description = "the report's folder", DefaultValueFactory = _ => "report" };

        var simulate = new Command("simulate", "play many whole runs with a bot and write runs.csv, battles.csv and report.html")
        {
            runs, seed, policy, stages, shard, dia, threads, output,
        };
        simulate.SetAction(r =>
        {
            if (!TryShard(r.GetValue(shard)!, out int i, out int n)) return Fail("--shard takes I/N, for example 2/8");
            var o = new StudyOptions(r.GetValue(runs), r.GetValue(seed), r.GetValue(policy)!, r.GetValue(stages), i, n, r.GetValue(dia), r.GetValue(threads));
            if (o.Problem() is { } why) return Fail(why);
            if (OutputProblem(r.GetValue(output)!) is { } cannot) return Fail(cannot);
            return Simulate(o, r.GetValue(output)!);
        });
        var soakRuns = new Option<int>("--runs") { Description = "whole runs soaked with the invariants checked", DefaultValueFactory = _ => 1000 };
        var fuzzFiles = new Option<int>("--files") { Description = "damaged or foreign save folders started and saved over", DefaultValueFactory = _ => 10000 };
        var harness = new Command("harness", "soak whole runs with the game's invariants checked, and start the game on damaged saves; writes harness.txt")
        {
            soakRuns, fuzzFiles, seed, output,
        };
        harness.SetAction(r =>
        {
            if (r.GetValue(soakRuns) < 0 || r.GetValue(fuzzFiles) < 0) return Fail("--runs and --files cannot be negative");
            if (OutputProblem(r.GetValue(output)!) is { } cannot) return Fail(cannot);
            return RunHarness(r.GetValue(soakRuns), r.GetValue(fuzzFiles), r.GetValue(seed), r.GetValue(output)!);
        });
        var folder = new Argument<string>("folder") { Description = "the data folder to write" };
        var sample = new Command("sample-save", "write a save a little way into a run (past the first run, cards, diamonds) for screenshots")
        {
            folder,
        };
        sample.SetAction(r => SampleSave.Write(r.GetValue(folder)!));
        var playFolder = new Argument<string>("folder") { Description = "the data folder to start the game on" };
        var answer = new Argument<string>("answer") { Description = "the answer to the title's question: backup, fresh or none" };
        var play = new Command("play-folder", "start the game on a data folder on the headless host, play a moment, save and quit; prints its log (the harness's permission cases)")
        {
            playFolder, answer,
        };
        play.Hidden = true;
        play.SetAction(r =>
        {
            foreach (var line in Fuzz.Play(r.GetValue(playFolder)!, 1, r.GetValue(answer)!)) Console.WriteLine(line);
            return 0;
        });
        return new RootCommand("Emberpath balance simulator: whole runs on the rules alone") { simulate, harness, sample, play };
    }

    /// <summary>Why the report's folder cannot take the report, found before any run is played; null when it can.</summary>
    public static string? OutputProblem(string folder)
    {
        if (File.Exists(folder)) return $"--out {folder} is a file, not a folder";
        for (var up = Path.GetDirectoryName(Path.GetFullPath(folder)); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"--out {folder} cannot be a folder: {up} is a file";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException) { return $"--out {folder} cannot be written (no permission)"; }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            return $"--out {folder} cannot be a folder ({e.Message.TrimEnd('.')})";
        }
    }

    public static bool TryShard(string text, out int shard, out int shards)
    {
        shard = shards = 0;
        var p = text.Split('/');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out shard)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out shards);
    }

    static int Simulate(StudyOptions o, string folder)
    {
        int total = o.Seeds().Count();
        RunRecord[] results = Array.Empty<RunRecord>();
        var clock = Stopwatch.StartNew();
        int finished = 0;
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var bar = ctx.AddTask("runs", maxValue: total);
                var work = Task.Run(() => results = Simulation.Play(o, () => Interlocked.Increment(ref finished)));
                while (!work.Wait(100)) Show(bar, finished, total, clock);
                work.GetAwaiter().GetResult();
                Show(bar, finished, total, clock);
            });
        Directory.CreateDirectory(folder);
        bool header = o.shard == 1;
        File.WriteAllText(Path.Combine(folder, "runs.csv"), Csv.Runs(results, header));
        File.WriteAllText(Path.Combine(folder, "battles.csv"), Csv.Battles(results, header));
        File.WriteAllText(Path.Combine(folder, "report.html"), Report.Html(results, o));
        // One plot as a picture too, to look at without a browser.
        var (_, survival) = Report.Plots(results, o)[0];
        survival.SavePng(Path.Combine(folder, "survival.png"), Report.Width, Report.Height);
        double seconds = clock.Elapsed.TotalSeconds;
        int battles = results.Sum(r => r.battles.Count);
        AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture,
            $"{total} runs, {battles} battles in {seconds:0.00} s ({total / seconds:0} runs/s, {battles / seconds:0} battles/s); report in {folder}");
        return 0;
    }

    static int RunHarness(int runs, int files, ulong seed, string folder)
    {
        var report = new HarnessReport();
        var clock = Stopwatch.StartNew();
        var scratch = Path.Combine(Path.GetTempPath(), "emberpath-fuzz-" + Environment.ProcessId);
        int soaked = 0, fuzzed = 0;
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var soak = ctx.AddTask("soak", maxValue: Math.Max(runs, 1));
                var fuzz = ctx.AddTask("fuzz", maxValue: Math.Max(files, 1));
                var work = Task.Run(() =>
                {
                    Soak.Run(runs, seed, report, () => Interlocked.Increment(ref soaked));
                    try { Fuzz.Run(files, seed, scratch, report, () => Interlocked.Increment(ref fuzzed)); Permissions.Run(scratch, report); }
                    finally { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); }
                });
                var soakClock = Stopwatch.StartNew();
                Stopwatch? fuzzClock = null;
                while (!work.Wait(100))
                {
                    Show(soak, soaked, runs, soakClock, "runs");
                    if (soaked >= runs) Show(fuzz, fuzzed, files, fuzzClock ??= Stopwatch.StartNew(), "save folders");
                }
                work.GetAwaiter().GetResult();
                Show(soak, soaked, runs, soakClock, "runs");
                Show(fuzz, fuzzed, files, fuzzClock ?? soakClock, "save folders");
            });
        var text = report.Text() + string.Create(CultureInfo.InvariantCulture, $"in {clock.Elapsed.TotalSeconds:0.0} s\n");
        File.WriteAllText(Path.Combine(folder, "harness.txt"), text);
        Console.Write(text);
        return report.failures.Count == 0 ? 0 : 1;
    }

    static void Show(ProgressTask bar, int done, int total, Stopwatch clock, string what = "runs")
    {
        bar.Value = total == 0 ? bar.MaxValue : done;
        double rate = done / Math.Max(clock.Elapsed.TotalSeconds, 1e-3);
        bar.Description = string.Create(CultureInfo.InvariantCulture, $"{done}/{total} {what}, {rate:0}/s");
    }
}
