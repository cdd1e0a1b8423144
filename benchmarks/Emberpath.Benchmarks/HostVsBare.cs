using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberpath.Benchmarks;

/// <summary>
/// The desktop game held against a bare raylib loop drawing the same counts, in the same run, interleaved
/// (absolute times on shared machines move from run to run; the ratios hold). Not a BenchmarkDotNet job:
/// it runs whole processes and reads the host log's figures.
///   host-vs-bare --game Emberpath.Desktop.dll --sim Emberpath.Simulator.dll --bare bare-raylib.dll [--rounds N] [--msaa on|off]
///                [--size WxH[,WxH...]] [--start-only]
/// (--msaa runs only that half of each round's frame rows; --size runs the frame rows at each window size, both
/// the game and the bare loop, default 1280x800. --game may name the published build's executable instead of
/// the DLL: its start is then the player's; --game given again runs each build in turn in every round, so
/// builds are held against each other interleaved. --start-only runs the start rows alone.)
/// </summary>
public static class HostVsBare
{
    static readonly Regex Whole = new(@"a whole frame took ([\d.]+) ms \(step ([\d.]+), draw ([\d.]+), present ([\d.]+)\).*showed (\d+) sprites, (\d+) shapes and (\d+) glyphs");
    static readonly Regex First = new(@"First frame (\d+) ms after start \((warm|cold)");
    static readonly Regex Bare = new(@": ([\d.]+) ms a frame");
    static readonly Regex Mean = new(@"a timed frame showed (\d+) sprites, (\d+) shapes and (\d+) glyphs on average");
    static readonly Regex Afresh = new(@"(\d+) of its (\d+) things drawn afresh");

    public static int Run(string[] args)
    {
        var games = new List<string>();
        string? sim = null, bare = null;
        bool startOnly = false;
        int rounds = 3;
        bool[] multisampling = { false, true };
        string[] sizes = { "1280x800" };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": games.Add(args[++i]); break;
                case "--start-only": startOnly = true; break;
                case "--sim": sim = args[++i]; break;
                case "--bare": bare = args[++i]; break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--msaa":
                    var v = args[++i];
                    if (v is not ("on" or "off")) { Console.Error.WriteLine($"host-vs-bare: --msaa takes on or off, not {v}"); return 2; }
                    multisampling = new[] { v == "on" };
                    break;
                case "--size": sizes = args[++i].Split(','); break;
                default: Console.Error.WriteLine($"host-vs-bare: unknown option {args[i]}"); return 2;
            }
        }
        if (games.Count == 0 || sim == null || bare == null) { Console.Error.WriteLine("host-vs-bare needs --game, --sim and --bare."); return 2; }

        var work = Directory.CreateTempSubdirectory("emberpath-host-vs-bare").FullName;
        var save = Path.Combine(work, "sample");
        Exec(sim, $"sample-save \"{save}\"", null);
        var busy = Path.Combine(work, "busy");
        BusyBattle.WriteSave(busy);
        var battleScript = Path.Combine(work, "battle.txt");
        File.WriteAllText(battleScript, BusyBattle.Script);

        var rows = new List<string>();
        if (games.Count > 1) for (int g = 0; g < games.Count; g++) Console.WriteLine($"build {g + 1} is {games[g]}");
        // Like with like: the bare loop gets a cache folder of its own too (not the user's, warm from every run
        // before), and each side's is warmed the same way before the first round.
        var bareCache = Path.Combine(work, "cache-bare");
        for (int g = 0; g < games.Count; g++)
        {
            var warmCache = Path.Combine(work, "cache-warm-" + g);
            var game = games[g];
            int n = WarmUp(() => Game(game, save, work, warmCache, "--frames 1"), warmCache);
            Console.WriteLine($"{(games.Count > 1 ? $"build {g + 1}'s" : "the game's")} warm cache settled after {n} starts");
        }
        Console.WriteLine($"the bare loop's cache settled after {WarmUp(() => Exec(bare, BareStart, bareCache), bareCache)} starts");
        for (int r = 0; r < rounds; r++)
        foreach (var game in games)
        {
            // Each build its own warm cache: a published build and the DLL may key their bakes alike, and each start
            // is timed on pages of its own.
            var name = games.Count > 1 ? $"build {games.IndexOf(game) + 1}: " : "";
            var load = Load(); // a start on a busy machine waits for cores: each round says how busy it was
            var warmCache = Path.Combine(work, "cache-warm-" + games.IndexOf(game));
            if (!startOnly)
            foreach (var size in sizes)
            foreach (var msaa in multisampling)
            {
                var battle = $"{BusyBattle.Start} --script \"{battleScript}\" --frames {BusyBattle.Frames} --time-from {BusyBattle.ExchangeFrom}";
                foreach (var (screen, from, extra) in new[] { ("map", save, "--frames 1000"), ("battle", busy, battle) })
                {
                    // The same work: the layer cache off draws everything every frame, as the bare loop does.
                    // As played: the cache on, held against the bare loop drawing what that frame shows.
                    var common = $"--size {size} --msaa {(msaa ? "on" : "off")} {extra}";
                    var off = Whole.Match(Game(game, from, work, warmCache, common + " --layer-cache off"));
                    var onLog = Game(game, from, work, warmCache, common + " --layer-cache on");
                    var on = Whole.Match(onLog);
                    if (!off.Success || !on.Success) { Console.Error.WriteLine($"no frame figures from the game:\n{onLog}"); return 1; }
                    // The bare loop draws what a timed frame showed on average (in the exchange the numbers come and go).
                    var shown = Mean.Match(onLog);
                    if (!shown.Success) { Console.Error.WriteLine($"no counts of the timed frames from the game:\n{onLog}"); return 1; }
                    var bareOut = Exec(bare, $"--sprites {shown.Groups[1].Value} --shapes {shown.Groups[2].Value} --glyphs {shown.Groups[3].Value} --frames 600 --size {size}{(msaa ? " --msaa" : "")}", bareCache);
                    double bareMs = D(Bare.Match(bareOut).Groups[1].Value), offMs = D(off.Groups[1].Value), onMs = D(on.Groups[1].Value);
                    var afresh = Afresh.Match(onLog);
                    rows.Add($"{size,-9} {screen,-6} msaa {(msaa ? "on " : "off")}: bare {bareMs:0.00} ms for {shown.Groups[1].Value} sprites, {shown.Groups[2].Value} shapes, {shown.Groups[3].Value} glyphs; "
                        + $"same work drawn (cache off) {offMs:0.00} ms (step {off.Groups[2].Value}, draw {off.Groups[3].Value}, present {off.Groups[4].Value}): {offMs / bareMs:0.00}x; "
                        + $"as played (cache on, {afresh.Groups[1].Value} of {afresh.Groups[2].Value} things drawn afresh) {onMs:0.00} ms (step {on.Groups[2].Value}, draw {on.Groups[3].Value}, present {on.Groups[4].Value}): {onMs / bareMs:0.00}x");
                }
            }
            // Start: a cold cache (its own folder), then warm, then the whole process of one frame against the bare loop's.
            var coldCache = Path.Combine(work, $"cache-cold-{r}-{games.IndexOf(game)}");
            rows.Add(FirstFrame(Game(game, save, work, coldCache, "--frames 1")));
            rows.Add(FirstFrame(Game(game, save, work, warmCache, "--frames 1")));
            // Each side's process alone is timed, from its start to its exit (not the copy of the game's save before it).
            Game(game, save, work, warmCache, "--frames 1", out double gameMs);
            // The floor of a start: a bare loop that opens its window and presents its first frame.
            Exec(bare, BareStart, bareCache, out double bareWhole);
            rows.Add($"whole process --frames 1: game {gameMs:0} ms vs a bare loop opening its window and presenting one frame {bareWhole:0} ms: {gameMs / bareWhole:0.00}x");
            foreach (var row in rows) Console.WriteLine($"round {r + 1} (load {load}): {name}{row}");
            rows.Clear();
        }
        Directory.Delete(work, true);
        return 0;
    }

    /// <summary>The machine's load over the last minute, as the system counts it (runnable and waiting threads); "?" where it is not told.</summary>
    static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "?"; }
    }

    const string BareStart = "--warm 0 --frames 1 --sprites 0 --shapes 0 --glyphs 0";

    /// <summary>
    /// Starts one side until two starts in a row leave its cache folder as it was (at most ten starts): a warm start
    /// finds all its last start left there, the atlas pages and the graphics driver's compiled shaders. A software
    /// renderer's driver was seen to add the game's shaders over four or five starts, a few each, so one start before
    /// the rounds is not enough.
    /// </summary>
    static int WarmUp(Action start, string cache)
    {
        string? last = null;
        int same = 0;
        for (int n = 1; ; n++)
        {
            start();
            var now = Contents(cache);
            same = now == last ? same + 1 : 0;
            if (same == 2 || n == 10) return n;
            last = now;
        }
    }

    static string Contents(string folder) => !Directory.Exists(folder) ? "" : string.Join("\n",
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f => $"{f} {new FileInfo(f).Length}"));

    static string FirstFrame(string log)
    {
        var m = First.Match(log);
        return m.Success ? $"first frame {m.Groups[1].Value} ms after start ({m.Groups[2].Value} atlas cache)" : "no first-frame figure: " + log.Trim();
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    static string Game(string game, string save, string work, string cache, string args) => Game(game, save, work, cache, args, out _);

    static string Game(string game, string save, string work, string cache, string args, out double ms)
    {
        var data = Path.Combine(work, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        CopyFolder(save, data);
        return Exec(game, $"--data-dir \"{data}\" --mute --verbose {args}", cache, out ms);
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static string Exec(string dll, string args, string? cacheHome) => Exec(dll, args, cacheHome, out _);

    static string Exec(string dll, string args, string? cacheHome, out double ms)
    {
        // A DLL runs on the installed .NET; anything else is a published executable that runs on its own.
        var psi = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true }
            : new ProcessStartInfo(dll, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cacheHome != null) psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        ms = clock.Elapsed.TotalMilliseconds;
        return output + err.Result;
    }
}
