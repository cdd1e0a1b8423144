using Emberpath.Platform;
using Raylib_cs;

namespace Emberpath.Desktop;

/// <summary>The real sound device. Each source plays its own alias of a clip, so sources never cut each other off.</summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    readonly List<Clip> clips = new();
    readonly List<Source> sources = new();

    public bool available => true;

    /// <summary>A clip whose sound is loaded when it first plays, so the first frame waits for none of them.</summary>
    sealed class Clip(string name, float seconds, Func<short[]> samples, int sampleRate) : IAudioClip
    {
        public string name { get; } = name;
        public float seconds { get; } = seconds;
        Sound sound;
        public bool loaded;

        public Sound Sound
        {
            get
            {
                if (loaded) return sound;
                var pcm = samples();
                fixed (short* p = pcm)
                {
                    var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = p };
                    sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                }
                loaded = true;
                return sound;
            }
        }
    }

    public IAudioClip CreateClip(string name, float seconds, Func<short[]> samples, int sampleRate)
    {
        var clip = new Clip(name, seconds, samples, sampleRate);
        clips.Add(clip);
        return clip;
    }

    public IAudioSource CreateSource()
    {
        var s = new Source();
        sources.Add(s);
        return s;
    }

    /// <summary>Restarts looping sources that ran out.</summary>
    public void Update()
    {
        foreach (var s in sources) s.Refill();
    }

    sealed class Source : IAudioSource
    {
        readonly Dictionary<Clip, Sound> aliases = new();
        Sound current;
        bool hasCurrent, wantPlaying;
        float vol = 1f;

        public IAudioClip? clip { get; set; }
        public bool loop { get; set; }
        public float volume
        {
            get => vol;
            set { vol = value; if (hasCurrent) Raylib.SetSoundVolume(current, vol); }
        }

        public bool isPlaying => hasCurrent && (wantPlaying && loop || Raylib.IsSoundPlaying(current));

        public void Play()
        {
            Stop();
            if (clip is not Clip c) return;
            if (!aliases.TryGetValue(c, out var alias)) aliases[c] = alias = Raylib.LoadSoundAlias(c.Sound);
            current = alias;
            hasCurrent = true;
            wantPlaying = true;
            Raylib.SetSoundVolume(current, vol);
            Raylib.PlaySound(current);
        }

        public void Stop()
        {
            wantPlaying = false;
            if (hasCurrent) Raylib.StopSound(current);
        }

        public void Refill()
        {
            if (loop && wantPlaying && hasCurrent && !Raylib.IsSoundPlaying(current)) Raylib.PlaySound(current);
        }

        public void Unload()
        {
            foreach (var a in aliases.Values) Raylib.UnloadSoundAlias(a);
            aliases.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var s in sources) { s.Stop(); s.Unload(); }
        foreach (var c in clips) if (c.loaded) Raylib.UnloadSound(c.Sound);
    }
}

/// <summary>The desktop's device services.</summary>
public sealed class DesktopDevice(int language, bool allowFullScreen) : IDevice
{
    public int systemLanguage { get; } = language;
    public bool quit;

    /// <summary>On a desktop the player chooses full screen (--fullscreen); the game's own request keeps the window.</summary>
    public void SetScreen(int width, int height, bool fullScreen, int frameRate)
    {
        if (fullScreen && allowFullScreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    public void Quit() => quit = true;
}
