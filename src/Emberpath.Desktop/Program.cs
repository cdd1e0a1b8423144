using System.Numerics;
using System.Runtime.InteropServices;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;
using Raylib_cs;

namespace Emberpath.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cli;
        try { cli = CommandLine.Parse(ReplayFile.Expand(args)); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message + " See --help.");
            return 2;
        }
        if (cli.help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cli.version) { Console.WriteLine("Emberpath " + GameVersion.Text); return 0; }
        if (cli.exportAudio != null)
        {
            try { cli.CheckExport(); }
            catch (CommandLineException e) { Console.Error.WriteLine(e.Message); return 2; }
            return ExportAudio(cli.exportAudio);
        }
        var host = new Host(cli);
        try { return host.Run(); }
        catch (CommandLineException e) { Console.Error.WriteLine(e.Message); return 2; } // a path the options name
        catch (StartupException e) { Console.Error.WriteLine(e.Message); return 1; }
        catch (ScriptException e) { Console.Error.WriteLine(e.Message); return 2; }
        catch (Exception e) when (host.Playing) { return host.ReportCrash(e); }
        finally { host.LetLoadsEnd(); }
    }

    /// <summary>Needs no window or sound card: the clips are rendered (or read from the cache) and written out.</summary>
    static int ExportAudio(string dir)
    {
        try
        {
            var cache = new SoundCache(CommandLine.CacheFolder(), SoundBank.All);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            cache.Fill();
            Console.WriteLine($"Sound bank ready in {clock.ElapsedMilliseconds} ms ({cache.read} clips from the cache, {cache.rendered} rendered).");
            var files = AudioExport.Write(dir);
            Console.WriteLine($"Wrote {files.Count} sound files to {dir}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The sound files could not be written to {dir}: {e.Message}");
            return 1;
        }
    }
}

/// <summary>Asset bake progress as the title scene sees it.</summary>
sealed class BakeProgress : IAssetProgress
{
    public volatile AtlasBaker? baker;
    public bool done;
    public float progress => done ? 1f : baker?.progress ?? 0f;
    public bool ready => done;
}

/// <summary>The desktop host: one window, a fixed 1/60 s per frame, the runtime inside.</summary>
public sealed class Host(CommandLine cli)
{
    // What a crash report needs from the running game.
    Runtime? live;
    FlightRecorder? recorder;
    string? crashRoot;
    int framesDone;
    Persistence.SaveQueue? saveQueue;

    /// <summary>The game is in its frames: an unhandled fault there leaves a crash folder.</summary>
    public bool Playing => live != null;

    /// <summary>The window libraries loading and the driver starting on workers, from the first moment of the start.</summary>
    Task libraries = Task.CompletedTask, driver = Task.CompletedTask;

    /// <summary>
    /// A start that ends before its window opens (a mistake on the command line, no display) waits for the workers'
    /// library loads first: the process's exit runs the libraries' teardown, and the shader compiler's, met halfway
    /// through its own set-up on a worker, aborts the process. Bounded: a display that never answers does not hold it.
    /// </summary>
    public void LetLoadsEnd()
    {
        try { Task.WaitAll([libraries, driver], TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* a load that failed is the window's to report, had it opened */ }
    }

    public int Run()
    {
        var start = new StartTimes();
        ComposeKeys.NoTable();
        var loadedAtStart = WindowLibraries.Loaded();
        libraries = WindowLibraries.Preload(CommandLine.CacheFolder());
        _ = Task.Run(WarmUp);
        cli.CheckPaths();
        var scriptText = cli.script != null ? CommandLine.ReadScript(cli.script) : null;
        var script = scriptText != null ? Script.Parse(scriptText) : null;
        foreach (var shotFile in script?.ScreenshotFiles() ?? []) CommandLine.CheckOutput(shotFile, "screenshot");
        var display = CheckDisplay();
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (display.Open) driver = WindowLibraries.StartDriver(windowOpen.Task);
        CheckNativeLibrary();
        start.Mark("display");
        var assets = AssetPack.Open(Path.Combine(AppContext.BaseDirectory, "assets"));

        var dataFolder = cli.DataFolder();
        using var log = new FileLog(dataFolder, cli.verbose);
        FileStorage storage;
        try { storage = new FileStorage(dataFolder, log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new StartupException($"The save folder {dataFolder} cannot be created: {e.Message}"); }
        var planted = PlantedFault.FromEnvironment();
        storage.faultPoint = planted.AtSaveStep;
        // Not disposed on the way out of a fault: the crash report still writes through it.
        var flight = recorder = new FlightRecorder(dataFolder, cli, scriptText, log);
        crashRoot = Path.Combine(dataFolder, "crashes");

        // A person's window opens as they left it; a script's or a timed run's at 1280 × 800 unless --size says.
        bool person = cli.script == null && cli.frames == null && cli.autoplay == null;
        var kept = person ? PlayerSettings.Load(storage, log) : null;
        bool fullscreen = cli.screenGiven ? cli.fullscreen : kept?.fullScreen == true;
        var size = cli.size ?? (kept is { windowWidth: > 0 } ? (kept.windowWidth, kept.windowHeight) : ((int)Runtime.CanvasWidth, (int)Runtime.CanvasHeight));
        // A display scale given on the command line: the window has that many pixels per point of its size.
        float displayScale = cli.scale ?? 0f;
        if (displayScale > 0) size = ((int)MathF.Round(size.Item1 * displayScale), (int)MathF.Round(size.Item2 * displayScale));

        // The atlases are found (or baked) and their pages read beside the window's opening, for the size the picture
        // is drawn at (full screen waits for the desktop's); the cache's key is hashed from the data files there too,
        // and the texts and icon names are only walked for a bake.
        var progress = new BakeProgress();
        var cacheRoot = CommandLine.CacheFolder();
        var bakeScale = new TaskCompletionSource<float>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!fullscreen) bakeScale.SetResult(FitScale(size.Item1, size.Item2));
        var bake = Task.Run(async () => Bake(assets, cacheRoot, progress, await bakeScale.Task, (UiIcons.Of("emberIcon"), TitleScreen.Gold)));
        start.Mark("host");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device opens beside the window: neither waits for the other.
        var audioOpening = MayHaveSound() ? Task.Run(Raylib.InitAudioDevice) : null;
        bool msaa = OpenWindow(log, size.Item1, size.Item2, out bool newCard);
        var loadedAfter = WindowLibraries.Loaded();
        _ = Task.Run(() => WindowLibraries.Remember(cacheRoot, loadedAtStart, loadedAfter, newCard));
        display.Dispose();
        windowOpen.SetResult();
        start.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 400);
        if (displayScale > 0) Raylib.SetMouseScale(1f / displayScale, 1f / displayScale); // the mouse in points, as on a scaled display
        if (kept is { windowWidth: > 0 } && cli.size == null) Raylib.SetWindowPosition(kept.windowX, kept.windowY);
        var screen = new WindowScreen();
        if (fullscreen) screen.SetFullScreen(true);
        bakeScale.TrySetResult(FitScale(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        bool paced = script == null && cli.frames == null;
        int framesPerSecond = paced ? 60 : 0;
        Raylib.SetTargetFPS(framesPerSecond);

        audioOpening?.GetAwaiter().GetResult();
        IAudioDevice audio;
        RaylibAudio? realAudio = null;
        SoundCache? sounds = null;
        if (Raylib.IsAudioDeviceReady()) { audio = realAudio = new RaylibAudio(); sounds = new SoundCache(CommandLine.CacheFolder(), SoundBank.All); }
        else { log.Note("No audio device was found: the game runs silently."); audio = new SilentAudio(); }

        var device = new DesktopDevice(cli.SystemLanguage(), cli.fullscreen, screen);
        var services = new Services(storage, audio, device, progress, log) { muted = cli.mute, ads = new Emberpath.Ads.SponsorAds(), languageFromCommandLine = cli.lang != null, startScene = cli.scene, startTile = cli.sceneTile, wallClock = () => DateTime.UtcNow };
        // Saves go to a background writer, so a busy disk never holds a frame; a run planted to be killed at a save
        // step writes in place, so the step it counts is the save the frame made.
        var queue = planted.KillsAtSave ? null : new Persistence.SaveQueue(storage, log, services.saveTrouble);
        if (queue != null) services.storage = queue;
        saveQueue = queue;
        var runtime = new Runtime(new Scenes(), services, cli.seed);
        if (script != null)
        {
            script.resolveTarget = name => ScriptTargets.Resolve(runtime, name);
            // A replay's window steps give the window the session's size (asked in its points).
            script.resize = (w, h) =>
            {
                float k = Raylib.GetRenderWidth() > 0 ? Raylib.GetScreenWidth() / (float)Raylib.GetRenderWidth() : 1f;
                Raylib.SetWindowSize((int)MathF.Round(w * k), (int)MathF.Round(h * k));
            };
        }
        var autoplay = cli.autoplay != null ? new Autoplay(cli.seed, cli.autoplay) : null;
        if (audio is SilentAudio) services.audio = new SilentAudio(runtime.clock);

        // The title shows the bake's bar but no game frame runs until it is done, so a run is the same frame
        // for frame whether the cache was warm or cold.
        var renderer = new Renderer { keepStill = cli.layerCache, Multisampled = msaa, displayScale = displayScale, framesPerSecond = framesPerSecond };
        start.Mark("renderer");
        runtime.StartScene(Scenes.Title);
        start.Mark("title");
        var loader = runtime.FindComponent<Loader>();
        while (!bake.IsCompleted && !Raylib.WindowShouldClose())
        {
            loader?.ShowProgress(progress.progress);
            runtime.spare = renderer.spare;
            renderer.Draw(runtime);
            renderer.Present();
        }
        Atlases atlases;
        bool warm;
        try { (atlases, warm) = bake.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        { throw new StartupException($"The font and icon atlases could not be baked: {e.Message}"); }
        // A window made larger than the atlases were baked for gets new ones beside play, swapped in when ready.
        Task<(Atlases atlases, bool warm)>? rebake = null;
        start.Mark("atlases");
        progress.done = true;
        renderer.atlases = atlases;
        var input = new DesktopInput(runtime, flight);
        live = runtime;

        int frame = 0, exitCode = 0, outputsLost = 0, layoutFaults = 0;
        (int width, int height) recordedSize = ((int)Runtime.CanvasWidth, (int)Runtime.CanvasHeight); // a replay opens at this size
        var layout = cli.checkLayout ? new LayoutCheck(atlases.Measure) : null;
        long allocatedAtWarm = 0, allocatedAtLast = 0, mendedAtWarm = 0;
        long shownSprites = 0, shownShapes = 0, shownGlyphs = 0; // over the timed frames, for a bare loop drawing as much
        var times = new FrameTimes();
        int lastFrame = cli.frames ?? (script != null ? script.Length : int.MaxValue);
        // Steady play: past the warm-up (pools filled, first pages up), and past the script's last step when the
        // run goes on after it (a script that sets a screen up, then --frames to time it).
        int WarmFrames = cli.timeFrom ?? (script != null && cli.frames > script.Length ? Math.Max(300, script.Length) : 300);
        while (!device.quit)
        {
            framesDone = frame;
            planted.AtFrame(frame, runtime);
            times.BeginFrame();
            var view = renderer.Present(); // the last frame's picture
            times.Mark(FrameTimes.Part.Present);
            if (frame == 1) atlases.ReadRest(); // the first frame is on screen
            if (Raylib.WindowShouldClose()) runtime.RequestQuit();
            if (device.quit) break;
            string? shot = null;
            try { shot = script?.Feed(runtime, frame); }
            catch (ScriptException e)
            {
                // A step that names nothing on screen ends the run cleanly, as a closed window does.
                Console.Error.WriteLine(e.Message);
                exitCode = 2;
                script = null;
                runtime.RequestQuit();
                continue;
            }
            autoplay?.Feed(runtime);
            // The frame is laid out for the window's size: a replay's, once it gives one (the window may lag
            // behind its resize), else the window's own, which a person's session writes down when it changes.
            runtime.spare = script?.windowSize is { } replayed ? Anchors.SpareOf(replayed.width, replayed.height) : renderer.spare;
            if (script == null && autoplay == null && renderer.PixelSize != recordedSize) flight.Window(frame, (recordedSize = renderer.PixelSize).width, recordedSize.height);
            input.Poll(view, script == null && autoplay == null, frame);
            queue?.Apply(); // the writer's faults from earlier saves reach the notice before this frame's step
            runtime.Step();
            audio.Update();
            times.Mark(FrameTimes.Part.Step);
            if (frame == 0) start.Mark("first step");
            renderer.Draw(runtime, input.hover);
            times.Mark(FrameTimes.Part.Draw);
            times.EndFrame();
            if (times.timing) { shownSprites += renderer.counts.sprites; shownShapes += renderer.counts.shapes; shownGlyphs += renderer.counts.glyphs; }
            if (shot != null && !renderer.Screenshot(shot)) { Console.Error.WriteLine($"The screenshot {shot} could not be written."); outputsLost++; }
            if (shot != null && layout != null) layoutFaults += Report(layout, renderer, runtime, shot);
            frame++;
            if (frame == 1)
            {
                start.Mark("first frame");
                log.Note($"First frame {start.LastMs:0} ms after start ({(warm ? "warm" : "cold")} atlas cache): {start}.");
                AfterFirstFrame(atlases, sounds, log);
            }
            if (rebake == null && frame % 60 == 30 && AtlasBaker.BakeScale(renderer.scale) > atlases.bakedScale)
            {
                float grown = renderer.scale;
                rebake = Task.Run(() => Bake(assets, cacheRoot, null, grown, null));
            }
            else if (rebake is { IsCompleted: true })
            {
                if (rebake.Status == TaskStatus.RanToCompletion) { atlases.Dispose(); renderer.atlases = atlases = rebake.Result.atlases; }
                else log.Line($"The atlases for the larger window could not be baked: {rebake.Exception?.GetBaseException().Message}");
                rebake = null;
            }
            if (frame == WarmFrames) { allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread(); mendedAtWarm = renderer.pixelsMended; times.Start(); }
            if (frame > WarmFrames) allocatedAtLast = GC.GetAllocatedBytesForCurrentThread(); // before the quit's save
            if (frame >= lastFrame) runtime.RequestQuit();
            if (frame % 600 == 0) flight.Flush(frame); // a killed session keeps all but its last seconds
        }
        flight.Flush(frame);
        flight.Dispose();
        live = null;
        if (frame > WarmFrames + 60)
        {
            var c = renderer.counts;
            log.Note($"Steady play over {times.frames} frames: {times.Summary()}; allocated {(allocatedAtLast - allocatedAtWarm) / (double)(frame - WarmFrames):0.#} bytes a frame; the last frame showed {c.sprites} sprites, {c.shapes} shapes and {c.glyphs} glyphs, {renderer.thingsDrawn} of its {renderer.things} things drawn afresh{(renderer.layerUsed ? " over the kept layer" : "")} ({renderer.layersRedrawn} redraws of the layer in all, {renderer.framesKept} frames kept the window's picture, {(renderer.pixelsMended - mendedAtWarm) / (double)Math.Max(1, times.frames):0} pixels of the layer drawn again a timed frame); a timed frame showed {shownSprites / (double)times.frames:0} sprites, {shownShapes / (double)times.frames:0} shapes and {shownGlyphs / (double)times.frames:0} glyphs on average.");
        }
        renderer.Present();
        // The dump first: a picture that fails must not cost the state.
        if (cli.dumpState != null)
        {
            try { File.WriteAllText(cli.dumpState, StateDump.Write(runtime)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            { Console.Error.WriteLine($"The state dump {cli.dumpState} could not be written."); outputsLost++; }
        }
        if (cli.screenshot != null && !renderer.Screenshot(cli.screenshot))
        { Console.Error.WriteLine($"The screenshot {cli.screenshot} could not be written."); outputsLost++; }
        if (person && !Raylib.IsWindowFullscreen()) KeepWindowPlace(services, displayScale);
        queue?.Dispose(); // every save on disk before the run's outcome is told
        if (cli.screenshot != null && layout != null) layoutFaults += Report(layout, renderer, runtime, cli.screenshot);
        int savesLost = services.saveTrouble.lost;
        if (savesLost > 0 && !paced)
            Console.Error.WriteLine($"{savesLost} {(savesLost == 1 ? "save" : "saves")} of this run could not be written to {dataFolder} (see {FileLog.FileName} there).");
        if (exitCode == 0 && (outputsLost > 0 || (savesLost > 0 && !paced))) exitCode = 1;
        if (exitCode == 0 && layoutFaults > 0) exitCode = 3;

        // Every save, setting, replay and log line is on disk now: the window, the sound device and the threads are
        // the system's to tear down, which it does at once. A full screen's window is closed, so the desktop gets its
        // own display mode back.
        if (!Raylib.IsWindowFullscreen() && QuickExit.Possible)
        {
            log.Dispose();
            QuickExit.Now(exitCode);
        }
        // GPU and audio objects go before their device does.
        renderer.Dispose();
        atlases.Dispose();
        if (rebake != null) try { rebake.GetAwaiter().GetResult().atlases.Dispose(); } catch (Exception) { /* it was only for a larger window */ }
        realAudio?.Dispose();
        if (realAudio != null) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>Window pixels per canvas pixel when the 1280 × 800 layout fits whole into a window this size.</summary>
    static float FitScale(int width, int height) => MathF.Min(width / Runtime.CanvasWidth, height / Runtime.CanvasHeight);

    static (Atlases atlases, bool warm) Bake(AssetPack assets, string cacheRoot, BakeProgress? progress, float scale, (string name, Emberpath.Platform.Color tint)? windowIcon)
    {
        var baker = new AtlasBaker(assets, cacheRoot, GameData.Files().Select(f => (f, typeof(GameData).Assembly.GetManifestResourceStream("data/" + f)!)),
            GameData.AllStrings, JapaneseTexts, GameData.IconNames, scale);
        if (progress != null) progress.baker = baker;
        // A warm start's three long reads side by side: the pages, the index, and the table of Japanese phrases.
        var phrases = Task.Run(() => PhraseModel.Parse(assets.ReadPhraseTable()));
        // The start's own atlases read the pages its first frame draws; a larger window's read them all beside play.
        using var reading = baker.Cached ? new Atlases.PageReads(baker.folder, firstFrame: progress != null) : null;
        var index = baker.Bake(() => reading?.Dispose());
        var at = new Atlases(baker.folder, index, reading, windowIcon) { bakedScale = baker.pixelScale, keepFirstPages = progress != null };
        at.phraseModel = phrases.GetAwaiter().GetResult();
        return (at, !baker.bakedAnew);
    }

    /// <summary>The window's size and place go into the settings file, for the next start to open as it was left.</summary>
    static void KeepWindowPlace(Services services, float displayScale)
    {
        var s = services.Settings;
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (displayScale > 0) (w, h) = ((int)MathF.Round(w / displayScale), (int)MathF.Round(h / displayScale)); // kept in points, as --size takes them
        if (s.windowWidth == w && s.windowHeight == h && s.windowX == (int)at.X && s.windowY == (int)at.Y) return;
        (s.windowWidth, s.windowHeight, s.windowX, s.windowY) = (w, h, (int)at.X, (int)at.Y);
        s.Save(services.storage);
    }

    /// <summary>
    /// An unhandled fault in the game's frames: the replay up to that frame, the state dump, the saves the session
    /// started from and the log line go into a crash folder of their own, and one sentence says where.
    /// </summary>
    public int ReportCrash(Exception e)
    {
        saveQueue?.WaitForDisk(); // the saves the frames made land before the game goes down
        string line = $"The game stopped on an unexpected fault at frame {framesDone} ({e.GetType().Name}: {e.Message})";
        string first = Path.Combine(crashRoot!, "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)), dir = first;
        try
        {
            for (int n = 2; Directory.Exists(dir); n++) dir = first + "-" + n;
            Directory.CreateDirectory(dir);
            var replay = Path.Combine(dir, "replay" + FlightRecorder.Extension);
            recorder?.CopyTo(replay, framesDone + 1);
            recorder?.WriteStart(Path.Combine(dir, "start"));
            recorder?.Dispose();
            string dump;
            try { dump = StateDump.Write(live!); }
            catch (Exception x) { dump = $"{{\"dumpFailed\":\"{System.Text.Json.JsonEncodedText.Encode(x.GetType().Name + ": " + x.Message)}\"}}"; }
            File.WriteAllText(Path.Combine(dir, "state.json"), dump);
            File.WriteAllText(Path.Combine(dir, "log.txt"), line + "\n" + e + "\n");
            File.AppendAllText(Path.Combine(cli.DataFolder(), FileLog.FileName), $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {line}; see {dir}.\n");
            Console.Error.WriteLine($"{line}; its replay, state and log line are in {dir} (replay it with --replay {replay} --data-dir set to a copy of its start folder).");
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{line}; the crash folder {dir} could not be written ({x.Message}).");
        }
        return 1;
    }

    /// <summary>
    /// While the window opens, a scene nobody sees is built and stepped on a worker: the game's code is compiled
    /// and its tables read once, so the real title and stage are built in a fraction of the time. The game
    /// keeps its per-run state per thread or per runtime, so the two never meet.
    /// </summary>
    static void WarmUp()
    {
        try
        {
            new HeadlessHost(new Scenes()).Start(Scenes.Title).Step(2);
            new HeadlessHost(new Scenes()).Start(Scenes.FirstStage).Step(2);
        }
        catch (Exception) { /* only a head start: the real scenes report their own trouble */ }
    }

    /// <summary>What the first frame does not need: the window's icon, and the sound bank (a sound played sooner renders itself).</summary>
    /// <summary>The layout faults of the frame a screenshot shows, one line each, named by the picture.</summary>
    static int Report(LayoutCheck layout, Renderer renderer, Runtime runtime, string shot)
    {
        var found = layout.Check(renderer.Items, runtime.mainCamera, runtime.spare);
        var name = Path.GetFileNameWithoutExtension(shot);
        foreach (var f in found) Console.Error.WriteLine($"layout: {name}: {f}");
        return found.Count;
    }

    static void AfterFirstFrame(Atlases atlases, SoundCache? sounds, FileLog log)
    {
        atlases.SetWindowIcon();
        atlases.KeepFirstPages();
        if (sounds == null) return;
        _ = Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            sounds.Fill();
            log.Line($"Sound bank ready in {clock.ElapsedMilliseconds} ms ({sounds.read} clips from the cache, {sounds.rendered} rendered).");
        });
    }

    /// <summary>
    /// Opens the window, with 4× multisampling on a graphics card and without it on a software renderer
    /// (where it would double every frame's cost), unless --msaa says. The renderer is only known once a
    /// window is open, so the last one seen is guessed from and the window reopened when the guess was wrong.
    /// </summary>
    bool OpenWindow(FileLog log, int width, int height, out bool newCard)
    {
        var cache = CommandLine.CacheFolder();
        string? last = GraphicsCard.LastSeen(cache);
        bool msaa = cli.msaa ?? !(last != null && GraphicsCard.IsSoftware(last));
        Open(msaa, width, height);
        var renderer = GraphicsCard.Current();
        newCard = renderer != last;
        if (newCard && renderer.Length > 0) GraphicsCard.Remember(cache, renderer);
        if (cli.msaa == null && renderer.Length > 0 && GraphicsCard.IsSoftware(renderer) == msaa)
        {
            Raylib.CloseWindow();
            Open(msaa = !msaa, width, height);
        }
        log.Note($"Drawing with {(renderer.Length > 0 ? renderer : "an unknown renderer")}, {(msaa ? "4x multisampling" : "no multisampling")}.");
        return msaa;

        static void Open(bool msaa, int width, int height)
        {
            // A scaled display gives the window its own pixels (the picture is drawn at them); the mouse stays in its points.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(width, height, "Emberpath " + GameVersion.Text);
            if (!Raylib.IsWindowReady()) throw new StartupException("The game window could not be opened on this display.");
        }
    }

    /// <summary>Milliseconds since the process started, at the start's milestones, for the log's first-frame note.</summary>
    sealed class StartTimes
    {
        readonly DateTime processStart = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        readonly List<(string what, double ms)> marks = new();
        public StartTimes() => Mark("main");
        public void Mark(string what) => marks.Add((what, (DateTime.Now - processStart).TotalMilliseconds));
        public double LastMs => marks[^1].ms;
        public override string ToString() => string.Join(", ", marks.Select(m => $"{m.what} at {m.ms:0}"));
    }

    static IEnumerable<string> JapaneseTexts()
    {
        foreach (var f in GameData.Files())
        {
            using var doc = GameData.Json(f);
            foreach (var s in Japanese(doc.RootElement, false)) yield return s;
        }
    }

    /// <summary>Strings under "ja" keys are Japanese; the rest take the Korean face.</summary>
    static IEnumerable<string> Japanese(System.Text.Json.JsonElement e, bool inJa)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.String: if (inJa) yield return e.GetString()!; break;
            case System.Text.Json.JsonValueKind.Array: foreach (var x in e.EnumerateArray()) foreach (var s in Japanese(x, inJa)) yield return s; break;
            case System.Text.Json.JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) foreach (var s in Japanese(p.Value, inJa || p.Name == Languages.Keys[(int)Language.Japan])) yield return s;
                break;
        }
    }

    /// <summary>On Linux, a sound card or a sound server must exist; asking without one only fills the console.</summary>
    static bool MayHaveSound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    /// <summary>
    /// Asks the display before the window opens, and holds that connection until the window is open for good:
    /// a server whose last client leaves resets itself (Xvfb does), and a window reopened for the renderer
    /// would then find no display.
    /// </summary>
    static DisplayHold CheckDisplay()
    {
        if (!OperatingSystem.IsLinux()) return default;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(wayland))
                throw new StartupException("There is no display to open the game window on; run the game under xvfb-run -a (see README).");
            // With no compositor behind the name, the window's creation would crash the process: ask it first.
            if (!CompositorAnswers(wayland))
                throw new StartupException($"No Wayland compositor answers at WAYLAND_DISPLAY \"{wayland}\" and no DISPLAY is set; run the game under xvfb-run -a (see README).");
            return default;
        }
        // A display that is named but refuses us would crash the window's creation: ask it first. The bare connection
        // is one round trip (the library's own display would ask for its extensions too), and holds the server as well.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libxcb.so.1", out var xcb)) return default;
        if (!NativeLibrary.TryGetExport(xcb, "xcb_connect", out var connect) || !NativeLibrary.TryGetExport(xcb, "xcb_connection_has_error", out var failed)
            || !NativeLibrary.TryGetExport(xcb, "xcb_disconnect", out var disconnect)) return default;
        unsafe
        {
            // The window's connection and the driver's first start are made by two threads at once: the library is told first.
            if (NativeLibrary.TryGetExport(x11, "XInitThreads", out var threads)) ((delegate* unmanaged<int>)threads)();
            nint c = ((delegate* unmanaged<byte*, int*, nint>)connect)(null, null);
            if (c == 0 || ((delegate* unmanaged<nint, int>)failed)(c) != 0)
            {
                if (c != 0) ((delegate* unmanaged<nint, void>)disconnect)(c);
                throw new StartupException($"The display \"{display}\" cannot be opened (a wrong DISPLAY, or the X server refused the login); run the game under xvfb-run -a (see README).");
            }
            return new DisplayHold(c, disconnect);
        }
    }

    /// <summary>Whether a compositor listens on the Wayland socket the name points to (a bare name lives in XDG_RUNTIME_DIR).</summary>
    static bool CompositorAnswers(string wayland)
    {
        var path = Path.IsPathRooted(wayland) ? wayland
            : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", wayland);
        if (!Path.IsPathRooted(path)) return false;
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>An open connection to the X display, closed once.</summary>
    readonly struct DisplayHold(nint connection, nint close) : IDisposable
    {
        public bool Open => connection != 0;

        public unsafe void Dispose()
        {
            if (connection != 0) ((delegate* unmanaged<nint, void>)close)(connection);
        }
    }

    static void CheckNativeLibrary()
    {
        var arch = RuntimeInformation.ProcessArchitecture;
        bool shipped = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || arch == Architecture.X64;
        if (!shipped || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _))
            throw new StartupException($"raylib's native library is not available for {RuntimeInformation.RuntimeIdentifier}, so the game window cannot open on this machine.");
    }
}

/// <summary>Mouse (and touch, which raylib reports as the mouse) and Escape, handed to the runtime's pointer and
/// written down by the flight recorder.</summary>
sealed class DesktopInput(Runtime runtime, FlightRecorder recorder)
{
    Vector2 last = new(-1);
    /// <summary>Where the mouse rests on the canvas while a person plays (none under a script, so its pictures stay the same).</summary>
    public Vector2? hover;
    MouseCursor cursor = MouseCursor.Default;

    public void Poll(Rectangle view, bool live, int frame)
    {
        // A right click backs out as Escape does: of a drag, else of the open window.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || (live && Raylib.IsMouseButtonPressed(MouseButton.Right))) { runtime.pointer.Back(); if (live) recorder.Back(frame); }
        if (Raylib.GetMouseWheelMove() is var wheel and not 0f) { runtime.pointer.Wheel(wheel); if (live) recorder.Wheel(frame, wheel); }
        if (live) Keys(frame);
        hover = null;
        if (!live) { runtime.pointer.Hover(null); return; }
        var m = Raylib.GetMousePosition();
        float s = view.Width / Runtime.CanvasWidth;
        var p = new Vector2((m.X - view.X) / s, Runtime.CanvasHeight - (m.Y - view.Y) / s);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { runtime.pointer.Press(p); recorder.Press(frame, p); }
        else if (p != last && Raylib.IsMouseButtonDown(MouseButton.Left)) { runtime.pointer.Move(p); recorder.Move(frame, p); }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) { runtime.pointer.Release(p); recorder.Release(frame, p); }
        last = p;
        hover = p;
        runtime.pointer.Hover(Raylib.IsMouseButtonDown(MouseButton.Left) || !Raylib.IsCursorOnScreen() ? null : p);
        // The hand says a press here acts; it stays while a thing is carried.
        var want = runtime.pointer.hoveredPressable || (runtime.pointer.isDown && Raylib.IsMouseButtonDown(MouseButton.Left)) ? MouseCursor.PointingHand : MouseCursor.Default;
        if (want != cursor) Raylib.SetMouseCursor(cursor = want);
    }

    /// <summary>The keys the game answers, handed to its keyboard focus and written down as the script's key steps;
    /// the last one pressed this frame counts.</summary>
    void Keys(int frame)
    {
        var k = runtime.keyboard;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)) Key(GameKey.Confirm, "enter");
        if (Pressed(KeyboardKey.Tab)) Key(shift ? GameKey.Previous : GameKey.Next, shift ? "shift-tab" : "tab");
        if (Pressed(KeyboardKey.Left)) Key(GameKey.Left, "left");
        if (Pressed(KeyboardKey.Right)) Key(GameKey.Right, "right");
        if (Pressed(KeyboardKey.Up)) Key(GameKey.Up, "up");
        if (Pressed(KeyboardKey.Down)) Key(GameKey.Down, "down");
        if (Raylib.IsKeyPressed(KeyboardKey.E)) Key(GameKey.EndTurn, "e");
        for (int n = 1; n <= 9; n++)
            if (Raylib.IsKeyPressed(KeyboardKey.One + n - 1) || Raylib.IsKeyPressed(KeyboardKey.Kp1 + n - 1))
            {
                k.PressNumber(n);
                recorder.Key(frame, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

        void Key(GameKey key, string name)
        {
            k.Press(key);
            recorder.Key(frame, name);
        }
    }

    /// <summary>Pressed this frame, or repeating while held: the focus runs along under a held Tab or arrow.</summary>
    static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
