/*
 * Turns a command line into one of the simulator's jobs: a study of bot runs, a comparison of two
 * studies, the soak and fuzz harness, or a small helper that writes or plays a data folder. Run
 * parses against the tree that Root builds, and the chosen command's action checks what the parser
 * cannot before it starts work. A mistake found on the way ends as one sentence and exit code 2.
 * Simulate and RunHarness do the long work on a background task while the calling thread redraws
 * progress bars from shared counters, and both expect a folder that OutputProblem has already
 * created.
 */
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
        // Only the first error is told, so one sentence comes out however many mistakes the line
        // has.
        if (parsed.Errors.Count > 0)
        {
            // The library's message may run over lines (a list of choices): the player gets it on one.
            var said = System.Text.RegularExpressions.Regex.Replace(parsed.Errors[0].Message, @"\s*\n\s*", " ").Trim().TrimEnd('.');
            errors.WriteLine(said + "; see --help.");
            return 2;
        }
        return parsed.Invoke();
    }

    /// <summary>
    /// Builds a fresh command tree on each call. The options are local variables that the actions
    /// capture, so an action reads a value by the very object that was added to its command.
    /// </summary>
    public static RootCommand Root(TextWriter? errors = null)
    {
        errors ??= Console.Error;
        // Returns the exit code as well as writing, so an action can refuse with a single return.
        // The reason is passed without its full stop, which is added here.
        int Fail(string why)
        {
            errors.WriteLine(why + ".");
            return 2;
        }

        var runs = new Argument<int>("runs") { Description = "how many runs to play" };
        var seed = new Option<ulong>("--seed") { Description = "the first run's seed; run k plays seed + k", DefaultValueFactory = _ => 1 };
        var policy = new Option<string>("--policy") { Description = "the bot: " + string.Join(", ", RunPlayer.AllPolicyNames) + " (plan tries each option on copies of the game)", DefaultValueFactory = _ => "value" };
        // A name outside the list becomes a parse error, so Run reports it and the action never
        // sees it.
        policy.AcceptOnlyFromAmong(RunPlayer.AllPolicyNames);
        var effort = new Option<int>("--effort") { Description = "the plan bot's copies per option at each choice (more is stronger and slower)", DefaultValueFactory = _ => PlanPolicy.DefaultEffort };
        var ads = new Option<string>("--ads") { Description = "sponsor's ads a run may watch for AP when short for a card: none, any, or a number", DefaultValueFactory = _ => "none" };
        var change = new Option<string?>("--change") { Description = "a what-if study: a JSON file of content values to change, named as the data names them (cards, enemies, stages, members, newGame, ad)" };
        var lang = new Option<string>("--lang") { Description = "the language of the report's names: ko, en or ja", DefaultValueFactory = _ => "en" };
        var stages = new Option<int>("--stages") { Description = "bosses beaten before a run counts as done (5 a pass)", DefaultValueFactory = _ => RunPlayer.DefaultStageLimit };
        var shard = new Option<string>("--shard") { Description = "I/N: play only every N-th seed from the I-th (1 <= I <= N)", DefaultValueFactory = _ => "1/1" };
        var dia = new Option<int>("--dia") { Description = "extra diamonds at the start of a run (packs cost 30)", DefaultValueFactory = _ => 0 };
        var threads = new Option<int>("--threads") { Description = "worker threads (default: every core)", DefaultValueFactory = _ => 0 };
        var output = new Option<string>("--out") { Description = "the report's folder", DefaultValueFactory = _ => "report" };

        var simulate = new Command("simulate", "play many whole runs with a bot and write runs.csv, battles.csv and report.html")
        {
            runs, seed, policy, stages, shard, dia, threads, output, effort, ads, lang, change,
        };
        // Checks run in a fixed order: the text options are decoded, the change file is read, the
        // options are judged together, and last the output folder is tried on disk. The study
        // starts only when all have passed.
        simulate.SetAction(r =>
        {
            if (!TryShard(r.GetValue(shard)!, out int i, out int n)) return Fail("--shard takes I/N, for example 2/8");
            if (!TryAds(r.GetValue(ads)!, out int adCount)) return Fail("--ads takes none, any or a number of ads a run, for example 3");
            if (!TryLanguage(r.GetValue(lang)!, out int language)) return Fail("--lang takes ko, en or ja");
            var o = new StudyOptions(r.GetValue(runs), r.GetValue(seed), r.GetValue(policy)!, r.GetValue(stages), i, n, r.GetValue(dia), r.GetValue(threads),
                adCount, r.GetValue(effort)) { language = language };
            if (r.GetValue(change) is { } file)
            {
                // The with expression makes a copy that holds the change, so the check of the
                // whole options below sees it too. A refused file gives its own sentence and no
                // run is played.
                try { o = o with { change = ContentChange.Read(file) }; }
                catch (ChangeRefused refused) { return Fail(refused.Message); }
            }
            if (o.Problem() is { } why) return Fail(why);
            // Comes after the other checks because it creates the folder: refused options leave
            // nothing on disk.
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
        var dirA = new Argument<string>("DIR_A") { Description = "a study's folder (runs.csv, battles.csv): the one compared against" };
        var dirB = new Argument<string>("DIR_B") { Description = "the other study's folder" };
        // A second option by the name --out, apart from the one simulate and harness share,
        // because its default folder differs.
        var compareOut = new Option<string>("--out") { Description = "the comparison's folder", DefaultValueFactory = _ => "compare" };
        var compareLang = new Option<string>("--lang") { Description = "the language of the names: ko, en or ja", DefaultValueFactory = _ => "en" };
        var compare = new Command("compare", "compare two studies: survival by stage, win rate by stage, enemy and card, run length, with 95 % intervals; writes compare.html")
        {
            dirA, dirB, compareOut, compareLang,
        };
        compare.SetAction(r =>
        {
            if (!TryLanguage(r.GetValue(compareLang)!, out int language)) return Fail("--lang takes ko, en or ja");
            string a = r.GetValue(dirA)!, b = r.GetValue(dirB)!;
            List<RunRecord> ra, rb;
            // Both studies are read before anything is written, so a folder that is refused leaves
            // no half-made comparison.
            try { ra = CsvReader.Study(a); rb = CsvReader.Study(b); }
            catch (ChangeRefused refused) { return Fail(refused.Message); }
            var names = new Names(language);
            // The trailing separator goes first, since the file name of a path such as
            // studies/old/ would otherwise be empty; this way it is old.
            string nameA = Path.GetFileName(Path.TrimEndingDirectorySeparator(a)), nameB = Path.GetFileName(Path.TrimEndingDirectorySeparator(b));
            // Two folders may end in the same name: for x/study and y/study the labels become A
            // (x/study) and B (y/study), so the page can still tell them apart.
            if (nameA == nameB) { nameA = "A (" + a + ")"; nameB = "B (" + b + ")"; }
            var folder = r.GetValue(compareOut)!;
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "compare.html"), Compare.Html(nameA, ra, nameB, rb, names));
            var found = Compare.Findings(nameA, ra, nameB, rb, names);
            foreach (var line in found) Console.WriteLine(line);
            Console.WriteLine(found.Count == 0 ? "No difference is larger than chance would make it (95 %); compare.html in " + folder : $"{found.Count} real differences; compare.html in {folder}");
            return 0;
        });
        var folder = new Argument<string>("folder") { Description = "the data folder to write" };
        var sample = new Command("sample-save", "write a save a little way into a run (past the first run, cards, diamonds) for screenshots")
        {
            folder,
        };
        var sampleCards = new Option<string?>("--cards") { Description = "the deck's cards by index, comma-separated, in place of the sample's six" };
        sample.Options.Add(sampleCards);
        var samplePlayed = new Option<int?>("--played") { Description = "seconds already played, the ten-minute bonus not yet earned (570: it comes 30 s in)" };
        sample.Options.Add(samplePlayed);
        sample.SetAction(r =>
        {
            int? played = r.GetValue(samplePlayed);
            if (played is < 0 or >= 600) return Fail($"--played takes seconds from 0 to 599, not {played}");
            if (r.GetValue(sampleCards) is not { } list) return SampleSave.Write(r.GetValue(folder)!, played: played);
            var cards = new List<int>();
            foreach (var part in list.Split(','))
            {
                // NumberStyles.None takes digits only, so a sign, a space or an empty part is
                // refused: 3,,5 fails. That also means c cannot be negative and only the upper
                // bound needs a test.
                if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int c) || c >= Emberpath.Data.Content.Cards.Length)
                    return Fail($"--cards takes card indexes below {Emberpath.Data.Content.Cards.Length}, comma-separated, not \"{list}\"");
                cards.Add(c);
            }
            return SampleSave.Write(r.GetValue(folder)!, cards, played);
        });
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
        return new RootCommand("Emberpath balance simulator: whole runs on the rules alone") { simulate, compare, harness, sample, play };
    }

    /// <summary>Why the report's folder cannot take the report, found before any run is played; null when it can.</summary>
    public static string? OutputProblem(string folder)
    {
        if (File.Exists(folder)) return $"--out {folder} is a file, not a folder";
        // Climbs from the parent to the root to name the ancestor that is in the way: for a/b/c
        // where a/b is a file, the message points at a/b. GetDirectoryName gives null at the root,
        // which ends the loop.
        for (var up = Path.GetDirectoryName(Path.GetFullPath(folder)); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"--out {folder} cannot be a folder: {up} is a file";
        try
        {
            // Not undone afterwards: on success the folder stays, and Simulate and RunHarness
            // write into it without creating it themselves.
            Directory.CreateDirectory(folder);
            // The process id keeps simulators that check one folder at the same time, such as two
            // shards, from deleting each other's probe.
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

    /// <summary>
    /// Decodes none as 0, any as AdBudget.Any and a plain number as itself; the two words match in
    /// upper or lower case. When it returns false, ads is 0.
    /// </summary>
    public static bool TryAds(string text, out int ads)
    {
        ads = 0;
        if (text.Equals("none", StringComparison.OrdinalIgnoreCase)) return true;
        if (text.Equals("any", StringComparison.OrdinalIgnoreCase)) { ads = AdBudget.Any; return true; }
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ads);
    }

    public static bool TryLanguage(string text, out int language)
    {
        // The place in this array is the language's number used by the reports: ko 0, en 1, ja 2.
        // Report.Html indexes an array of the same order, so the two must change together. An
        // unknown text gives -1 and false.
        language = Array.IndexOf(new[] { "ko", "en", "ja" }, text.ToLowerInvariant());
        return language >= 0;
    }

    public static bool TryShard(string text, out int shard, out int shards)
    {
        shard = shards = 0;
        var p = text.Split('/');
        // 2/8 gives shard 2 of 8, while 2, 2/8/1 and x/8 are refused. Only the form is judged: 9/8
        // also returns true here.
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out shard)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out shards);
    }

    static int Simulate(StudyOptions o, string folder)
    {
        int total = o.Seeds().Count();
        // The report keeps a line a run; each record goes back to the workers once its rows are written.
        var lines = new RunLine[total];
        // Has to come before the workers start, as it writes default values over elements of the
        // array.
        Pages.Touch(lines);
        // Asked for after the big array exists, so that array does not use up the room. The result
        // is kept because End is called only if the quiet began.
        bool quiet = Quiet.Start();
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        var clock = Stopwatch.StartNew();
        // The tables are written by the writer as the runs come in; only the report waits for the last run. Each
        // worker counts its own runs' battles and keeps their lines, so the writer only copies their rows out; the
        // bar counts the runs written, on the writer's thread, so no count is bumped by every core.
        var written = new LoneCount();
        var tallies = new List<StudyTally>();
        // Only shard 1 asks for the header, so the tables of shards 1 to N joined in order have it
        // once, at the top.
        using var tables = new StudyWriter(folder, total, header: o.shard == 1, written: _ => written.Bump());
        (Action<int, RunRecord>, System.Collections.Concurrent.ConcurrentQueue<RunRecord>?) Taker()
        {
            var tally = new StudyTally();
            lock (tallies) tallies.Add(tally);
            // What a worker reads each run, held by its own closure and not the one the bar's count is in; its
            // records come back to it through its own hand once written.
            var into = lines;
            var hand = tables.NewHand(recycled: true);
            return ((i, r) =>
            {
                // The tally and the line are taken before Finished hands the record on: from then
                // it may come back through the hand's queue and be filled with another run.
                tally.Add(r, i);
                into[i] = new RunLine(r);
                hand.Finished(i, r);
            }, hand.records);
        }
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var bar = ctx.AddTask("runs", maxValue: total);
                // Played on another thread so this one is free to redraw the bar, every 100 ms
                // until the task ends.
                var work = Task.Run(() => Simulation.Play(o, Taker));
                while (!work.Wait(100)) Show(bar, written.Read(), total, clock);
                work.GetAwaiter().GetResult();
                // Must come before the last Show: the bar counts runs written, which may trail the
                // runs played until the tables are complete.
                tables.Complete();
                Show(bar, written.Read(), total, clock);
            });
        double played = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        // The report from the counts the workers kept: no pass over the battles is left to make.
        var tally = StudyTally.Merge(tallies);
        long battles = tally.battles;
        var measures = new Measures(lines, o.stages, tally);
        // One plot as a picture too, to look at without a browser: drawn beside the page (its library's start is
        // most of its cost), so the report follows the last run sooner.
        var plot = Task.Run(() => Report.SurvivalPlot(measures.reached).SavePng(Path.Combine(folder, "survival.png"), Report.Width, Report.Height));
        File.WriteAllText(Path.Combine(folder, "report.html"), Report.Html(measures, o));
        plot.GetAwaiter().GetResult();
        double seconds = clock.Elapsed.TotalSeconds;
        // With 1000 runs in 2.00 s it says 500 runs/s. The interpolated form escapes the values,
        // so a bracket in the folder's name is not read as markup. Math.Max keeps a study without
        // battles from dividing its bytes by zero.
        AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture,
            $"{total} runs, {battles} battles in {played:0.00} s with their tables ({total / played:0} runs/s, {battles / played:0} battles/s), {seconds:0.00} s with the report; {allocated / (double)Math.Max(battles, 1):0} B allocated a battle; report in {folder}");
        // The report is made in the same quiet: the study's objects would be the collection's whole work.
        if (quiet) Quiet.End();
        return 0;
    }

    /// <summary>
    /// Returns 0 when the report holds no failure and 1 otherwise, which a script can tell from the
    /// 2 of a refused command line.
    /// </summary>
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
                // Soak, fuzz and permission cases run one after another on this task. The scratch
                // folder is deleted in the finally, so an exception in the fuzzing does not leave
                // it behind.
                var work = Task.Run(() =>
                {
                    Soak.Run(runs, seed, report, () => Interlocked.Increment(ref soaked));
                    try { Fuzz.Run(files, seed, scratch, report, () => Interlocked.Increment(ref fuzzed)); Permissions.Run(scratch, report); }
                    finally { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); }
                });
                var soakClock = Stopwatch.StartNew();
                // Started at the first redraw after the soak is through, so that the soak's time
                // does not lower the save folders' rate.
                Stopwatch? fuzzClock = null;
                while (!work.Wait(100))
                {
                    Show(soak, soaked, runs, soakClock, "runs");
                    if (soaked >= runs) Show(fuzz, fuzzed, files, fuzzClock ??= Stopwatch.StartNew(), "save folders");
                }
                work.GetAwaiter().GetResult();
                Show(soak, soaked, runs, soakClock, "runs");
                // When the fuzzing ends before any redraw saw it, its clock was never started and
                // the soak's stands in.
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
        // The floor of a millisecond keeps the first redraw from dividing by zero.
        double rate = done / Math.Max(clock.Elapsed.TotalSeconds, 1e-3);
        bar.Description = string.Create(CultureInfo.InvariantCulture, $"{done}/{total} {what}, {rate:0}/s");
    }
}
