namespace Emberpath.Platform;

/// <summary>Why a file could not be written; each kind is told to the player in their language.</summary>
public enum SaveFault { None, DiskFull, InTheWay, NoPermission, NotReadBack, DamagedNotKept, Unreadable, Other }

/// <summary>What reading a file found: its bytes, nothing there, or something that is not a save to read.</summary>
public enum FileRead { Read, Absent, Unreadable, NotAFile, TooLarge }

/// <summary>Files in the player's data folder. Writes go to a temporary file that replaces the old one.</summary>
public interface IStorage
{
    bool Exists(string name);
    /// <summary>The file's bytes, or null when it does not exist or cannot be read.</summary>
    byte[]? Read(string name);
    /// <summary>Writes <paramref name="name"/> + "tmp", makes it durable, reads it back, then moves it over
    /// <paramref name="name"/>. On failure the old file is as it was, and the kind and a detail say why.</summary>
    SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail);

    /// <summary>True when a read gives back exactly the bytes last written, with nothing between that can tear or
    /// change them (memory); a disk, or anything that hands the bytes on, is not.</summary>
    bool HoldsExactBytes => false;

    /// <summary>Reads a file and says what was found: an absent file is told apart from one that is there
    /// but cannot serve as a save (no permission, not a regular file, far too large).</summary>
    FileRead ReadChecked(string name, out byte[]? data, out string detail)
    {
        data = Read(name);
        detail = "";
        return data != null ? FileRead.Read : Exists(name) ? FileRead.Unreadable : FileRead.Absent;
    }

    /// <summary>Moves a file to another name in the same folder (a file that cannot be read is set aside so, never deleted).</summary>
    SaveFault MoveAside(string name, string newName, out string detail)
    {
        detail = "this storage cannot move files";
        return SaveFault.Other;
    }
}

/// <summary>
/// How saving fares in one game: the player is told once (the first fault stays on screen until every file
/// that failed has been saved again), the log hears of each kind once, and the host counts the lost saves.
/// </summary>
public sealed class SaveTrouble
{
    readonly bool[] logged = new bool[(int)SaveFault.Other + 1];
    readonly List<string> failing = new();
    /// <summary>What the screen says while saving fails; None once the failed files have been saved.</summary>
    public SaveFault shown { get; private set; }
    public int lost { get; private set; }
    /// <summary>Damaged files (and why) not yet kept aside whole: nothing writes over them until a copy exists.</summary>
    public readonly Dictionary<string, string> unkept = new();
    /// <summary>A backup that could not be written is logged once; the save itself stands.</summary>
    public bool backupFailureLogged;

    /// <summary>Counts a lost save of a file; true when its kind is new, so the caller logs it.</summary>
    public bool Lost(string file, SaveFault kind)
    {
        lost++;
        if (!failing.Contains(file)) failing.Add(file);
        if (shown == SaveFault.None) shown = kind;
        if (logged[(int)kind]) return false;
        logged[(int)kind] = true;
        return true;
    }

    public void Saved(string file)
    {
        failing.Remove(file);
        if (failing.Count == 0) shown = SaveFault.None;
    }
}

/// <summary>One loaded sound.</summary>
public interface IAudioClip
{
    string name { get; }
    float seconds { get; }
}

/// <summary>A player of one clip at a time.</summary>
public interface IAudioSource
{
    IAudioClip? clip { get; set; }
    float volume { get; set; }
    bool loop { get; set; }
    bool isPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>The sound device. Without one, every source is silent but behaves the same.</summary>
public interface IAudioDevice
{
    bool available { get; }
    /// <summary>A clip of the given length; a real device asks for its samples (the channels interleaved) when it first plays it.</summary>
    IAudioClip CreateClip(string name, float seconds, Func<short[]> samples, int sampleRate, int channels);
    IAudioSource CreateSource();
    /// <summary>Called once a frame so streaming sources can refill.</summary>
    void Update();
}

/// <summary>What the device tells and does: its language, the screen mode, leaving.</summary>
public interface IDevice
{
    /// <summary>Platform language code: 23 Korean, 22 Japanese, 10 English.</summary>
    int systemLanguage { get; }
    void SetScreen(int width, int height, bool fullScreen, int frameRate);
    /// <summary>The player's own choice from the options.</summary>
    void SetFullScreen(bool on);
    void Quit();
}

/// <summary>How far the host has baked the atlases (the title's loading bar).</summary>
public interface IAssetProgress
{
    float progress { get; }
    bool ready { get; }
}

/// <summary>A line in the game's log (beside the saves on the desktop).</summary>
public interface ILog
{
    void Line(string message);
}

/// <summary>Everything the platform gives the game.</summary>
public sealed class Services
{
    public IStorage storage;
    public IAudioDevice audio;
    public IDevice device;
    public IAssetProgress assets;
    public ILog log;
    public bool muted;
    public readonly SaveTrouble saveTrouble = new();
    /// <summary>Rewarded ads; by default one that is always ready and always watched to the end.</summary>
    public IAdNetwork ads = new InstantAds();
    /// <summary>The language was given on the command line: the saved choice waits for a start without it.</summary>
    public bool languageFromCommandLine;
    /// <summary>A start straight into a scene (1–5 a stage, 6 the ending) in place of the saved stage, used once;
    /// a stage may also be entered with the party on a chosen tile. For pictures and checks from outside.</summary>
    public int? startScene;
    public int startTile = -1;
    /// <summary>The scene being opened was asked for (<see cref="startScene"/>), not read from the save: its stage is the
    /// run's level, whatever level the save holds.</summary>
    public bool sceneAsked;
    /// <summary>The time a save is stamped with, so a backup can say when it was made; null stamps none (tests, the
    /// headless host), which keeps a replayed run's files the same.</summary>
    public Func<DateTime>? wallClock;

    PlayerSettings? settings;
    int? startLanguage;

    /// <summary>The player's options, read from their file once per run.</summary>
    public PlayerSettings Settings => settings ??= PlayerSettings.Load(storage, log);

    /// <summary>The language of this run as a platform code, fixed at its first use: the command line, else the
    /// player's saved choice, else the device's. A choice made while playing applies at the next start.</summary>
    public int StartLanguage => startLanguage ??= !languageFromCommandLine && Settings.language != 0 ? Settings.language : device.systemLanguage;

    public Services(IStorage storage, IAudioDevice audio, IDevice device, IAssetProgress assets, ILog log)
    {
        this.storage = storage; this.audio = audio; this.device = device; this.assets = assets; this.log = log;
    }

    public static class Language
    {
        public const int English = 10, Japanese = 22, Korean = 23;
    }
}

/// <summary>
/// The platform's rewarded advertising: it loads an ad, shows it, and tells how a shown ad ended. Its
/// notifications carry the ad network and the placement, and arrive on the game loop, from <see cref="Update"/>.
/// </summary>
public interface IAdNetwork
{
    bool isInitialized { get; }
    void Initialize();
    bool IsRewardedReady();
    void LoadRewarded();
    void ShowRewarded();
    event Action<string, string>? RewardedCompleted;
    event Action<string, string>? RewardedSkipped;
    /// <summary>Once a frame, with the frame's unscaled seconds: loading and showing advance, notifications go out.</summary>
    void Update(float seconds);
}
