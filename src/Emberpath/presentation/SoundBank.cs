namespace Emberpath.Presentation;

/// <summary>One sound of the bank: its length is known at once, its samples are rendered on first need, once per process.</summary>
public sealed class SoundRecipe
{
    public readonly float seconds;
    readonly Lazy<short[]> pcm;
    public SoundRecipe(float seconds, Func<short[]> render) { this.seconds = seconds; pcm = new Lazy<short[]>(render); }
    public short[] Samples => pcm.Value;
    public bool Rendered => pcm.IsValueCreated;
}

/// <summary>
/// The recipes of every effect and track. The bank is shared by every game in the process and read only;
/// a silent device needs just the lengths, so nothing is synthesised unless a real device will play it.
/// </summary>
public static class SoundBank
{
    static readonly SoundRecipe[] effects = Enum.GetValues<AudioManager.EffectClips>().Select(c => Effect(() => EffectVoices(c))).ToArray();
    static readonly SoundRecipe[] tracks = Enum.GetValues<AudioManager.SoundClips>().Select(Music).ToArray();

    public static SoundRecipe Of(AudioManager.EffectClips clip) => effects[(int)clip];
    public static SoundRecipe Of(AudioManager.SoundClips clip) => tracks[(int)clip];

    /// <summary>Renders the whole bank (on a worker thread, while the window opens).</summary>
    public static void RenderAll()
    {
        foreach (var e in effects) _ = e.Samples;
        foreach (var t in tracks) _ = t.Samples;
    }

    static SoundRecipe Effect(Func<Voice[]> voices)
    {
        var v = voices();
        return new SoundRecipe(Synth.Length(v), () => Synth.Render(v));
    }

    static Voice[] EffectVoices(AudioManager.EffectClips clip) => clip switch
    {
        AudioManager.EffectClips.EnemyDamage => new[] { new Voice(Wave.Noise, 1, 1, 0.12f, 0.002f, 0.7f), new Voice(Wave.Square, 220, 90, 0.12f, 0.002f, 0.4f) },
        AudioManager.EffectClips.PlayerDamage => new[] { new Voice(Wave.Saw, 300, 120, 0.18f, 0.002f, 0.5f), new Voice(Wave.Noise, 1, 1, 0.08f, 0.002f, 0.4f) },
        AudioManager.EffectClips.EnemyMagicDamage => new[] { new Voice(Wave.Sine, 1200, 300, 0.25f, 0.005f, 0.5f), new Voice(Wave.Noise, 1, 1, 0.15f, 0.002f, 0.3f) },
        AudioManager.EffectClips.GoodEffect => new[] { new Voice(Wave.Triangle, 660, 660, 0.1f), new Voice(Wave.Triangle, 880, 880, 0.1f, delay: 0.08f), new Voice(Wave.Triangle, 1320, 1320, 0.18f, delay: 0.16f) },
        AudioManager.EffectClips.TankerEffect => new[] { new Voice(Wave.Square, 140, 110, 0.25f, 0.005f, 0.5f), new Voice(Wave.Sine, 70, 60, 0.3f, 0.005f, 0.6f) },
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
        AudioManager.EffectClips.Error => new[] { new Voice(Wave.Square, 110, 110, 0.12f, 0.002f, 0.4f), new Voice(Wave.Square, 110, 110, 0.16f, 0.002f, 0.4f, 0.16f) },
        _ => new[] { new Voice(Wave.Sine, 440, 440, 0.1f) },
    };

    static SoundRecipe Music(AudioManager.SoundClips clip)
    {
        var (melody, bass, step, lead) = Score(clip);
        return new SoundRecipe(Synth.TrackLength(melody, step), () => Synth.Track(melody, bass, step, lead));
    }

    static (string, string, float, Wave) Score(AudioManager.SoundClips clip) => clip switch
    {
        AudioManager.SoundClips.Intro => ("E4 G4 A4 - E4 G4 B4 A4 E4 G4 A4 - G4 E4 D4 -", "A2 - - - E2 - - - A2 - - - G2 - - -", 0.25f, Wave.Triangle),
        AudioManager.SoundClips.Map => ("C5 E5 G5 E5 F5 A5 G5 - E5 D5 C5 D5 E5 - C5 -", "C3 - G2 - F2 - G2 - A2 - E2 - F2 - G2 -", 0.22f, Wave.Triangle),
        AudioManager.SoundClips.StrongBattle => ("D4 F4 A4 D5 C5 A4 F4 A4 D4 F4 G#4 B4 A4 - - -", "D2 D2 D2 D2 A1 A1 A1 A1 D2 D2 D2 D2 A1 A1 C2 C2", 0.14f, Wave.Saw),
        AudioManager.SoundClips.BossBattle => ("C4 C4 D#4 C4 G4 F#4 D#4 C4 C4 D#4 G4 A#4 G4 F#4 D#4 D4", "C2 C2 C2 C2 G#1 G#1 G#1 G#1 F1 F1 F1 F1 G1 G1 G1 G1", 0.13f, Wave.Square),
        AudioManager.SoundClips.Battle1 => ("A4 C5 E5 C5 D5 F5 E5 C5 A4 C5 E5 G5 F5 E5 D5 -", "A2 A2 E2 E2 D2 D2 E2 E2 A2 A2 C3 C3 D2 D2 E2 E2", 0.15f, Wave.Square),
        AudioManager.SoundClips.Battle2 => ("E4 G4 B4 G4 C5 B4 A4 G4 E4 G4 B4 D5 C5 B4 A4 B4", "E2 E2 B1 B1 C2 C2 D2 D2 E2 E2 G2 G2 A2 A2 B1 B1", 0.15f, Wave.Saw),
        AudioManager.SoundClips.Battle3 => ("G4 A#4 D5 A#4 C5 D#5 D5 A#4 G4 A#4 D5 F5 D#5 D5 C5 D5", "G2 G2 D2 D2 D#2 D#2 F2 F2 G2 G2 A#2 A#2 C3 C3 D2 D2", 0.15f, Wave.Square),
        AudioManager.SoundClips.Ending => ("C5 - E5 - G5 - C6 - B5 - G5 - A5 - - -", "C3 - - - E3 - - - F3 - - - G3 - - -", 0.3f, Wave.Triangle),
        AudioManager.SoundClips.EndBattle => ("C5 E5 G5 C6 - G5 C6 - - - - - - - - -", "C3 - - - - - G2 C3 - - - - - - - -", 0.12f, Wave.Square),
        _ => ("C4", "C2", 0.5f, Wave.Triangle),
    };
}
