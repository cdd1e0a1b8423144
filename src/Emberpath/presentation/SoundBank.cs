using System.Text.Json;

namespace Emberpath.Presentation;

/// <summary>
/// One sound of the bank: its length and whether it loops are known at once, its samples are rendered on
/// first need, once per process. Its key names everything it is made from, so a cache can hold it.
/// </summary>
public sealed class SoundRecipe
{
    public readonly string name, key;
    public readonly int length;
    public readonly bool loops;
    readonly Func<short[]> render;
    short[]? pcm;
    readonly object gate = new();

    public SoundRecipe(string name, string key, int length, bool loops, Func<short[]> render)
    {
        this.name = name; this.key = key; this.length = length; this.loops = loops; this.render = render;
    }

    public float seconds => length / (float)Synth.SampleRate;
    public bool Rendered => Volatile.Read(ref pcm) != null;

    public short[] Samples
    {
        get
        {
            if (Volatile.Read(ref pcm) is { } done) return done;
            lock (gate) return pcm ??= Checked(render());
        }
    }

    /// <summary>Takes samples rendered earlier (a cache) unless they are already here; false when they do not fit.</summary>
    public bool Adopt(short[] samples)
    {
        if (samples.Length != length) return false;
        lock (gate) pcm ??= samples;
        return true;
    }

    short[] Checked(short[] s) => s.Length == length ? s : throw new InvalidOperationException($"The sound {name} rendered {s.Length} samples, not {length}.");
}

/// <summary>
/// The recipes of every effect and track. The bank is shared by every game in the process and read only;
/// a silent device needs just the lengths, so nothing is synthesised unless a real device will play it.
/// </summary>
public static class SoundBank
{
    /// <summary>Raised when the synthesiser changes how it renders, so caches of older renders are left behind.</summary>
    public const string Version = "synth-3";
    /// <summary>Music sits a few dB under the effects; every clip peaks under −1 dBFS between its samples.</summary>
    public const double MusicLufs = -18, EffectLufs = -15, CeilingDb = -1.3;

    static readonly SoundRecipe[] effects = Enum.GetValues<AudioManager.EffectClips>().Select(Effect).ToArray();
    static readonly SoundRecipe[] tracks = Enum.GetValues<AudioManager.SoundClips>().Select(Music).ToArray();

    public static SoundRecipe Of(AudioManager.EffectClips clip) => effects[(int)clip];
    public static SoundRecipe Of(AudioManager.SoundClips clip) => tracks[(int)clip];
    public static IEnumerable<SoundRecipe> All => effects.Concat(tracks);

    /// <summary>Renders every clip not yet rendered, side by side (the desktop fills the bank through its cache instead).</summary>
    public static void RenderAll() => Parallel.ForEach(All.OrderByDescending(r => r.length), r => _ = r.Samples);

    static SoundRecipe Effect(AudioManager.EffectClips clip)
    {
        var v = EffectVoices(clip);
        return new SoundRecipe(clip.ToString(), Version + "|" + JsonSerializer.Serialize(v), Synth.Length(v), false, () =>
        {
            var x = Synth.Render(v);
            Loudness.Master(x, Synth.SampleRate, EffectLufs, CeilingDb, loop: false, momentary: true);
            return Synth.Pcm(x);
        });
    }

    static SoundRecipe Music(AudioManager.SoundClips clip)
    {
        var score = ScoreOf(clip);
        return new SoundRecipe(clip.ToString(), Version + "|" + JsonSerializer.Serialize(score), score.Length, score.loops, () =>
        {
            var x = Arranger.Render(score);
            Loudness.Master(x, Synth.SampleRate, MusicLufs, CeilingDb, score.loops, momentary: false);
            return Synth.Pcm(x);
        });
    }

    static Voice[] EffectVoices(AudioManager.EffectClips clip) => clip switch
    {
        AudioManager.EffectClips.EnemyDamage => new[] { new Voice(Wave.Noise, 1, 1, 0.12f, 0.002f, 0.7f), new Voice(Wave.Square, 220, 90, 0.12f, 0.002f, 0.4f) },
        AudioManager.EffectClips.PlayerDamage => new[] { new Voice(Wave.Saw, 300, 120, 0.18f, 0.002f, 0.5f), new Voice(Wave.Noise, 1, 1, 0.08f, 0.002f, 0.4f) },
        AudioManager.EffectClips.EnemyMagicDamage => new[] { new Voice(Wave.Sine, 1200, 300, 0.25f, 0.005f, 0.5f), new Voice(Wave.Noise, 1, 1, 0.15f, 0.002f, 0.3f) },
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


    //                                  kick / snare / hat patterns: x hit, X accent, o open hat; 16 steps a bar
    public static Score ScoreOf(AudioManager.SoundClips clip) => clip switch
    {
        // the title: slow, wide, a pad under a triangle tune
        AudioManager.SoundClips.Intro => new(80, 2, "dorian", "0 5 2 6 0 5 2 6", "3 4 0 5 3 4 6 6",
            "x.......x.......", "............x...", "..x...x...x...x.",
            "x.......x..x....", "....x.......x...", "x.x.x.x.x.x.x.x.",
            "x-------5-------", "x-------x---5---", "x---------------", "x---------------",
            "x-------x---x---x-----------....", "x---x---x---x-------x---x-------", Wave.Triangle, 11,
            drumGain: 0.7f),
        // the map: calm, major, soft drums
        AudioManager.SoundClips.Map => new(92, 5, "major", "0 4 5 3 0 4 3 4", "3 4 2 5 3 4 0 0",
            "x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x.",
            "x.......x..x....", "....x.......x...", "x.xox.x.x.xox.x.",
            "x---x---5---x---", "x-x-5---x-x-5---", "x---------------", "x-------x-------",
            "x--.x-x-x---x---x--.x-x-x-------", "x-------x---x---x---x---x-------", Wave.Triangle, 21,
            padWave: Wave.Triangle, drumGain: 0.6f),
        // heavier: half-time, harmonic minor, driven
        AudioManager.SoundClips.StrongBattle => new(104, 2, "harmonic", "0 0 5 5 3 3 4 4", "5 3 0 4 5 3 4 4",
            "X.x.....x.x..x..", "........X.......", "x.x.x.x.x.x.x.x.",
            "X.x...x.x.x..x..", "....X.......X...", "x.x.x.x.x.x.x.xo",
            "x.x.x.x.x.x.xxo.", "xxo.xxo.xxo.x5o.", "x--.x--.x--.x---", "x-------x-------",
            "x-x-x---x-x-x---x---x---x-------", "x---x-x-x---x---x-x-x-x-x-------", Wave.Saw, 31,
            drive: 0.8f, drumGain: 1.2f),
        // heaviest: fast, phrygian, sixteenth bass
        AudioManager.SoundClips.BossBattle => new(168, 1, "phrygian", "0 1 0 1 5 6 0 0", "5 6 0 0 3 1 4 4",
            "X..x..x.x..x..x.", "....X.......X...", "xxxxxxxxxxxxxxxx",
            "X.x.x..xX.x.x..x", "....X.......X..X", "x.xxx.xxx.xxx.xo",
            "xxxxxxxxoxxxxxxo", "xxoxxxoxxxoxx5o5", "x-x-x-x-x-x-x-x-", "x---x---x---x---",
            "x-x-x-x-x---x---x-x-x-x-x-------", "x--x--x-x--x--x-x---x---x-------", Wave.Square, 41,
            drive: 1.4f, bassWave: Wave.Square, drumGain: 1.3f),
        // the three normal battles: a square over four on the floor; a saw over a broken beat; a triangle at a march
        AudioManager.SoundClips.Battle1 => new(132, 9, "minor", "0 5 2 6 0 5 3 4", "3 4 0 5 3 4 6 6",
            "x...x...x...x...", "....x.......x...", "..x...x...x...x.",
            "x...x...x...x...", "....x.......x...", "x.xox.xox.xox.xo",
            "x.xox.xox.xox.xo", "x.xox.xo5.5o5.5o", "..x...x...x...x.", "x---x---x---x---",
            "x-x.x-x-x---x.x-x-x.x-x-x-------", "x---x---x-x-x---x---x---x-x-x---", Wave.Square, 51),
        AudioManager.SoundClips.Battle2 => new(150, 6, "minor", "0 3 4 0 0 3 6 4", "5 6 0 0 5 6 4 4",
            "x.....x...x.....", "....x.......x..x", "x.xxx.xxx.xxx.xx",
            "x.....x.x.x...x.", "....x..x....x..x", "xxxxxxxxxxxxxxxx",
            "x..x..x...x..x..", "x..o..x...5..o..", "x-----x---x-----", "x--x--x---x--x--",
            "x--x--x-x-------x--x--x-x-x-x---", "x-x-x-x-x-x-x---x-x-x-x-x-------", Wave.Saw, 61),
        AudioManager.SoundClips.Battle3 => new(116, 3, "major", "0 3 4 5 0 3 4 4", "5 3 0 4 5 3 4 4",
            "x..x......x.....", "....x..x....x...", "x.x.x.x.x.x.x.x.",
            "x..x..x...x..x..", "....x..x....x.xx", "x.xxx.xxx.xxx.xx",
            "x...5...x...5...", "x.5.x.5.x.5.o.5.", "x---------------", "x-x---x-x---x---",
            "x---x-x-x---x---x-x-x-x-x---x---", "x-xxx---x-xxx---x---x---x-------", Wave.Triangle, 71,
            bassWave: Wave.Square, leadGain: 1.25f),
        // the ending: warm, major, unhurried
        AudioManager.SoundClips.Ending => new(96, 0, "major", "0 5 3 4 0 5 3 4", "3 4 2 5 3 4 0 0",
            "x.......x.......", "....x.......x...", "..x...x...x...x.",
            "x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x.",
            "x-------5-------", "x---5---x---5---", "x---------------", "x-------x-------",
            "x-----x-x---x---x-----------....", "x---x---x-------x---x---x-------", Wave.Triangle, 81,
            drumGain: 0.7f),
        // the victory fanfare plays once and rings out
        AudioManager.SoundClips.EndBattle => new(126, 7, "major", "0 3 4 0", "",
            "x...x...x...x...", "x.x.x.x.x.x.xxxx", "x.x.x.x.x.x.x.x.",
            "", "", "",
            "x---x---x---x---", "", "x---x---x---x---", "",
            "x-x-x-x-x-------x-x-x-x-x-------", "", Wave.Square, 91,
            loops: false, tune: "0 2 4 7 4 3 4 5 6 7"),
        _ => throw new ArgumentOutOfRangeException(nameof(clip)),
    };
}
