using System.Globalization;
using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Desktop;

/// <summary>
/// Keeps every session as a replay script in the data folder (the last few, rotated): its seed, the game's
/// version and options, and the player's input as script steps on the frames they came. `--replay FILE` plays
/// it back frame for frame. A script or a bot's session needs no steps of its own: its options say it all.
/// </summary>
public sealed class FlightRecorder : IDisposable
{
    public const string Folder = "replays", Extension = ".replay";
    public const int SessionsKept = 5;
    const int MaxWaitFrames = 3600 * 60; // a script's longest wait

    readonly StreamWriter? writer;
    readonly char[] number = new char[32];
    int cursor;
    int lastFrame = -1;

    /// <summary>The replay file of this session, or null when none could be made.</summary>
    public readonly string? file;
    /// <summary>Everything written so far, for a crash folder when the file itself cannot be copied.</summary>
    public string Header { get; }

    public static string SessionFile(string dataFolder, int n) => Path.Combine(dataFolder, Folder, "session-" + n + Extension);

    /// <summary>The save files as the session found them: a replay starts from these.</summary>
    readonly List<(string name, byte[] bytes)> start = new();

    public FlightRecorder(string dataFolder, CommandLine cli, string? scriptText, ILog log)
    {
        Header = HeaderOf(cli);
        foreach (var name in new[] { Persistence.SaveFile.DataFile, Persistence.SaveFile.LevelFile, PlayerSettings.FileName })
        {
            var path = Path.Combine(dataFolder, name);
            if (FileKinds.Of(path) != FileKinds.Kind.Regular) continue;
            try { if (new FileInfo(path).Length <= FileStorage.MaxFileBytes) start.Add((name, File.ReadAllBytes(path))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the game says so itself when it reads them */ }
        }
        try
        {
            Directory.CreateDirectory(Path.Combine(dataFolder, Folder));
            // The oldest session goes, the others move down one, and this one is session-1.
            File.Delete(SessionFile(dataFolder, SessionsKept));
            for (int n = SessionsKept - 1; n >= 1; n--)
                if (File.Exists(SessionFile(dataFolder, n))) File.Move(SessionFile(dataFolder, n), SessionFile(dataFolder, n + 1), overwrite: true);
            file = SessionFile(dataFolder, 1);
            writer = new StreamWriter(new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
            writer.Write(Header);
            if (scriptText != null) writer.Write(StepsOf(scriptText, out cursor));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line($"This session's replay cannot be kept in {Path.Combine(dataFolder, Folder)}: {e.Message}");
            writer = null;
            file = null;
        }
    }

    static string HeaderOf(CommandLine cli)
    {
        var options = new List<string>();
        if (cli.lang != null) options.Add("--lang " + cli.lang);
        if (cli.autoplay != null) options.Add("--autoplay " + cli.autoplay);
        if (cli.scene != null) options.Add("--scene " + cli.scene.Value.ToString(CultureInfo.InvariantCulture) + (cli.sceneTile >= 0 ? "@" + cli.sceneTile.ToString(CultureInfo.InvariantCulture) : ""));
        if (cli.mute) options.Add("--mute");
        // The layout follows the window, so a replay opens the window the session had.
        if (cli.size is { } size) options.Add("--size " + size.width.ToString(CultureInfo.InvariantCulture) + "x" + size.height.ToString(CultureInfo.InvariantCulture));
        if (cli.scale is { } scale) options.Add("--scale " + scale.ToString(CultureInfo.InvariantCulture));
        var version = typeof(FlightRecorder).Assembly.GetName().Version?.ToString() ?? "?";
        return $"# Emberpath replay\n# version {version}\n# seed {cli.seed.ToString(CultureInfo.InvariantCulture)}\n# options {string.Join(' ', options)}\n";
    }

    /// <summary>A script's steps as the replay keeps them: its pictures are not taken again.</summary>
    static string StepsOf(string script, out int frames)
    {
        var lines = script.Split('\n').Select(l => l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal) ? "wait 0" : l.TrimEnd('\r'));
        var text = string.Join('\n', lines) + "\n";
        frames = Script.Parse(text).Length;
        return text;
    }

    // ---------- the player's input, one step per event on the frame it came ----------

    public void Press(int frame, Vector2 p) => Step(frame, "press", p);
    public void Move(int frame, Vector2 p) => Step(frame, "move", p);
    public void Release(int frame, Vector2 p) => Step(frame, "release", p);

    public void Back(int frame)
    {
        if (!Begin(frame)) return;
        writer!.Write("key escape\n");
    }

    /// <summary>A key of the game's, by the name a script gives it.</summary>
    public void Key(int frame, string name)
    {
        if (!Begin(frame)) return;
        writer!.Write("key ");
        writer.Write(name);
        writer.Write('\n');
    }

    /// <summary>The window's size in pixels, when it changes: the layout follows it, so the replay must too.</summary>
    public void Window(int frame, int width, int height)
    {
        if (!Begin(frame)) return;
        writer!.Write("window ");
        Number(width);
        writer.Write(' ');
        Number(height);
        writer.Write('\n');
    }

    public void Wheel(int frame, float notches)
    {
        if (!Begin(frame)) return;
        writer!.Write("wheel ");
        Number(notches);
        writer.Write('\n');
    }

    void Step(int frame, string what, Vector2 p)
    {
        if (!Begin(frame)) return;
        writer!.Write(what);
        writer.Write(' ');
        Number(p.X);
        writer.Write(' ');
        Number(Runtime.CanvasHeight - p.Y); // scripts read pixels from the top, as off a screenshot
        writer.Write('\n');
    }

    /// <summary>Waits up to the event's frame; a second event in one frame is joined to the one before.</summary>
    bool Begin(int frame)
    {
        if (writer == null) return false;
        if (frame == lastFrame) { writer.Write("and "); return true; }
        Wait(frame);
        lastFrame = frame;
        cursor = frame + 1;
        return true;
    }

    void Wait(int frame)
    {
        for (int n = frame - cursor; n > 0;)
        {
            int chunk = Math.Min(n, MaxWaitFrames);
            writer!.Write("wait ");
            Number(chunk / 60.0);
            writer.Write('\n');
            n -= chunk;
            cursor += chunk;
        }
    }

    void Number(double v)
    {
        v.TryFormat(number, out int n, "0.######", CultureInfo.InvariantCulture);
        writer!.Write(number.AsSpan(0, n));
    }

    void Number(float v)
    {
        v.TryFormat(number, out int n, default, CultureInfo.InvariantCulture);
        writer!.Write(number.AsSpan(0, n));
    }

    /// <summary>Runs the replay out to the session's last frame and writes it down (on the way out, and every so often).</summary>
    public void Flush(int frames)
    {
        if (writer == null) return;
        try
        {
            if (frames > cursor) { Wait(frames); }
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* the replay is a help, never a reason to stop */ }
    }

    /// <summary>Copies the replay so far (run out to the given frame) to a crash folder.</summary>
    public bool CopyTo(string target, int frames)
    {
        Flush(frames);
        try
        {
            if (file != null) { File.Copy(file, target, overwrite: true); return true; }
            File.WriteAllText(target, Header);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Writes the save files the session started from into a folder, to copy as the replay's data folder.</summary>
    public void WriteStart(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in start) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    public void Dispose()
    {
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* as in Flush */ }
    }
}
