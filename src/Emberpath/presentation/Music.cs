namespace Emberpath.Presentation;

/// <summary>
/// A track's score: key, tempo, two sections of chords (one scale degree a bar) and the patterns its
/// drums, bass, pad and lead follow (16 steps a bar). The lead's tune grows from a seeded two-bar motif,
/// repeated over the chords and closed on the key's root, so a track has themes without note lists.
/// A score prints all its fields, which keys the cache of rendered tracks.
/// </summary>
public sealed record Score(
    int bpm, int tonic, string mode,
    string chordsA, string chordsB,
    string kickA, string snareA, string hatA,
    string kickB, string snareB, string hatB,
    string bassA, string bassB,
    string padA, string padB,
    string leadA, string leadB,
    Wave lead, int seed,
    bool loops = true, float drive = 0f, Wave bassWave = Wave.Saw, Wave padWave = Wave.Saw,
    float leadGain = 1f, float drumGain = 1f, string tune = "", string fill = "....x...x.x.xxxx")
{
    /// <summary>Where a sixteenth-note step falls, in samples from the track's start.</summary>
    public int SampleAt(int steps) => (int)Math.Round(steps * StepSeconds * Synth.SampleRate);
    public double StepSeconds => 15.0 / bpm;
    public int Bars => Degrees(chordsA).Length + Degrees(chordsB).Length;
    /// <summary>One pass in samples; a one-shot rings on for its tail.</summary>
    public int Length => SampleAt(Bars * 16) + (loops ? 0 : Arranger.TailSamples);
    internal static int[] Degrees(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
}

/// <summary>Turns a score into sound: notes on a dry bus and a send into a shared echo and room, tails folded into the loop's start.</summary>
public static class Arranger
{
    public const int TailSamples = (int)(2.5 * Synth.SampleRate);

    static readonly Dictionary<string, int[]> Modes = new()
    {
        ["major"] = new[] { 0, 2, 4, 5, 7, 9, 11 },
        ["minor"] = new[] { 0, 2, 3, 5, 7, 8, 10 },
        ["dorian"] = new[] { 0, 2, 3, 5, 7, 9, 10 },
        ["phrygian"] = new[] { 0, 1, 3, 5, 7, 8, 10 },
        ["harmonic"] = new[] { 0, 2, 3, 5, 7, 8, 11 },
    };

    sealed class Buses(int n)
    {
        public readonly float[] dry = new float[n], send = new float[n];
        public uint noise = 0x9E3779B9;
    }

    public static float[] Render(Score s)
    {
        int pass = s.SampleAt(s.Bars * 16);
        var b = new Buses(pass + TailSamples);
        b.noise ^= (uint)s.seed * 2654435761u;
        var scale = Modes[s.mode];
        var sections = new[]
        {
            (chords: Score.Degrees(s.chordsA), kick: s.kickA, snare: s.snareA, hat: s.hatA, bass: s.bassA, pad: s.padA, lead: s.leadA),
            (chords: Score.Degrees(s.chordsB), kick: s.kickB, snare: s.snareB, hat: s.hatB, bass: s.bassB, pad: s.padB, lead: s.leadB),
        };
        var rng = new Random(s.seed);
        int bar0 = 0;
        foreach (var sec in sections)
        {
            if (sec.chords.Length == 0) continue;
            for (int bar = 0; bar < sec.chords.Length; bar++)
            {
                int at = bar0 + bar, chord = sec.chords[bar];
                bool last = bar == sec.chords.Length - 1;
                Drums(s, b, at, sec.kick, last && s.loops ? s.fill : sec.snare, sec.hat);
                Bass(s, b, scale, at, chord, sec.bass);
                Pad(s, b, scale, at, chord, sec.pad, last && !s.loops);
            }
            Lead(s, b, scale, bar0, sec.chords, sec.lead, rng);
            bar0 += sec.chords.Length;
        }
        return Mix(s, b, pass);
    }

    /// <summary>Dry plus wet; a loop's tails and echoes wrap around into its start so the seam cannot be heard.</summary>
    static float[] Mix(Score s, Buses b, int pass)
    {
        int n = s.loops ? pass : b.dry.Length;
        if (s.loops)
            for (int i = pass; i < b.dry.Length; i++) { b.dry[i - pass] += b.dry[i]; b.send[i - pass] += b.send[i]; }
        var room = new Room(0.78f, 0.4f);
        int echoLength = s.SampleAt(3);
        var echo = new float[echoLength];
        int e = 0;
        var tone = new Svf();
        var outp = new float[n];
        int laps = s.loops ? 2 : 1; // the first lap fills the echo and the room so the kept lap is their steady state
        for (int lap = 0; lap < laps; lap++)
            for (int i = 0; i < n; i++)
            {
                float x = b.send[i];
                float delayed = echo[e];
                echo[e] = x + tone.LowPass(delayed, 3500f, 0.6f) * 0.38f;
                if (++e == echoLength) e = 0;
                float wet = room.Step(x * 0.6f + delayed * 0.5f);
                outp[i] = b.dry[i] + x * 0.4f + wet * 0.9f + delayed * 0.35f;
            }
        if (!s.loops) // a one-shot's last echoes fade to nothing by its end
            for (int i = n - TailSamples / 5; i < n; i++) outp[i] *= (n - i) / (float)(TailSamples / 5);
        if (s.drive > 0)
            for (int i = 0; i < n; i++) outp[i] = MathF.Tanh(outp[i] * (1 + s.drive)) / (1 + s.drive * 0.6f);
        return outp;
    }

    static int Step(Score s, int bar, int step) => s.SampleAt(bar * 16 + step);

    static void Drums(Score s, Buses b, int bar, string kick, string snare, string hat)
    {
        for (int i = 0; i < 16; i++)
        {
            int at = Step(s, bar, i);
            if (i < kick.Length && kick[i] != '.') Kick(b, at, (kick[i] == 'X' ? 1f : 0.8f) * s.drumGain);
            if (i < snare.Length && snare[i] != '.') Snare(b, at, (snare[i] == 'X' ? 1f : 0.7f) * s.drumGain);
            if (i < hat.Length && hat[i] != '.') Hat(b, at, hat[i] == 'o', (i % 4 == 0 ? 1f : 0.7f) * s.drumGain);
        }
    }

    /// <summary>A sine whose pitch drops from about 160 Hz to 48 Hz, with a short click on top.</summary>
    static void Kick(Buses b, int at, float vel)
    {
        int n = (int)(0.32f * Synth.SampleRate);
        double phase = 0;
        for (int i = 0; i < n && at + i < b.dry.Length; i++)
        {
            float t = i / (float)Synth.SampleRate, fade = 1f - i / (float)n;
            float hz = 48f + 115f * MathF.Exp(-t / 0.035f);
            phase += hz / Synth.SampleRate;
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.16f) * fade * fade;
            float click = Synth.Noise(ref b.noise) * MathF.Exp(-t / 0.004f) * 0.25f;
            b.dry[at + i] += (MathF.Sin((float)(phase * MathF.Tau)) + click) * env * 0.55f * vel;
        }
    }

    static void Snare(Buses b, int at, float vel)
    {
        int n = (int)(0.28f * Synth.SampleRate);
        var body = new Svf();
        double phase = 0;
        for (int i = 0; i < n && at + i < b.dry.Length; i++)
        {
            float t = i / (float)Synth.SampleRate, fade = 1f - i / (float)n;
            phase += (190f - 30f * t / 0.28f) / Synth.SampleRate;
            float tone = MathF.Sin((float)(phase * MathF.Tau)) * MathF.Exp(-t / 0.045f);
            float rattle = body.BandPass(Synth.Noise(ref b.noise), 2200f, 0.7f) * MathF.Exp(-t / 0.09f);
            float v = (tone * 0.5f + rattle * 1.1f) * MathF.Min(1f, t / 0.0008f) * fade * fade * 0.5f * vel;
            b.dry[at + i] += v;
            b.send[at + i] += v * 0.3f;
        }
    }

    static void Hat(Buses b, int at, bool open, float vel)
    {
        float decay = open ? 0.11f : 0.022f;
        int n = (int)((open ? 0.35f : 0.09f) * Synth.SampleRate);
        var air = new Svf();
        for (int i = 0; i < n && at + i < b.dry.Length; i++)
        {
            float t = i / (float)Synth.SampleRate, fade = 1f - i / (float)n;
            float v = air.HighPass(Synth.Noise(ref b.noise), 7000f, 0.8f) * MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.0005f) * fade * 0.22f * vel;
            b.dry[at + i] += v;
        }
    }

    /// <summary>The midi note of a scale degree, placed in the octave window starting at <paramref name="low"/>.</summary>
    static int Pitch(Score s, int[] scale, int degree, int low)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int pc = (s.tonic + scale[degree - oct * 7]) % 12;
        int m = low + ((pc - low) % 12 + 12) % 12;
        return m;
    }

    static int LeadPitch(Score s, int[] scale, int degree)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int home = 60 + ((s.tonic - 60) % 12 + 12) % 12; // the key's root at or above middle C
        return home + 12 * oct + scale[degree - oct * 7];
    }

    /// <summary>Pattern: x root, o octave, 5 fifth, 3 third, - hold, . rest.</summary>
    static void Bass(Score s, Buses b, int[] scale, int bar, int chord, string pattern)
    {
        foreach (var (step, len, c) in Events(pattern))
        {
            int degree = chord + c switch { '5' => 4, '3' => 2, _ => 0 };
            int midi = Pitch(s, scale, degree, 36) + (c == 'o' ? 12 : 0);
            float gate = (float)(len * s.StepSeconds) * 0.9f;
            Tone(b, Step(s, bar, step), s.bassWave, midi, gate, new Adsr(0.004f, 0.15f, 0.6f, 0.06f), 0.34f, 0f,
                cutoffBase: 3f, cutoffEnv: 9f, detune: 0f, vibrato: 0f);
        }
    }

    /// <summary>A chord of three tones (four in a minor key's seventh) held or struck on the pattern's onsets.</summary>
    static void Pad(Score s, Buses b, int[] scale, int bar, int chord, string pattern, bool ring)
    {
        foreach (var (step, len, _) in Events(pattern))
        {
            float gate = (float)(len * s.StepSeconds) * (ring ? 1.3f : 0.95f);
            bool held = len >= 8;
            var env = held ? new Adsr(0.09f, 0.6f, 0.75f, 0.45f) : new Adsr(0.006f, 0.18f, 0.4f, 0.12f);
            foreach (int k in new[] { 0, 2, 4 })
            {
                int midi = Pitch(s, scale, chord + k, 55);
                Tone(b, Step(s, bar, step), s.padWave, midi, gate, env, 0.085f, 0.5f, cutoffBase: 5f, cutoffEnv: 4f, detune: 0.08f, vibrato: 0f);
            }
        }
    }

    /// <summary>The tune: a motif's rhythm over two bars; its pitches a seeded walk along the scale, snapped to the chord on the beat.</summary>
    static void Lead(Score s, Buses b, int[] scale, int bar0, int[] chords, string rhythm, Random rng)
    {
        var onsets = Events(rhythm).ToArray();
        if (onsets.Length == 0) return;
        var fixedTune = s.tune.Length > 0 ? Score.Degrees(s.tune) : null;
        int[] Contour()
        {
            var c = new int[onsets.Length];
            int d = rng.Next(3) * 2;
            for (int i = 0; i < c.Length; i++)
            {
                c[i] = d;
                int move = rng.Next(10) switch { < 3 => -1, < 6 => 1, < 7 => -2, < 8 => 2, < 9 => 3, _ => -3 };
                d = Math.Clamp(d + move, -2, 9);
            }
            return c;
        }
        var motif = Contour();
        var answer = Contour();
        int groups = Math.Max(1, chords.Length / 2);
        int k = 0;
        for (int g = 0; g < groups; g++)
        {
            var contour = g % 4 == 2 ? answer : motif;
            bool closing = g == groups - 1;
            for (int i = 0; i < onsets.Length; i++)
            {
                var (step, len, _) = onsets[i];
                int bar = g * 2 + step / 16;
                if (bar >= chords.Length) break;
                int chord = chords[bar];
                // an answering phrase follows its chord, by the nearest way up or down so the tune keeps its register
                int shift = g % 2 == 1 ? ((chords[g * 2] - chords[0]) % 7 + 10) % 7 - 3 : 0;
                int degree = fixedTune != null ? fixedTune[k++ % fixedTune.Length] : contour[i] + shift;
                if (fixedTune == null && step % 4 == 0) degree = NearestChordTone(degree, chord);
                if (closing && i == onsets.Length - 1)
                {
                    degree = degree > 3 ? 7 : 0; // the section comes home
                    len = Math.Max(len, 32 - step);
                }
                int midi = LeadPitch(s, scale, degree);
                float gate = (float)(len * s.StepSeconds) * 0.92f;
                Tone(b, Step(s, bar0 + g * 2, step), s.lead, midi, gate, new Adsr(0.012f, 0.25f, 0.7f, 0.12f),
                    0.21f * s.leadGain, 0.55f, cutoffBase: 6f, cutoffEnv: 10f, detune: 0f, vibrato: 0.12f);
            }
        }
    }

    static int NearestChordTone(int degree, int chord)
    {
        int best = degree, dist = int.MaxValue;
        for (int o = -14; o <= 14; o++)
        {
            int d = chord + o;
            if (((o % 7) + 7) % 7 is not (0 or 2 or 4)) continue;
            if (Math.Abs(d - degree) < dist) { dist = Math.Abs(d - degree); best = d; }
        }
        return best;
    }

    /// <summary>The onsets of a pattern: step, length in steps (until the next onset or rest) and the onset's letter.</summary>
    static IEnumerable<(int step, int len, char c)> Events(string pattern)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c is '.' or '-') continue;
            int j = i + 1;
            while (j < pattern.Length && pattern[j] == '-') j++;
            yield return (i, j - i, c);
        }
    }

    /// <summary>One pitched note: an oscillator (two, slightly apart, for a pad) through a low-pass that opens with the envelope.</summary>
    static void Tone(Buses b, int at, Wave wave, int midi, float gate, Adsr env, float gain, float send,
        float cutoffBase, float cutoffEnv, float detune, float vibrato)
    {
        float hz = Synth.Hz(midi);
        int n = (int)((gate + env.release) * Synth.SampleRate) + 1;
        var filter = new Svf();
        double p1 = 0, p2 = 0.37;
        float spread = MathF.Pow(2f, detune / 12f);
        for (int i = 0; i < n && at + i < b.dry.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float level = env.Level(t, gate);
            float wobble = vibrato > 0 && t > 0.18f ? MathF.Pow(2f, vibrato / 12f * MathF.Sin(MathF.Tau * 5.2f * t) * MathF.Min(1f, (t - 0.18f) * 3f)) : 1f;
            float f = hz * wobble, dt1 = f / Synth.SampleRate, dt2 = f * spread / Synth.SampleRate;
            float x = Synth.Osc(wave, (float)p1, dt1);
            if (detune > 0) x = 0.5f * (x + Synth.Osc(wave, (float)p2, dt2));
            p1 += dt1; if (p1 >= 1) p1 -= 1;
            p2 += dt2; if (p2 >= 1) p2 -= 1;
            float cutoff = MathF.Min(hz * (cutoffBase + cutoffEnv * level), 9500f);
            float y = filter.LowPass(x, cutoff, 0.75f) * level * gain;
            b.dry[at + i] += y * (1 - send * 0.5f);
            b.send[at + i] += y * send;
        }
    }
}
