namespace Emberpath.Platform;

/// <summary>Files kept in memory: tests and the headless host.</summary>
public sealed class MemoryStorage : IStorage
{
    public readonly Dictionary<string, byte[]> files = new();
    /// <summary>When set, says how a write of the named file fails (None lets it through).</summary>
    public Func<string, SaveFault>? failWrites;
    /// <summary>Writes that reached a file.</summary>
    public int writes;

    /// <summary>Files that are there but cannot be read (a file of another user, say).</summary>
    public readonly HashSet<string> unreadable = new();

    /// <summary>Reads hand out the kept bytes themselves and a write of the same length goes into them: for files
    /// only one save file reads, which keeps nothing it read past the save (a game without a window).</summary>
    public bool lendReads;
    readonly Dictionary<int, Stack<byte[]>> spare = new();

    void Spare(byte[] bytes)
    {
        if (!spare.TryGetValue(bytes.Length, out var s)) spare[bytes.Length] = s = new Stack<byte[]>();
        if (s.Count < 8) s.Push(bytes);
    }

    /// <summary>Every file gone (the next run of a kept game); with <see cref="lendReads"/> their bytes are kept for later writes.</summary>
    public void Clear()
    {
        if (lendReads) foreach (var b in files.Values) Spare(b);
        files.Clear();
    }

    /// <summary>Bytes changed from outside (as a test does) differ from those a save file last wrote there, and it
    /// checks such a file whole at its next read.</summary>
    public bool HoldsExactBytes => true;

    public bool Exists(string name) => files.ContainsKey(name) || unreadable.Contains(name);
    public byte[]? Read(string name) => !unreadable.Contains(name) && files.TryGetValue(name, out var b) ? lendReads ? b : (byte[])b.Clone() : null;

    public FileRead ReadChecked(string name, out byte[]? data, out string detail)
    {
        data = Read(name);
        detail = unreadable.Contains(name) ? "permission denied (in memory)" : "";
        return data != null ? FileRead.Read : unreadable.Contains(name) ? FileRead.Unreadable : FileRead.Absent;
    }

    public SaveFault MoveAside(string name, string newName, out string detail)
    {
        detail = "";
        if (files.Remove(name, out var b)) files[newName] = b;
        if (unreadable.Remove(name)) unreadable.Add(newName);
        return SaveFault.None;
    }

    public SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail)
    {
        var fault = failWrites?.Invoke(name) ?? SaveFault.None;
        detail = fault == SaveFault.None ? "" : $"{fault} (in memory)";
        if (fault != SaveFault.None) return fault;
        if (!lendReads) files[name] = content.ToArray();
        else
        {
            // The file's old bytes wait for a later write of their length: a run's saves come in a few lengths.
            if (files.TryGetValue(name, out var old) && old.Length != content.Length) { Spare(old); old = null; }
            if (old == null) old = spare.TryGetValue(content.Length, out var s) && s.Count > 0 ? s.Pop() : new byte[content.Length];
            content.CopyTo(old);
            files[name] = old;
        }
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

    /// <summary>For tests that kill the game at a step of a save: called with the step ("after-write",
    /// "after-flush", "after-move") and the file's name. Null in play.</summary>
    public Action<string, string>? faultPoint;

    public bool Exists(string name) => FileKinds.Of(PathOf(name)) is not (FileKinds.Kind.Absent or FileKinds.Kind.Directory);

    /// <summary>Far above any save the game writes (well under a kilobyte): a longer file is no save.</summary>
    public const int MaxFileBytes = 1 << 20;
    readonly bool[] logged = new bool[(int)FileRead.TooLarge + 1];

    public byte[]? Read(string name) => ReadChecked(name, out var data, out _) == FileRead.Read ? data : null;

    /// <summary>Only a regular file of a sane size is read: a pipe would block the game and a link to an
    /// endless device would fill its memory. Each kind of failure is logged once.</summary>
    public FileRead ReadChecked(string name, out byte[]? data, out string detail)
    {
        data = null;
        var path = PathOf(name);
        var kind = FileKinds.Of(path);
        // A folder where the file goes holds no save to lose: it reads as none, and the save that meets it says so.
        if (kind is FileKinds.Kind.Absent or FileKinds.Kind.Directory) { detail = ""; return FileRead.Absent; }
        FileRead outcome;
        if (kind != FileKinds.Kind.Regular)
        {
            outcome = FileRead.NotAFile;
            detail = $"{name} cannot be read: it is {FileKinds.Describe(kind)}, not a file";
        }
        else
        {
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var buffer = new byte[Math.Min(fs.Length, MaxFileBytes) + 1];
                int n = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (n > MaxFileBytes) { outcome = FileRead.TooLarge; detail = $"{name} cannot be read: it is larger than {MaxFileBytes / 1024} KiB, far more than a save"; }
                else { data = buffer.AsSpan(0, n).ToArray(); detail = ""; return FileRead.Read; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                outcome = FileRead.Unreadable;
                detail = e is UnauthorizedAccessException ? $"{name} cannot be read: permission denied" : $"{name} cannot be read: {e.Message}";
            }
        }
        if (!logged[(int)outcome])
        {
            logged[(int)outcome] = true;
            log.Line($"{detail}; it is left as it is. Further failures of this kind are not logged.");
        }
        return outcome;
    }

    public SaveFault MoveAside(string name, string newName, out string detail)
    {
        detail = "";
        try
        {
            if (Directory.Exists(PathOf(name))) Directory.Move(PathOf(name), PathOf(newName));
            else File.Move(PathOf(name), PathOf(newName), overwrite: false);
            return SaveFault.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { detail = e.Message; return KindOf(e); }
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
                faultPoint?.Invoke("after-write", name);
                fs.Flush(flushToDisk: true); // on disk before it replaces the old file
                faultPoint?.Invoke("after-flush", name);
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
            faultPoint?.Invoke("after-move", name);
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
