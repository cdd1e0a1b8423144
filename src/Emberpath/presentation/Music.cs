namespace Emberpath.Presentation;

/// <summary>
/// How one part of a track sounds: its oscillator, how its low-pass opens with the envelope, its
/// envelope, its vibrato, where it stands in the field (−1 left … 1 right) and how much of it goes to the room.
/// </summary>
public sealed record Timbre(Wave wave, float gain, float pan = 0f, float send = 0.4f,
    float bright = 5f, float opens = 8f, float attack = 0.01f, float decay = 0.25f, float sustain = 0.7f, float release = 0.12f,
    float vibrato = 0f, float detune = 0f, int octave = 0);

/// <summary>A track's drum kit: how deep and long its kick, how its snare rattles, how bright and long its hats.</summary>
public sealed record Kit(float kickHz = 48f, float kickDrop = 115f, float kickDecay = 0.16f, float snareHz = 190f,
    float snareBand = 2200f, float snareDecay = 0.09f, float hatHz = 7000f, float hatDecay = 0.022f, float hatPan = 0.35f, float gain = 1f);

/// <summary>
/// A stretch of a track: its chords (a scale degree a bar, "a,b" for two in a bar), its tune and
/// counter-melody written as notes, and which parts play: k kick, s snare, h hats, b bass, p pad, a arpeggio,
/// c counter-melody, l lead.
/// </summary>
public sealed record Section(string name, string chords, string lead, string counter = "", string parts = "kshbpacl")
{
    public int Bars => chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
}

/// <summary>
/// A track's score: key, tempo, its kit and the timbres of its parts, the one-bar patterns its drums, bass,
/// pad and arpeggio follow (16 steps a bar), its sections and the form they are played in ("A A B A"; "A=kbl"
/// plays A with only those parts). A score prints all its fields, which keys the cache of rendered tracks.
/// Notes are written "degree:steps" (degree 0 the key's root, 7 an octave up, "r" a rest), bars between '|'.
/// </summary>
public sealed record Score(
    int bpm, int tonic, string mode, Kit kit,
    Timbre lead, Timbre counter, Timbre pad, Timbre bass, Timbre arp,
    string kick, string snare, string hat, string fill,
    string bassPattern, string padPattern, string arpPattern,
    Section[] sections, string form,
    bool loops = true, float drive = 0f, float room = 0.78f, int echoSteps = 3)
{
    /// <summary>Where a sixteenth-note step falls, in samples from the track's start.</summary>
    public int SampleAt(int steps) => (int)Math.Round(steps * StepSeconds * Synth.SampleRate);
    public double StepSeconds => 15.0 / bpm;
    public int Bars => Played().Sum(p => p.section.Bars);
    /// <summary>One pass in frames; a one-shot rings on for its tail.</summary>
    public int Length => SampleAt(Bars * 16) + (loops ? 0 : Arranger.TailSamples);

    /// <summary>The form's sections in order, each with the parts it plays this time.</summary>
    public IEnumerable<(Section section, string parts)> Played()
    {
        foreach (var token in form.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = token.Split('=')[0];
            var section = sections.FirstOrDefault(s => s.name == name) ?? throw new FormatException($"The form names a section {name} the score does not have.");
            yield return (section, token.Contains('=') ? token[(token.IndexOf('=') + 1)..] : section.parts);
        }
    }
}

/// <summary>Turns a score into stereo sound: notes on a dry pair and a send into a stereo echo and room; a loop's tails wrap into its start.</summary>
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
        ["mixolydian"] = new[] { 0, 2, 4, 5, 7, 9, 10 },
    };

    /// <summary>The dry left and right and the room's send; a loop's notes that run past its end go on at its start.</summary>
    sealed class Buses(int n, bool wrap)
    {
        public readonly float[] left = new float[n], right = new float[n], send = new float[n];
        public uint noise = 0x9E3779B9;

        /// <summary>A mono sound placed by its pan gains; what goes to the room leaves the dry side.</summary>
        public void Add(int i, float x, (float l, float r) pan, float toRoom)
        {
            if (i >= left.Length) { if (!wrap) return; i %= left.Length; }
            float dry = 1 - toRoom * 0.5f;
            left[i] += x * pan.l * dry;
            right[i] += x * pan.r * dry;
            send[i] += x * toRoom;
        }

        public void Add(int i, float l, float r, float toRoom)
        {
            if (i >= left.Length) { if (!wrap) return; i %= left.Length; }
            float dry = 1 - toRoom * 0.5f;
            left[i] += l * dry; right[i] += r * dry; send[i] += (l + r) * 0.5f * toRoom;
        }
    }

    /// <summary>Equal-power pan gains: a part keeps its loudness wherever it stands.</summary>
    static (float l, float r) Pan(float pan)
    {
        float a = (pan + 1) * MathF.PI / 4;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>A note as written: its degree (null for a rest), where it starts and how many steps it lasts.</summary>
    public readonly record struct Note(int? degree, int step, int steps);

    /// <summary>The notes of a written line, checked bar by bar against the section's length.</summary>
    public static List<Note> Notes(string line, int bars, string what)
    {
        var notes = new List<Note>();
        if (line.Trim().Length == 0) return notes;
        var barTexts = line.Split('|');
        if (barTexts.Length != bars) throw new FormatException($"{what} has {barTexts.Length} bars, not {bars}.");
        int at = 0;
        for (int b = 0; b < barTexts.Length; b++)
        {
            int inBar = 0;
            foreach (var token in barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                if (parts.Length != 2 || !int.TryParse(parts[1], out int steps) || steps <= 0) throw new FormatException($"{what}: \"{token}\" is not degree:steps.");
                int? degree = parts[0] == "r" ? null : int.TryParse(parts[0], out int d) ? d : throw new FormatException($"{what}: \"{token}\" has no degree.");
                notes.Add(new Note(degree, at + inBar, steps));
                inBar += steps;
            }
            if (inBar != 16) throw new FormatException($"{what}: bar {b + 1} lasts {inBar} steps, not 16.");
            at += 16;
        }
        return notes;
    }

    public static (float[] left, float[] right) Render(Score s)
    {
        int pass = s.SampleAt(s.Bars * 16);
        var b = new Buses(s.loops ? pass : pass + TailSamples, s.loops);
        var scale = Modes[s.mode];
        int bar0 = 0;
        var played = s.Played().ToList();
        for (int k = 0; k < played.Count; k++)
        {
            var (sec, parts) = played[k];
            var chords = sec.chords.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(c => c.Split(',').Select(int.Parse).ToArray()).ToArray();
            bool ends = k == played.Count - 1;
            for (int bar = 0; bar < chords.Length; bar++)
            {
                int at = bar0 + bar;
                bool last = bar == chords.Length - 1;
                Drums(s, b, at, parts, last && (s.loops || !ends));
                for (int c = 0; c < chords[bar].Length; c++)
                {
                    int from = c * 16 / chords[bar].Length, to = (c + 1) * 16 / chords[bar].Length;
                    if (parts.Contains('b')) Bass(s, b, scale, at, chords[bar][c], from, to);
                    if (parts.Contains('p')) Pad(s, b, scale, at, chords[bar][c], from, to, last && ends && !s.loops);
                    if (parts.Contains('a')) Arp(s, b, scale, at, chords[bar][c], from, to);
                }
            }
            if (parts.Contains('l')) Line(s, b, scale, bar0, Notes(sec.lead, chords.Length, $"{sec.name}'s lead"), s.lead, ends && !s.loops);
            if (parts.Contains('c')) Line(s, b, scale, bar0, Notes(sec.counter, chords.Length, $"{sec.name}'s counter-melody"), s.counter, false);
            bar0 += chords.Length;
        }
        return Mix(s, b);
    }

    /// <summary>Dry plus wet, the wet from an echo that answers left then right and a room a little different on each side.</summary>
    static (float[], float[]) Mix(Score s, Buses b)
    {
        int n = b.left.Length;
        var roomL = new Room(s.room, 0.4f, 0);
        var roomR = new Room(s.room, 0.4f, 23);
        int echoLength = s.SampleAt(s.echoSteps), halfway = echoLength / 2;
        var echo = new float[echoLength];
        int e = 0;
        var tone = new Svf();
        // a loop's last seconds first fill the echo and the room, so the kept pass starts in their steady state
        int warm = s.loops ? Math.Min(n, 8 * Synth.SampleRate) : 0;
        var outL = b.left; var outR = b.right; // written in place on the kept pass: each sample reads only its own dry
        float g = Svf.G(3500f);
        for (int k = -warm; k < n; k++)
        {
            int i = k < 0 ? k + n : k;
            float x = b.send[i];
            // the echo's repeats answer on alternate sides: left a whole delay late, right half of one
            float delayed = echo[e], between = echo[(e + halfway) % echoLength];
            echo[e] = x + tone.LowPassG(delayed, g, 1f / 0.6f) * 0.38f;
            if (++e == echoLength) e = 0;
            float wetL = roomL.Step(x * 0.6f + delayed * 0.5f), wetR = roomR.Step(x * 0.6f + between * 0.5f);
            float echoL = delayed * 0.3f, echoR = between * 0.3f;
            if (k >= 0)
            {
                outL[i] += x * 0.35f + wetL * 0.85f + echoL;
                outR[i] += x * 0.35f + wetR * 0.85f + echoR;
            }
        }
        if (!s.loops) // a one-shot's last echoes fade to nothing by its end
            for (int i = n - TailSamples / 5; i < n; i++) { float f = (n - i) / (float)(TailSamples / 5); outL[i] *= f; outR[i] *= f; }
        if (s.drive > 0) { Drive(outL, s.drive, s.loops); Drive(outR, s.drive, s.loops); }
        return (outL, outR);
    }

    const int Over = 4, DriveTaps = 24; // 4× oversampling; each of the four phases 24 taps long
    static readonly float[] DriveFilter = DriveKernel();

    /// <summary>A windowed-sinc low-pass at the original band's edge, for the 4× rate, with a gain of 4 (zeros stuffed in).</summary>
    static float[] DriveKernel()
    {
        int length = Over * DriveTaps;
        var h = new float[length];
        double centre = (length - 1) / 2.0, cut = 0.42 / Over;
        for (int j = 0; j < length; j++)
        {
            double d = j - centre;
            double sinc = Math.Abs(d) < 1e-9 ? 2 * cut : Math.Sin(2 * Math.PI * cut * d) / (Math.PI * d);
            double u = 2 * Math.PI * (j + 0.5) / length; // a four-term window: its side lobes 92 dB down
            double window = 0.35875 - 0.48829 * Math.Cos(u) + 0.14128 * Math.Cos(2 * u) - 0.01168 * Math.Cos(3 * u);
            h[j] = (float)(sinc * window * Over);
        }
        return h;
    }

    /// <summary>A rounded tanh: smooth to ±1 at ±3, and cheap enough to run four times a sample.</summary>
    public static float Saturate(float x)
    {
        if (x >= 3) return 1; if (x <= -3) return -1;
        float x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>
    /// The drive of the fiercer tracks, run at four times the rate so the harmonics it adds past half the
    /// rate are filtered away instead of folding back; a loop is driven around its seam.
    /// </summary>
    public static void Drive(float[] x, float amount, bool loop)
    {
        int n = x.Length, length = DriveFilter.Length;
        // the input with what comes before its start: a loop's own end, a one-shot's silence
        int head = DriveTaps * 3;
        var input = new float[head + n];
        for (int i = 0; i < head; i++) input[i] = loop ? x[((i - head) % n + n) % n] : 0f;
        Array.Copy(x, 0, input, head, n);
        // each phase's taps, newest input first
        var phases = new float[Over][];
        for (int p = 0; p < Over; p++) { phases[p] = new float[DriveTaps]; for (int t = 0; t < DriveTaps; t++) phases[p][t] = DriveFilter[p + t * Over]; }
        var driven = new float[2 * length]; // the 4× signal twice over, so the last taps read straight
        int r = 0;
        float pre = 1 + amount, post = 1f / (1 + amount * 0.6f) / Over;
        for (int i = DriveTaps; i < head + n; i++)
        {
            for (int p = 0; p < Over; p++)
            {
                // the 4× sample between input i and i+1: the stuffed zeros make each phase a short filter
                var taps = phases[p];
                float u = 0;
                for (int t = 0; t < DriveTaps; t++) u += input[i - t] * taps[t];
                float v = Saturate(u * pre);
                driven[r] = v; driven[r + length] = v;
                if (++r == length) r = 0;
            }
            if (i < head) continue;
            // r is the oldest of the last `length`; the kernel is symmetric, so it runs either way
            float y = 0;
            for (int j = 0; j < length; j++) y += driven[r + j] * DriveFilter[j];
            x[i - head] = y * post;
        }
    }

    static int Step(Score s, int bar, int step) => s.SampleAt(bar * 16 + step);

    static void Drums(Score s, Buses b, int bar, string parts, bool fill)
    {
        float g = s.kit.gain;
        string snare = fill && parts.Contains('s') ? s.fill : s.snare;
        for (int i = 0; i < 16; i++)
        {
            int at = Step(s, bar, i);
            if (parts.Contains('k') && i < s.kick.Length && s.kick[i] != '.') Kick(s.kit, b, at, (s.kick[i] == 'X' ? 1f : 0.8f) * g);
            if (parts.Contains('s') && i < snare.Length && snare[i] != '.') Snare(s.kit, b, at, (snare[i] == 'X' ? 1f : 0.7f) * g);
            if (parts.Contains('h') && i < s.hat.Length && s.hat[i] != '.') Hat(s.kit, b, at, s.hat[i] == 'o', (i % 4 == 0 ? 1f : 0.7f) * g);
        }
    }

    static readonly (float l, float r) Centre = Pan(0f), SnarePlace = Pan(-0.08f);

    /// <summary>A sine whose pitch drops to the kit's depth, with a short click on top.</summary>
    static void Kick(Kit kit, Buses b, int at, float vel)
    {
        int n = (int)(kit.kickDecay * 2f * Synth.SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate, fade = 1f - i / (float)n;
            float hz = kit.kickHz + kit.kickDrop * MathF.Exp(-t / 0.035f);
            phase += hz / Synth.SampleRate;
            float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / kit.kickDecay) * fade * fade;
            float click = Synth.Noise(ref b.noise) * MathF.Exp(-t / 0.004f) * 0.25f;
            b.Add(at + i, (MathF.Sin((float)(phase * MathF.Tau)) + click) * env * 0.55f * vel, Centre, 0f);
        }
    }

    static void Snare(Kit kit, Buses b, int at, float vel)
    {
        int n = (int)(kit.snareDecay * 3.2f * Synth.SampleRate);
        var body = new Svf();
        double phase = 0;
        float g = Svf.G(kit.snareBand);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate, fade = 1f - i / (float)n;
            phase += (kit.snareHz - 30f * t / 0.28f) / Synth.SampleRate;
            float tone = MathF.Sin((float)(phase * MathF.Tau)) * MathF.Exp(-t / 0.045f);
            float rattle = body.BandPassG(Synth.Noise(ref b.noise), g, 1f / 0.7f) * MathF.Exp(-t / kit.snareDecay);
            float v = (tone * 0.5f + rattle * 1.1f) * MathF.Min(1f, t / 0.0008f) * fade * fade * 0.5f * vel;
            b.Add(at + i, v, SnarePlace, 0.3f);
        }
    }

    static void Hat(Kit kit, Buses b, int at, bool open, float vel)
    {
        float decay = open ? kit.hatDecay * 5f : kit.hatDecay;
        int n = (int)(decay * 4f * Synth.SampleRate);
        var air = new Svf();
        float g = Svf.G(kit.hatHz);
        var place = Pan(kit.hatPan);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate, fade = 1f - i / (float)n;
            float v = air.HighPassG(Synth.Noise(ref b.noise), g, 1f / 0.8f) * MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.0005f) * fade * 0.22f * vel;
            b.Add(at + i, v, place, 0.1f);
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

    /// <summary>A written degree as a midi note: degree 0 is the key's root at or above middle C.</summary>
    static int LinePitch(Score s, int[] scale, int degree, int octave)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int home = 60 + ((s.tonic - 60) % 12 + 12) % 12;
        return home + 12 * (oct + octave) + scale[degree - oct * 7];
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

    /// <summary>Bass pattern: x root, o octave, 5 fifth, 3 third, - hold, . rest; only the onsets within this chord's steps.</summary>
    static void Bass(Score s, Buses b, int[] scale, int bar, int chord, int from, int to)
    {
        foreach (var (step, len, c) in Events(s.bassPattern))
        {
            if (step < from || step >= to) continue;
            int degree = chord + c switch { '5' => 4, '3' => 2, _ => 0 };
            int midi = Pitch(s, scale, degree, 36) + (c == 'o' ? 12 : 0) + 12 * s.bass.octave;
            Tone(b, Step(s, bar, step), s.bass, midi, (float)(Math.Min(len, to - step) * s.StepSeconds) * 0.9f, 1f);
        }
    }

    /// <summary>A chord of three tones held or struck on the pattern's onsets, its two oscillators set apart left and right.</summary>
    static void Pad(Score s, Buses b, int[] scale, int bar, int chord, int from, int to, bool ring)
    {
        foreach (var (step, len, _) in Events(s.padPattern))
        {
            if (step < from || step >= to) continue;
            float gate = (float)(Math.Min(len, to - step) * s.StepSeconds) * (ring ? 1.3f : 0.95f);
            foreach (int k in new[] { 0, 2, 4 })
                Tone(b, Step(s, bar, step), s.pad, Pitch(s, scale, chord + k, 55) + 12 * s.pad.octave, gate, 1f);
        }
    }

    /// <summary>Arpeggio pattern: 1–4 the chord's root, third, fifth and octave, - hold, . rest.</summary>
    static void Arp(Score s, Buses b, int[] scale, int bar, int chord, int from, int to)
    {
        foreach (var (step, len, c) in Events(s.arpPattern))
        {
            if (step < from || step >= to || c is < '1' or > '4') continue;
            int k = c - '1';
            int midi = Pitch(s, scale, chord + (k == 3 ? 0 : k * 2), 67) + (k == 3 ? 12 : 0) + 12 * s.arp.octave;
            Tone(b, Step(s, bar, step), s.arp, midi, (float)(len * s.StepSeconds) * 0.8f, (step % 4 == 0 ? 1f : 0.8f));
        }
    }

    /// <summary>A written line; a one-shot's last note rings on.</summary>
    static void Line(Score s, Buses b, int[] scale, int bar0, List<Note> notes, Timbre timbre, bool ringLast)
    {
        for (int i = 0; i < notes.Count; i++)
        {
            if (notes[i].degree is not int degree) continue;
            float gate = (float)(notes[i].steps * s.StepSeconds) * (ringLast && i == notes.Count - 1 ? 2.2f : 0.92f);
            Tone(b, Step(s, bar0, notes[i].step), timbre, LinePitch(s, scale, degree, timbre.octave), gate, notes[i].step % 4 == 0 ? 1f : 0.85f);
        }
    }

    /// <summary>One pitched note: an oscillator (two, slightly apart and set left and right, when detuned) through a low-pass that opens with the envelope.</summary>
    static void Tone(Buses b, int at, Timbre tb, int midi, float gate, float velocity)
    {
        float hz = Synth.Hz(midi);
        var env = new Adsr(tb.attack, tb.decay, tb.sustain, tb.release);
        int n = (int)((gate + tb.release) * Synth.SampleRate) + 1;
        var f1 = new Svf(); var f2 = new Svf();
        double p1 = 0, p2 = 0.37;
        float spread = MathF.Pow(2f, tb.detune / 12f), gain = tb.gain * velocity;
        var (l, r) = Pan(tb.pan);
        float g = 0;
        // the envelope, the filter and the vibrato move every 16 samples (the envelope in straight lines between):
        // smooth to the ear, a fraction of the cost
        const int Control = 16;
        float wobble = 1f, level = 0, slope = 0;
        for (int i = 0; i < n; i++)
        {
            if (i % Control == 0)
            {
                float t = i / (float)Synth.SampleRate;
                level = env.Level(t, gate);
                slope = (env.Level(t + Control / (float)Synth.SampleRate, gate) - level) / Control;
                wobble = tb.vibrato > 0 && t > 0.18f ? MathF.Pow(2f, tb.vibrato / 12f * MathF.Sin(MathF.Tau * 5.2f * t) * MathF.Min(1f, (t - 0.18f) * 3f)) : 1f;
                g = Svf.G(MathF.Min(hz * (tb.bright + tb.opens * level), 16000f));
            }
            else level += slope;
            float f = hz * wobble, dt1 = f / Synth.SampleRate, dt2 = f * spread / Synth.SampleRate;
            float x1 = f1.LowPassG(Synth.Osc(tb.wave, (float)p1, dt1), g, 1f / 0.75f) * level * gain;
            p1 += dt1; if (p1 >= 1) p1 -= 1;
            if (tb.detune > 0)
            {
                // the two oscillators on either side of the part's place: width, and the fold-down only thickens
                float x2 = f2.LowPassG(Synth.Osc(tb.wave, (float)p2, dt2), g, 1f / 0.75f) * level * gain;
                p2 += dt2; if (p2 >= 1) p2 -= 1;
                float w = 0.35f;
                b.Add(at + i, (x1 * (0.5f + w) + x2 * (0.5f - w)) * l * 1.2f, (x2 * (0.5f + w) + x1 * (0.5f - w)) * r * 1.2f, tb.send);
            }
            else b.Add(at + i, x1 * l, x1 * r, tb.send);
        }
    }
}
