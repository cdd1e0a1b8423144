/*
 * Turns the desktop host's arguments into a CommandLine object, checks the paths they name and
 * works out the language and folders a run uses. Parse comes first: it walks the arguments once,
 * fills the public fields and stops at the first mistake. CheckPaths and CheckExport then test the
 * file system using those fields, and they create folders as they go, so neither is a pure query.
 * DataFolder and SystemLanguage read the fields when called and fall back to environment variables
 * and system settings where an option was not given. The user's mistakes that these steps detect
 * are raised as CommandLineException, with a message ready to be shown.
 */
using System.Globalization;

namespace Emberpath.Desktop;

/// <summary>
/// The message is a finished sentence that quotes the offending option, value or path, so it can be
/// printed without a stack trace or further wording.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The desktop host's options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Kept as typed; DataFolder makes it absolute. Null means the platform's own folder is used.
    /// </summary>
    public string? dataDir;
    /// <summary>
    /// Lower-cased by Parse to ko, en or ja. Null sends SystemLanguage on to the environment.
    /// </summary>
    public string? lang;
    public ulong seed = 1;
    /// <summary>
    /// Means a choice by the player only when screenGiven is true; otherwise false is just the
    /// default, not a request for a window.
    /// </summary>
    public bool fullscreen;
    /// <summary>--size: the window's size in pixels; null opens the remembered size (1280 × 800 for a script or a timed run).</summary>
    public (int width, int height)? size;
    /// <summary>--scale: the display's scale the window is drawn for (window pixels per point), in place of the one the OS
    /// reports; null asks the OS. Under a server with no scaled display, this is how the scaled path is run.</summary>
    public float? scale;
    /// <summary>--windowed or --fullscreen was given: this run ignores the player's saved choice.</summary>
    public bool screenGiven;
    public bool mute;
    /// <summary>
    /// Null when not given, otherwise at least 1, since Parse refuses 0.
    /// </summary>
    public int? frames;
    /// <summary>--time-from: the frame steady play is timed from (null: past the warm-up and the script).</summary>
    public int? timeFrom;
    /// <summary>
    /// Kept as typed, so a relative name is resolved against the current directory. CheckPaths
    /// tests that it can be written before any frame is drawn.
    /// </summary>
    public string? screenshot;
    public string? script;
    /// <summary>The bot that plays through the pointer instead of the mouse, by policy name.</summary>
    public string? autoplay;
    public string? dumpState;
    /// <summary>--scene: the scene to open after the title's loading, and the tile a stage starts the party on (−1: its own).</summary>
    public int? scene;
    /// <summary>
    /// Stays −1 for "--scene 3" and becomes 12 for "--scene 3@12". Parse sets it together with
    /// scene, so it carries no meaning while scene is null.
    /// </summary>
    public int sceneTile = -1;
    /// <summary>
    /// Tested by CheckExport, not by CheckPaths.
    /// </summary>
    public string? exportAudio;
    public bool help;
    public bool version;
    public bool verbose;
    /// <summary>4× multisampling forced on or off; null lets the graphics card decide.</summary>
    public bool? msaa;
    /// <summary>Whether resting things are kept in a layer (off redraws everything each frame, the picture the same).</summary>
    public bool layerCache = true;
    /// <summary>Reads every screenshot's frame for layout faults, names them on the console and fails the run.</summary>
    public bool checkLayout;

    /// <summary>
    /// Plain text that Parse does not read, so a changed limit or default has to be edited both
    /// here and there. In a raw string the indentation of the closing quotes is cut from each line,
    /// and a line of text indented less than that does not compile.
    /// </summary>
    public const string Usage = """
        Emberpath — a party card battler.

        Usage: Emberpath.Desktop [options]

          --data-dir DIR      where the save files and the log live
                              (default: $XDG_DATA_HOME/emberpath or ~/.local/share/emberpath)
          --lang ko|en|ja     the language of the game's texts (default: the system's language)
          --seed N            seed of the game's random streams (default 1)
          --windowed          play in a window (the default)
          --fullscreen        play full screen, at the desktop's resolution
          --size WxH          open a window of W x H pixels (default: the size it last had;
                              1280x800 for --frames, --script and --autoplay runs)
          --scale F           draw as on a display scaled by F (0.5 to 4; 2 makes a 1280x800 window 2560x1600
                              pixels, fonts and icons baked for it, the mouse in its points) in place of the
                              scale the system reports: a scaled display tried where there is none
          --mute              silence this run only (the saved sound switch is left as it is)
          --frames N          run N frames of 1/60 s, then close as when the window is closed
          --time-from N       time steady play from frame N on, for the --verbose figures
                              (default: past 300 frames of warm-up and the script's last step)
          --screenshot FILE   save a PNG of what the window shows, at its size, after the last frame
          --autoplay BOT      a bot plays whole runs through the pointer: random, greedy or value
                              (its choices follow --seed, so a run replays)
          --script FILE       replay input steps, one per line:
                                wait S | press X Y | move X Y | release X Y | tap X Y
                                drag X1 Y1 X2 Y2 S | drag TARGET [S] (held in place) | key KEY | screenshot FILE |
                                window W H (a replay's window size in pixels: the layout follows it)
                              KEY: escape, enter, space, tab, shift-tab, left, right, up, down, e, or 1-9
                              X Y are canvas pixels from the top-left, as on a screenshot,
                              or a target: tile:N, member:N, enemy:N, enemy:any, card:N, button:NAME,
                              reward:item, reward:card (drag reward:item member:M gives the reward item,
                              drag reward:card takes the reward card),
                              meet (the companion meeting: a tap shows the next line),
                              tip:enemy:N, tip:member:N (a status icon on it, else an enemy's ability mark),
                              artifact:N (a slot of the artifact offer: drag artifact:0 member:2),
                              event (the event window's tap point), pick:N (the N-th card offered on the
                              card reward screen; "drag pick:N" alone lifts it and lets it go there);
                              buttons: SoundButton, OptionsButton, QuitButton, CloseButton, TakeButton,
                              DeckButton, StatusButton, Shop, PackButton (the first pack), NextButton (the
                              tour's movement hint), AdButton (6 AP for a sponsor card), AdCloseButton, OkButton,
                              ContinueButton (the ending's way on into the next pass), NewRunButton and
                              TitleButton (a lost run's ways on)
                              a hold (press X Y, wait 0.5, release X Y) on a status icon, a deck card
                              or an enemy's ability mark shows its tip until the release or a move;
                              the release still lands (a held reward card is taken)
                              the game closes after the last step unless --frames runs longer
          --replay FILE       play a kept session again, frame for frame: its seed and options come from the
                              file (options given beside it win); sessions are kept in the data folder's
                              replays/ (the last five), and a crash's in its crashes/ folder
          --scene N[@TILE]    after the title, open scene N instead of the saved stage: 1-5 a stage, 6 the
                              ending; with @TILE (0-59) the party starts that stage on that tile
          --dump-state FILE   write the game's state as JSON when the game exits; its "window" names
                              the open window (meet, artifact, ...), with that window's "offers", and
                              "tooltip" the key of the tip on screen, if one is
          --export-audio DIR  write every track (two passes of a loop, stereo) and effect (each take) as WAV files, then exit
          --msaa on|off       4x multisampling of the window (default: on with a graphics card,
                              off on a software renderer, where it would halve the frame rate);
                              shapes keep smooth edges either way
          --layer-cache on|off keep what rests in a layer drawn once (default on; off draws
                              everything every frame, the picture the same)
          --verbose           also print the log's timing notes on the console
          --version           print the game's version
          --check-layout      read each screenshot's frame for layout faults (text too small, leaving
                              its panel or the screen, over other text, a name plate or its surface's
                              picture; see-through surfaces), print one line for each and exit with code 3
          --help              show this text

        Under a server without a display, run it as: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run --project src/Emberpath.Desktop -- ...
        """;

    /// <summary>
    /// Ignores case, so "ON" counts as on. The option's name is passed in only so that the message
    /// can say which switch was wrong.
    /// </summary>
    static bool OnOff(string option, string v) => v.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new CommandLineException($"{option} takes on or off, not \"{v}\"."),
    };

    /// <summary>
    /// Returns a filled object or throws; a half-filled one never reaches the caller. Options may
    /// come in any order, and --help or --version does not end the walk, so a mistake after them is
    /// still reported.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        // Holds the options seen so far, without their values, because Value steps the loop past
        // those. Spelling is compared exactly: "--Seed" is not "--seed" and ends in the default
        // case as unknown. Plain switches count too, so "--mute --mute" is refused, while --help
        // and -h may be repeated.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // One value per option: a second would silently win over the first.
            if (a.StartsWith('-') && a is not ("--help" or "-h") && !given.Add(a)) throw new CommandLineException($"The option {a} is given twice.");
            // Takes the argument after the current option and moves the loop's own index onto it,
            // so the for loop does not read the value as an option. Call it once per option: a
            // second call would swallow the next argument.
            string Value()
            {
                // A following "--" means the value was forgotten: "--script --mute" is reported
                // instead of taking "--mute" as a file name. A single dash passes, so "--seed -5"
                // reaches the seed's own message. A file whose name does begin with two dashes can
                // be given as "./--name".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"The option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": c.help = true; break;
                case "--version": c.version = true; break;
                case "--data-dir":
                    c.dataDir = Value();
                    // Caught here because Path.GetFullPath throws an ArgumentException on an empty
                    // path, which would not reach the user as one of these sentences.
                    if (c.dataDir.Trim().Length == 0) throw new CommandLineException("The data folder's name is empty.");
                    break;
                case "--lang":
                {
                    var v = Value();
                    c.lang = v.ToLowerInvariant();
                    if (c.lang is not ("ko" or "en" or "ja")) throw new CommandLineException($"The language \"{v}\" is not one of ko, en, ja.");
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // NumberStyles.None accepts digits alone: no sign, space or separator.
                    // TryParse answers false for both nonsense and overflow, so the digits are
                    // looked at again to choose the message: 18446744073709551616 is called too
                    // large, "-5" and "1.5" not a whole number.
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out c.seed))
                        throw new CommandLineException(v.Length > 0 && v.All(char.IsAsciiDigit)
                            ? $"The seed \"{v}\" is too large: the largest is {ulong.MaxValue}."
                            : $"The seed \"{v}\" is not a whole number of 0 or more.");
                    break;
                }
                // This and --fullscreen are different options to the duplicate check, so both may
                // be given; the later one decides.
                case "--windowed": c.fullscreen = false; c.screenGiven = true; break;
                case "--fullscreen": c.fullscreen = true; c.screenGiven = true; break;
                case "--mute": c.mute = true; break;
                case "--size":
                {
                    var v = Value();
                    // Lower-casing first lets "1920X1080" split as well. "1920" gives one part and
                    // "1x2x3" three, and both are refused by the length test, which must come
                    // before wh[1] is read.
                    var wh = v.ToLowerInvariant().Split('x');
                    // Width must lie in 640 to 16384 and height in 400 to 16384, ends included. An
                    // empty side, as in "1280x", fails to parse.
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w is < 640 or > 16384 || h is < 400 or > 16384)
                        throw new CommandLineException($"--size takes WIDTHxHEIGHT in pixels from 640x400 up, such as 1920x1080, not \"{v}\".");
                    c.size = (w, h);
                    break;
                }
                case "--scale":
                {
                    var v = Value();
                    // The invariant culture keeps the point as the decimal mark on systems that
                    // write a comma, so "1.5" reads the same everywhere. Signs and exponents are
                    // not accepted.
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f) || f is < 0.5f or > 4f)
                        throw new CommandLineException($"--scale takes the display's scale from 0.5 to 4, such as 2 or 1.5, not \"{v}\".");
                    c.scale = f;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // Zero parses but is refused by n < 1. Trimming the leading zeros keeps "000"
                    // out of the too-large message: nothing is left after the trim, so it is
                    // called not a whole number of 1 or more, while 3000000000 is called too
                    // large.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new CommandLineException(v.Length > 0 && v.All(char.IsAsciiDigit) && v.TrimStart('0').Length > 0
                            ? $"The frame count \"{v}\" is too large: the largest is {int.MaxValue}."
                            : $"The frame count \"{v}\" is not a whole number of 1 or more.");
                    c.frames = n;
                    break;
                }
                case "--time-from":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new CommandLineException($"The frame to time from \"{v}\" is not a whole number of 1 or more.");
                    c.timeFrom = n;
                    break;
                }
                case "--screenshot": c.screenshot = Value(); break;
                case "--script": c.script = Value(); break;
                case "--autoplay":
                    c.autoplay = Value();
                    // The match is exact, case included, unlike --lang and the on/off switches.
                    // The names come from RunPlayer, so a policy added to that list is accepted
                    // here and appears in the message without a change.
                    if (Array.IndexOf(Model.RunPlayer.PolicyNames, c.autoplay) < 0)
                        throw new CommandLineException($"--autoplay takes one of {string.Join(", ", Model.RunPlayer.PolicyNames)}, not \"{c.autoplay}\".");
                    break;
                case "--dump-state": c.dumpState = Value(); break;
                case "--scene":
                {
                    var v = Value();
                    var parts = v.Split('@');
                    // The tests run left to right and stop at the first failure, so "3@1@2" is
                    // refused by its three parts before any number is read.
                    bool ok = parts.Length <= 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 6;
                    int tile = -1;
                    // Reached only with a valid scene and a tile part. A failed parse overwrites
                    // tile with 0, which does no harm because ok is then false and the throw below
                    // follows.
                    if (ok && parts.Length == 2) ok = int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out tile) && tile is >= 0 and <= 59 && parts[0] != "6";
                    if (!ok) throw new CommandLineException($"--scene takes a scene from 1 to 6, or a stage from 1 to 5 with @TILE from 0 to 59, not \"{v}\".");
                    // Parsed again because the compiler cannot prove that n was assigned after the
                    // short-circuiting test above. It cannot fail here, as ok already vouches for
                    // the text.
                    c.scene = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    c.sceneTile = tile;
                    break;
                }
                case "--export-audio": c.exportAudio = Value(); break;
                case "--verbose": c.verbose = true; break;
                case "--check-layout": c.checkLayout = true; break;
                case "--layer-cache": c.layerCache = OnOff(a, Value()); break;
                case "--msaa": c.msaa = OnOff(a, Value()); break;
                default:
                    // Separates a mistyped option from a stray word: "--mut" is not known, whereas
                    // "mute" is not an option at all.
                    throw new CommandLineException(a.StartsWith('-') ? $"The option {a} is not known." : $"The argument \"{a}\" is not an option.");
            }
        }
        return c;
    }

    /// <summary>Checks the paths the options name before the window opens, one plain sentence for each mistake.</summary>
    public void CheckPaths()
    {
        // The script is tested first because it is only read, so a wrong script name stops the run
        // before the calls below create any folder.
        if (script != null)
        {
            // File.Exists answers false for a folder, so without this test first the message would
            // say that the script does not exist.
            if (Directory.Exists(script)) throw new CommandLineException($"The script {script} is a folder, not a file.");
            if (!File.Exists(script)) throw new CommandLineException($"The script file {script} does not exist.");
            ReadScript(script); // read here, so a script that cannot be read is one sentence before the window opens
        }
        // Runs even without --data-dir, since the platform's default folder may be missing as
        // well; it is created here.
        CheckFolder(DataFolder(), "data folder");
        if (screenshot != null) CheckOutput(screenshot, "screenshot");
        if (dumpState != null) CheckOutput(dumpState, "state dump");
    }

    /// <summary>The sound export's folder, checked before the sound bank is rendered.</summary>
    public void CheckExport()
    {
        // Creates the folder if needed and does nothing without --export-audio. CheckPaths leaves
        // this folder out, so an export has to call this method itself.
        if (exportAudio != null) CheckFolder(exportAudio, "sound export folder");
    }

    /// <summary>A script's text, or one sentence saying why it cannot be read.</summary>
    public static string ReadScript(string file)
    {
        // Can still fail after CheckPaths has found the file, as on missing read rights.
        // UnauthorizedAccessException does not derive from IOException, hence the two catches here
        // and in the checks below.
        try { return File.ReadAllText(file); }
        catch (UnauthorizedAccessException) { throw new CommandLineException($"The script file {file} cannot be read: permission denied."); }
        catch (IOException e) { throw new CommandLineException($"The script file {file} cannot be read: {e.Message}"); }
    }

    /// <summary>Makes a folder (and its parents) or says in one sentence why it cannot be one.</summary>
    public static void CheckFolder(string folder, string what)
    {
        // Made absolute so that the walk below reaches the root and the message shows where a
        // relative name really led.
        var full = Path.GetFullPath(folder);
        // Climbs from the folder to the root, where GetDirectoryName returns null and ends the
        // loop. If /a/b is a file, a request for /a/b/c names /a/b as the obstacle, which the
        // exception from CreateDirectory would not be relied on to say.
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (File.Exists(p))
                throw new CommandLineException(p == full ? $"The {what} {full} is a file, not a folder." : $"{p}, on the way to the {what} {full}, is a file, not a folder.");
        // Does nothing when the folder already exists, so repeated checks are harmless to its
        // contents.
        try { Directory.CreateDirectory(full); }
        catch (UnauthorizedAccessException) { throw new CommandLineException($"The {what} {full} cannot be made: permission denied."); }
        catch (IOException) { throw new CommandLineException($"The {what} {full} cannot be made there."); }
    }

    /// <summary>Checks that an output file can be written: its folder exists or is made, and it is no folder itself.</summary>
    public static void CheckOutput(string file, string what)
    {
        var full = Path.GetFullPath(file);
        // Also covers a root path, for which GetDirectoryName would return null; that is why the
        // null-forgiving mark on the next line holds.
        if (Directory.Exists(full)) throw new CommandLineException($"The {what} file {full} is a folder, not a file.");
        CheckFolder(Path.GetDirectoryName(full)!, $"folder of the {what}");
        // Must be read before the trial opening, which creates the file and would make the answer
        // true in either case.
        bool existed = File.Exists(full);
        try
        {
            // Opening for writing is the real test of permission. OpenOrCreate does not truncate,
            // so an existing file keeps its contents, and the sharing mode tolerates other handles
            // that are open for reading or writing.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            // Removes only the empty file the trial made, so a run that ends early leaves none
            // behind. Folders created on the way stay.
            if (!existed) File.Delete(full);
        }
        catch (UnauthorizedAccessException) { throw new CommandLineException($"The {what} file {full} cannot be written: permission denied."); }
        catch (IOException) { throw new CommandLineException($"The {what} file {full} cannot be written there."); }
    }

    /// <summary>Platform language code: --lang wins, then LC_ALL / LANG, then the system's own.</summary>
    public int SystemLanguage() =>
        LanguageOf(lang, Environment.GetEnvironmentVariable, () => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);

    /// <summary>
    /// The language asked for, else the one LC_ALL or LANG names, else (with neither) LC_MESSAGES, where the culture
    /// data would look next on Linux (which starts without it), else the UI culture (Windows, macOS).
    /// </summary>
    public static int LanguageOf(string? asked, Func<string, string?> env, Func<string> uiCulture)
    {
        // An asked-for language skips the environment entirely. Parse has already reduced it to
        // two lower-case letters, which the switch at the end relies on.
        string? code = asked;
        if (code == null)
        {
            // C and POSIX are the neutral locales and name no language, so they count the same as
            // unset here.
            static bool Names(string? v) => !string.IsNullOrEmpty(v) && v != "C" && v != "POSIX";
            var all = env("LC_ALL");
            // LC_ALL hides LANG whenever it is not empty, even when it holds only C.
            var named = !string.IsNullOrEmpty(all) ? all : env("LANG");
            // Asked only when LC_ALL is empty and LANG names nothing. With LC_ALL=C it is skipped
            // and the UI culture decides; with LANG=C and LC_MESSAGES=ja_JP.UTF-8 the result is
            // Japanese.
            if (!Names(named) && string.IsNullOrEmpty(all)) named = env("LC_MESSAGES");
            // The first two letters carry the language: "ko_KR.UTF-8" becomes "ko". Math.Min keeps
            // a one-letter value from throwing. The culture is asked only if no variable named a
            // language.
            code = Names(named) ? named![..Math.Min(2, named!.Length)] : uiCulture();
        }
        // The match is case-sensitive. English and every unlisted language share the last number,
        // so a system in French gets the same result as --lang en.
        return code switch { "ko" => 23, "ja" => 22, _ => 10 };
    }

    /// <summary>The per-user data folder by the platform's convention, unless --data-dir says otherwise.</summary>
    public string DataFolder()
    {
        // The folder given is used as it is, with no emberpath subfolder added, unlike the
        // defaults below.
        if (dataDir != null) return Path.GetFullPath(dataDir);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An empty variable counts as unset; otherwise Path.Combine would yield the bare
            // relative name "emberpath" in the current directory.
            if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "emberpath");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "emberpath");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Emberpath");
    }

    /// <summary>Where baked atlases are kept: the user's cache folder, never the save folder.</summary>
    public static string CacheFolder()
    {
        // Static and independent of --data-dir, so runs with different data folders share one
        // cache.
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "emberpath");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "emberpath");
        }
        // Uses the local application data folder where DataFolder uses the roaming one, and adds a
        // cache subfolder, which keeps the two paths apart even on a system where both special
        // folders are the same.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Emberpath", "cache");
    }
}
