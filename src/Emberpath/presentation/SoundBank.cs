using System.Text.Json;

namespace Emberpath.Presentation;

/// <summary>
/// One sound of the bank: its length and whether it loops are known at once, its samples are rendered on
/// first need, once per process. Its key names everything it is made from, so a cache can hold it.
/// </summary>
public sealed class SoundRecipe
{
    public readonly string name, key;
    /// <summary>Frames (a sample per channel); the samples interleave the channels.</summary>
    public readonly int length, channels;
    public readonly bool loops;
    readonly Func<short[]> render;
    short[]? pcm;
    readonly object gate = new();

    public SoundRecipe(string name, string key, int length, bool loops, Func<short[]> render, int channels = 1)
    {
        this.name = name; this.key = key; this.length = length; this.loops = loops; this.render = render; this.channels = channels;
    }

    Func<short[]?>? reread;

    public float seconds => length / (float)Synth.SampleRate;
    public bool Rendered => Volatile.Read(ref pcm) != null;
    /// <summary>Let go to a cache, which reads it back.</summary>
    public bool Spilled => Volatile.Read(ref reread) != null;

    /// <summary>The samples: held once rendered, or read back each time once they have been let go.</summary>
    public short[] Samples
    {
        get
        {
            if (Volatile.Read(ref pcm) is { } done) return done;
            lock (gate)
            {
                if (pcm != null) return pcm;
                if (reread?.Invoke() is { } back && back.Length == length * channels) return back;
                return pcm = Checked(render());
            }
        }
    }

    /// <summary>
    /// Lets the samples go once a cache holds them: a stereo track is megabytes a minute and only one plays
    /// at a time, so it is read back when it starts. Should the cache lose it, it renders again.
    /// </summary>
    public void Spill(Func<short[]?> readBack)
    {
        lock (gate) { reread = readBack; pcm = null; }
    }

    /// <summary>Takes samples rendered earlier (a cache) unless they are already here; false when they do not fit.</summary>
    public bool Adopt(short[] samples)
    {
        if (samples.Length != length * channels) return false;
        lock (gate) pcm ??= samples;
        return true;
    }

    short[] Checked(short[] s) => s.Length == length * channels ? s : throw new InvalidOperationException($"The sound {name} rendered {s.Length} samples, not {length * channels}.");
}

/// <summary>
/// The recipes of every effect and track. The bank is shared by every game in the process and read only;
/// a silent device needs just the lengths, so nothing is synthesised unless a real device will play it.
/// </summary>
public static class SoundBank
{
    /// <summary>Raised when the synthesiser changes how it renders, so caches of older renders are left behind.</summary>
    public const string Version = "synth-4";
    /// <summary>Music sits under the effects; every clip peaks under −1 dBFS between its samples.</summary>
    public const double MusicLufs = -18, CeilingDb = -1.3;

    /// <summary>What an effect means to the player, which sets how loud it is.</summary>
    public enum Role { Hit, Cue, Status, Card, Interface }

    /// <summary>
    /// The loudness of each role, at an effect's loudest 400 ms: a hit loudest, a cue (a fight, an event)
    /// close under it, statuses and cards in between, an interface tick 6 dB under a hit.
    /// </summary>
    public static double TargetOf(Role role) => role switch
    {
        Role.Hit => -14, Role.Cue => -15, Role.Status => -17, Role.Card => -18, _ => -20,
    };

    public static Role RoleOf(AudioManager.EffectClips clip) => clip switch
    {
        AudioManager.EffectClips.EnemyDamage or AudioManager.EffectClips.PlayerDamage or AudioManager.EffectClips.EnemyMagicDamage => Role.Hit,
        AudioManager.EffectClips.EnterFight or AudioManager.EffectClips.ShowEvent or AudioManager.EffectClips.Escape or AudioManager.EffectClips.StageHeal => Role.Cue,
        AudioManager.EffectClips.BuyCard or AudioManager.EffectClips.SetTarget => Role.Card,
        AudioManager.EffectClips.MoveMap or AudioManager.EffectClips.Error => Role.Interface,
        _ => Role.Status,
    };

    /// <summary>How the takes of an effect differ: its pitch, and how bright its noise. The effects heard many times
    /// a battle have three, so a run of hits does not repeat one sound.</summary>
    static readonly (float pitch, float air)[] Takes = { (1f, 1f), (0.93f, 0.8f), (1.07f, 1.2f) };

    public static int VariantsOf(AudioManager.EffectClips clip) => clip switch
    {
        AudioManager.EffectClips.EnemyDamage or AudioManager.EffectClips.PlayerDamage or AudioManager.EffectClips.EnemyMagicDamage
            or AudioManager.EffectClips.GoodEffect or AudioManager.EffectClips.MoveMap or AudioManager.EffectClips.Heal
            or AudioManager.EffectClips.TankerEffect or AudioManager.EffectClips.SetTarget => 3,
        _ => 1,
    };

    static readonly SoundRecipe[][] effects = Enum.GetValues<AudioManager.EffectClips>()
        .Select(c => Enumerable.Range(0, VariantsOf(c)).Select(v => Effect(c, v)).ToArray()).ToArray();
    static readonly SoundRecipe[] tracks = Enum.GetValues<AudioManager.SoundClips>().Select(Music).ToArray();

    /// <summary>An effect's first take.</summary>
    public static SoundRecipe Of(AudioManager.EffectClips clip) => effects[(int)clip][0];
    public static IReadOnlyList<SoundRecipe> TakesOf(AudioManager.EffectClips clip) => effects[(int)clip];
    public static SoundRecipe Of(AudioManager.SoundClips clip) => tracks[(int)clip];
    public static IEnumerable<SoundRecipe> All => effects.SelectMany(e => e).Concat(tracks);

    /// <summary>Renders every clip not yet rendered, a few side by side (the desktop fills the bank through its cache instead).</summary>
    public static void RenderAll() => Parallel.ForEach(All.OrderByDescending(r => r.length), Workers, r => _ = r.Samples);

    /// <summary>A long stereo track needs tens of megabytes while it renders: a few at once keep the peak down.</summary>
    public static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };

    static SoundRecipe Effect(AudioManager.EffectClips clip, int take)
    {
        var (pitch, air) = Takes[take];
        var v = EffectVoices(clip).Select(x => x.wave == Wave.Noise
            ? x with { startHz = x.startHz <= 1 ? x.startHz : x.startHz * air, endHz = x.endHz <= 1 ? x.endHz : x.endHz * air }
            : x with { startHz = x.startHz * pitch, endHz = x.endHz * pitch }).ToArray();
        double target = TargetOf(RoleOf(clip));
        var name = take == 0 ? clip.ToString() : $"{clip}-{take + 1}";
        return new SoundRecipe(name, Version + "|" + target.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + JsonSerializer.Serialize(v, SoundJson.Default.VoiceArray), Synth.Length(v), false, () =>
        {
            var x = Synth.Render(v);
            Loudness.Master(x, Synth.SampleRate, target, CeilingDb, loop: false, momentary: true);
            return Synth.Pcm(x);
        });
    }

    static SoundRecipe Music(AudioManager.SoundClips clip)
    {
        var score = Soundtrack.ScoreOf(clip);
        return new SoundRecipe(clip.ToString(), Version + "|" + JsonSerializer.Serialize(score, SoundJson.Default.Score), score.Length, score.loops, () =>
        {
            var (l, r) = Arranger.Render(score);
            var x = new[] { l, r };
            Loudness.Master(x, Synth.SampleRate, MusicLufs, CeilingDb, score.loops, momentary: false);
            return Synth.Pcm(l, r);
        }, channels: 2);
    }

    // a hit is three layers: a transient (a bright tick of noise), a body (the pitched thump) and a tail (darker noise ringing on)
    static Voice[] EffectVoices(AudioManager.EffectClips clip) => clip switch
    {
        AudioManager.EffectClips.EnemyDamage => new[] { new Voice(Wave.Noise, 9000, 5000, 0.012f, 0.0005f, 0.8f), new Voice(Wave.Square, 220, 90, 0.12f, 0.002f, 0.4f), new Voice(Wave.Sine, 110, 60, 0.14f, 0.002f, 0.5f), new Voice(Wave.Noise, 2500, 600, 0.3f, 0.004f, 0.35f, 0.01f) },
        AudioManager.EffectClips.PlayerDamage => new[] { new Voice(Wave.Noise, 7000, 4000, 0.01f, 0.0005f, 0.7f), new Voice(Wave.Saw, 300, 120, 0.18f, 0.002f, 0.5f), new Voice(Wave.Noise, 1800, 400, 0.35f, 0.005f, 0.35f, 0.01f) },
        AudioManager.EffectClips.EnemyMagicDamage => new[] { new Voice(Wave.Noise, 10000, 8000, 0.015f, 0.0005f, 0.6f), new Voice(Wave.Sine, 1200, 300, 0.25f, 0.005f, 0.5f), new Voice(Wave.Triangle, 600, 150, 0.3f, 0.005f, 0.35f), new Voice(Wave.Noise, 4000, 800, 0.4f, 0.01f, 0.25f, 0.02f) },
        AudioManager.EffectClips.GoodEffect => new[] { new Voice(Wave.Triangle, 660, 660, 0.1f), new Voice(Wave.Triangle, 880, 880, 0.1f, delay: 0.08f), new Voice(Wave.Triangle, 1320, 1320, 0.18f, delay: 0.16f) },
        // a shield's clang: its body low, but with partials a small speaker still plays
        AudioManager.EffectClips.TankerEffect => new[] { new Voice(Wave.Square, 280, 220, 0.25f, 0.003f, 0.35f), new Voice(Wave.Square, 140, 110, 0.25f, 0.005f, 0.3f), new Voice(Wave.Triangle, 1120, 880, 0.3f, 0.002f, 0.25f), new Voice(Wave.Noise, 1, 1, 0.05f, 0.001f, 0.3f) },
        AudioManager.EffectClips.EnemyMiss => new[] { new Voice(Wave.Noise, 1, 1, 0.18f, 0.05f, 0.25f), new Voice(Wave.Sine, 900, 500, 0.15f, 0.02f, 0.2f) },
        AudioManager.EffectClips.PlayerEvasion => new[] { new Voice(Wave.Sine, 500, 1100, 0.15f, 0.01f, 0.35f) },
        AudioManager.EffectClips.EnterFight => new[] { new Voice(Wave.Saw, 110, 110, 0.35f, 0.01f, 0.4f), new Voice(Wave.Square, 165, 165, 0.35f, 0.01f, 0.3f), new Voice(Wave.Noise, 1, 1, 0.3f, 0.01f, 0.3f) },
        AudioManager.EffectClips.ShowEvent => new[] { new Voice(Wave.Sine, 523, 523, 0.3f, 0.01f, 0.4f), new Voice(Wave.Sine, 784, 784, 0.4f, 0.01f, 0.3f, 0.1f) },
        AudioManager.EffectClips.MoveMap => new[] { new Voice(Wave.Triangle, 300, 420, 0.08f, 0.003f, 0.45f) },
        AudioManager.EffectClips.Heal => new[] { new Voice(Wave.Sine, 523, 1046, 0.35f, 0.02f, 0.4f), new Voice(Wave.Sine, 659, 1318, 0.35f, 0.02f, 0.25f, 0.05f) },
        AudioManager.EffectClips.EnemyHeal => new[] { new Voice(Wave.Triangle, 300, 600, 0.3f, 0.02f, 0.4f) },
        AudioManager.EffectClips.PoisonMagic => new[] { new Voice(Wave.Sine, 400, 200, 0.15f, 0.01f, 0.4f), new Voice(Wave.Sine, 350, 180, 0.15f, 0.01f, 0.4f, 0.12f), new Voice(Wave.Sine, 300, 150, 0.2f, 0.01f, 0.4f, 0.24f) },
        AudioManager.EffectClips.Debuff => new[] { new Voice(Wave.Square, 400, 150, 0.35f, 0.005f, 0.3f) },
        AudioManager.EffectClips.Escape => new[] { new Voice(Wave.Noise, 1, 1, 0.3f, 0.02f, 0.3f), new Voice(Wave.Sine, 300, 1500, 0.3f, 0.01f, 0.3f) },
        AudioManager.EffectClips.SetTarget => new[] { new Voice(Wave.Square, 880, 880, 0.08f, 0.003f, 0.3f), new Voice(Wave.Square, 880, 880, 0.08f, 0.003f, 0.3f, 0.12f) },
        AudioManager.EffectClips.StageHeal => new[] { new Voice(Wave.Sine, 392, 392, 0.3f), new Voice(Wave.Sine, 523, 523, 0.3f, delay: 0.15f), new Voice(Wave.Sine, 659, 659, 0.5f, delay: 0.3f) },
        AudioManager.EffectClips.BuyCard => new[] { new Voice(Wave.Triangle, 1046, 1046, 0.08f), new Voice(Wave.Triangle, 1568, 1568, 0.25f, delay: 0.07f), new Voice(Wave.Noise, 1, 1, 0.05f, 0.001f, 0.2f) },
        AudioManager.EffectClips.Error => new[] { new Voice(Wave.Square, 220, 220, 0.12f, 0.002f, 0.35f), new Voice(Wave.Saw, 330, 330, 0.12f, 0.002f, 0.2f), new Voice(Wave.Square, 220, 220, 0.16f, 0.002f, 0.35f, 0.16f), new Voice(Wave.Saw, 330, 330, 0.16f, 0.002f, 0.2f, 0.16f) },
        _ => new[] { new Voice(Wave.Sine, 440, 440, 0.1f) },
    };
}
