using Emberpath.Platform;
using Raylib_cs;

namespace Emberpath.Desktop;

/// <summary>
/// The real sound device. Each source plays its own alias of a clip, so sources never cut each other off;
/// a looping source streams its clip, fed a buffer ahead each frame, so the loop runs on sample for sample.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Frames in each of a stream's two buffers: about 0.19 s, several frames of the game ahead.</summary>
    public const int StreamBuffer = 4096;
    readonly List<Clip> clips = new();
    readonly List<Source> sources = new();

    public bool available => true;

    /// <summary>A clip whose sound is loaded when it first plays, so the first frame waits for none of them.</summary>
    sealed class Clip(string name, float seconds, Func<short[]> samples, int sampleRate, int channels) : IAudioClip
    {
        public string name { get; } = name;
        public float seconds { get; } = seconds;
        public readonly int sampleRate = sampleRate, channels = channels;
        Sound sound;
        short[]? pcm;
        public bool loaded;

        public short[] Pcm => pcm ??= samples();
        /// <summary>A streamed loop's samples, asked for each time it starts: the bank may have let them go to its cache.</summary>
        public short[] Streamed() => pcm ?? samples();

        public Sound Sound
        {
            get
            {
                if (loaded) return sound;
                fixed (short* p = Pcm)
                {
                    // the count is of frames: one sample of every channel
                    var wave = new Wave { SampleCount = (uint)(Pcm.Length / channels), SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)channels, Data = p };
                    sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                }
                loaded = true;
                return sound;
            }
        }
    }

    public IAudioClip CreateClip(string name, float seconds, Func<short[]> samples, int sampleRate, int channels)
    {
        var clip = new Clip(name, seconds, samples, sampleRate, channels);
        clips.Add(clip);
        return clip;
    }

    public IAudioSource CreateSource()
    {
        var s = new Source();
        sources.Add(s);
        return s;
    }

    /// <summary>Feeds the streaming sources whatever their buffers have played since the last frame.</summary>
    public void Update()
    {
        foreach (var s in sources) s.Refill();
    }

    sealed class Source : IAudioSource
    {
        readonly Dictionary<Clip, Sound> aliases = new();
        readonly SampleFeed feed = new();
        readonly short[] buffer = new short[StreamBuffer * 2]; // room for a stereo buffer's frames
        AudioStream stream;
        int streamRate, streamChannels;
        bool hasStream, streaming;
        Sound current;
        bool hasCurrent;
        float vol = 1f;

        public IAudioClip? clip { get; set; }
        public bool loop { get; set; }
        public float volume
        {
            get => vol;
            set
            {
                vol = value;
                if (hasCurrent) Raylib.SetSoundVolume(current, vol);
                if (hasStream) Raylib.SetAudioStreamVolume(stream, vol);
            }
        }

        public bool isPlaying => streaming ? !feed.finished : hasCurrent && Raylib.IsSoundPlaying(current);

        public void Play()
        {
            Stop();
            if (clip is not Clip c) return;
            if (loop) { PlayStreamed(c); return; }
            if (!aliases.TryGetValue(c, out var alias)) aliases[c] = alias = Raylib.LoadSoundAlias(c.Sound);
            current = alias;
            hasCurrent = true;
            Raylib.SetSoundVolume(current, vol);
            Raylib.PlaySound(current);
        }

        void PlayStreamed(Clip c)
        {
            if (hasStream && (streamRate != c.sampleRate || streamChannels != c.channels)) { Raylib.UnloadAudioStream(stream); hasStream = false; }
            if (!hasStream)
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamBuffer);
                stream = Raylib.LoadAudioStream((uint)c.sampleRate, 16, (uint)c.channels);
                streamRate = c.sampleRate;
                streamChannels = c.channels;
                hasStream = true;
            }
            feed.Start(c.Streamed(), loops: true);
            streaming = true;
            Refill(); // both buffers full before the device starts on them
            Raylib.SetAudioStreamVolume(stream, vol);
            Raylib.PlayAudioStream(stream);
        }

        public void Stop()
        {
            if (hasCurrent) Raylib.StopSound(current);
            if (streaming) { Raylib.StopAudioStream(stream); feed.Stop(); streaming = false; }
        }

        public void Refill()
        {
            if (!streaming) return;
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                // a whole number of frames each time, so the channels never swap places
                feed.Read(buffer.AsSpan(0, StreamBuffer * streamChannels));
                fixed (short* p = buffer) Raylib.UpdateAudioStream(stream, p, StreamBuffer);
            }
        }

        public void Unload()
        {
            foreach (var a in aliases.Values) Raylib.UnloadSoundAlias(a);
            aliases.Clear();
            if (hasStream) { Raylib.UnloadAudioStream(stream); hasStream = false; }
        }
    }

    public void Dispose()
    {
        foreach (var s in sources) { s.Stop(); s.Unload(); }
        foreach (var c in clips) if (c.loaded) Raylib.UnloadSound(c.Sound);
    }
}

/// <summary>The desktop's device services.</summary>
public sealed class DesktopDevice(int language, bool allowFullScreen, WindowScreen screen) : IDevice
{
    public int systemLanguage { get; } = language;
    public bool quit;

    /// <summary>On a desktop the player chooses full screen (--fullscreen); the game's own request keeps the window.</summary>
    public void SetScreen(int width, int height, bool fullScreen, int frameRate)
    {
        if (fullScreen && allowFullScreen) screen.SetFullScreen(true);
    }

    public void SetFullScreen(bool on) => screen.SetFullScreen(on);

    public void Quit() => quit = true;
}

/// <summary>Full screen at the desktop's own resolution (never a changed video mode), and back to the window as it was.</summary>
public sealed class WindowScreen
{
    int windowedWidth, windowedHeight;
    System.Numerics.Vector2 windowedAt;

    public void SetFullScreen(bool on)
    {
        if (on == Raylib.IsWindowFullscreen()) return;
        if (on)
        {
            (windowedWidth, windowedHeight, windowedAt) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition());
            int monitor = Raylib.GetCurrentMonitor();
            // The switch keeps the window's size as the screen's mode: give it the desktop's first.
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (windowedWidth > 0)
            {
                Raylib.SetWindowSize(windowedWidth, windowedHeight);
                Raylib.SetWindowPosition((int)windowedAt.X, (int)windowedAt.Y);
            }
        }
    }
}
