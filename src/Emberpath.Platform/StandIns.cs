namespace Emberpath.Platform;

/// <summary>Files kept in memory: tests and the headless host.</summary>
public sealed class MemoryStorage : IStorage
{
    public readonly Dictionary<string, byte[]> files = new();
    /// <summary>When set, says how a write of the named file fails (None lets it through).</summary>
    public Func<string, SaveFault>? failWrites;
    /// <summary>Writes that reached a file.</summary>
    public int writes;

    public bool Exists(string name) => files.ContainsKey(name);
    public byte[]? Read(string name) => files.TryGetValue(name, out var b) ? (byte[])b.Clone() : null;

    public SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail)
    {
        var fault = failWrites?.Invoke(name) ?? SaveFault.None;
        detail = fault == SaveFault.None ? "" : $"{fault} (in memory)";
        if (fault != SaveFault.None) return fault;
        files[name] = content.ToArray();
        writes++;
        return SaveFault.None;
    }
}

/// <summary>Files in a real folder, each replaced through a flushed temporary file that is read back first.</summary>
public sealed class FileStorage : IStorage
{
    readonly string folder;
    readonly ILog log;
    readonly Func<string, FileStream> openTemporary;

    /// <param name="openTemporary">Opens a temporary file for writing and reading back; a test may hand in a
    /// stream that misreads, as a failing disk would.</param>
    public FileStorage(string folder, ILog log, Func<string, FileStream>? openTemporary = null)
    {
        this.folder = folder;
        this.log = log;
        this.openTemporary = openTemporary ?? (path => new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None));
        Directory.CreateDirectory(folder);
    }

    public string Folder => folder;
    string PathOf(string name) => Path.Combine(folder, name);

    public bool Exists(string name) => File.Exists(PathOf(name));

    public byte[]? Read(string name)
    {
        try { return File.Exists(PathOf(name)) ? File.ReadAllBytes(PathOf(name)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line($"Could not read {name}: {e.Message}");
            return null;
        }
    }

    public SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail)
    {
        string target = PathOf(name), temp = target + "tmp";
        detail = "";
        if (Directory.Exists(target)) { detail = $"a folder named {name} is where the file goes"; return SaveFault.InTheWay; }
        byte[] back = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, content.Length));
        try
        {
            using (var fs = openTemporary(temp))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true); // on disk before it replaces the old file
                fs.Position = 0;
                fs.ReadAtLeast(back.AsSpan(0, content.Length), content.Length, throwOnEndOfStream: false);
                if (fs.Length != content.Length || !back.AsSpan(0, content.Length).SequenceEqual(content))
                {
                    detail = $"{name}tmp did not read back as written";
                    fs.Close();
                    File.Delete(temp);
                    return SaveFault.NotReadBack;
                }
            }
            File.Move(temp, target, overwrite: true);
            return SaveFault.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = e.Message;
            try { File.Delete(temp); } catch (Exception) { /* the temporary file is harmless */ }
            return KindOf(e);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(back); }
    }

    /// <summary>The player-facing kind of a write's failure: a full disk, a denied folder, or anything else.</summary>
    public static SaveFault KindOf(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveFault.NoPermission;
        int code = e.HResult & 0xFFFF;
        bool windows = OperatingSystem.IsWindows();
        if (windows ? code is 112 or 39 : code is 28 or 122 or 69 && (code != 69 || OperatingSystem.IsMacOS()))
            return SaveFault.DiskFull; // no space, or a quota reached
        if (!windows && code == 30) return SaveFault.NoPermission; // a read-only file system
        return SaveFault.Other;
    }
}

/// <summary>A sound device that plays nothing but keeps time, so the rules see the same sources.</summary>
public sealed class SilentAudio : IAudioDevice
{
    readonly Clock? clock;
    public SilentAudio(Clock? clock = null) { this.clock = clock; }
    public bool available => false;
    public readonly List<SilentSource> sources = new();

    sealed class Clip(string name, float seconds) : IAudioClip
    {
        public string name { get; } = name;
        public float seconds { get; } = seconds;
    }

    public IAudioClip CreateClip(string name, float seconds, Func<short[]> samples, int sampleRate, int channels) => new Clip(name, seconds);

    public IAudioSource CreateSource() { var s = new SilentSource(clock); sources.Add(s); return s; }
    public void Update() { }

    public sealed class SilentSource(Clock? clock) : IAudioSource
    {
        double startedAt = double.NegativeInfinity;
        public int plays;
        public IAudioClip? clip { get; set; }
        public float volume { get; set; } = 1f;
        public bool loop { get; set; }
        public bool isPlaying => clip != null && (loop ? startedAt > double.NegativeInfinity
            : clock != null && clock.unscaledTime - startedAt < clip.seconds);
        public void Play() { plays++; startedAt = clock?.unscaledTime ?? 0; }
        public void Stop() => startedAt = double.NegativeInfinity;
    }
}

public sealed class HeadlessDevice : IDevice
{
    public int systemLanguage { get; set; } = Services.Language.English;
    public bool quit;
    public bool fullScreen;
    public void SetScreen(int width, int height, bool fullScreen, int frameRate) { }
    public void SetFullScreen(bool on) => fullScreen = on;
    public void Quit() => quit = true;
}

public sealed class ReadyAssets : IAssetProgress
{
    public float progress => 1f;
    public bool ready => true;
}

public sealed class ListLog : ILog
{
    public readonly List<string> lines = new();
    public void Line(string message) => lines.Add(message);
}

/// <summary>Ads for tests: always ready, and every shown ad is watched to its end on the next update.</summary>
public sealed class InstantAds : IAdNetwork
{
    bool showing;
    public int loads, shows;
    public bool isInitialized { get; private set; }
    public void Initialize() => isInitialized = true;
    public bool IsRewardedReady() => !showing;
    public void LoadRewarded() => loads++;
    public void ShowRewarded() { showing = true; shows++; }
    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;

    public void Update(float seconds)
    {
        if (!showing) return;
        showing = false;
        RewardedCompleted?.Invoke("instant", "rewarded");
    }

    /// <summary>Ends the ad being shown early instead.</summary>
    public void Skip()
    {
        if (!showing) return;
        showing = false;
        RewardedSkipped?.Invoke("instant", "rewarded");
    }
}
