namespace Emberpath.Presentation;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>One voice of an effect: a waveform swept in pitch under an attack-decay envelope; a noise voice is
/// coloured by a low-pass swept from <paramref name="startHz"/> to <paramref name="endHz"/> (1 keeps the old 6 kHz).</summary>
public readonly record struct Voice(Wave wave, float startHz, float endHz, float seconds, float attack = 0.005f, float volume = 0.6f, float delay = 0f);

/// <summary>Attack, decay to a sustain level, release: every segment starts where the last one ended.</summary>
public readonly record struct Adsr(float attack, float decay, float sustain, float release)
{
    /// <summary>The level <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        float u = (t - gate) / release;
        return u >= 1 ? 0 : Held(gate) * (1 - u) * (1 - u);
    }

    float Held(float t)
    {
        if (t < attack) return t / attack;
        float d = (t - attack) / decay;
        return sustain + (1 - sustain) * MathF.Exp(-3f * d);
    }
}

/// <summary>The game's own synthesiser: effects are rendered to 16-bit mono PCM, tracks to interleaved stereo.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>How long the voices of an effect sound together, in samples.</summary>
    public static int Length(Voice[] voices)
    {
        float total = 0;
        foreach (var v in voices) total = MathF.Max(total, v.delay + v.seconds);
        return (int)(total * SampleRate) + 1;
    }

    /// <summary>An effect's voices mixed (before mastering).</summary>
    public static float[] Render(Voice[] voices)
    {
        var mix = new float[Length(voices)];
        uint noise = 0x12345678;
        foreach (var v in voices)
        {
            int start = (int)(v.delay * SampleRate), n = (int)(v.seconds * SampleRate);
            double phase = 0;
            float attack = MathF.Max(v.attack, 0.001f);
            var tone = new Svf();
            for (int i = 0; i < n && start + i < mix.Length; i++)
            {
                float t = i / (float)SampleRate, u = i / (float)n;
                float hz = v.startHz * MathF.Pow(v.endHz / v.startHz, u);
                float dt = hz / SampleRate;
                float s = v.wave == Wave.Noise ? tone.LowPass(Noise(ref noise), v.startHz <= 1 ? 6000f : hz, 0.7f) : Osc(v.wave, (float)phase, dt);
                phase += dt;
                if (phase >= 1) phase -= 1;
                // rises over the attack, then falls smoothly to nothing by the voice's end
                float env = t < attack ? t / attack : Square(1f - (t - attack) / (v.seconds - attack));
                mix[start + i] += s * env * v.volume;
            }
        }
        return mix;
    }

    static float Square(float x) => x <= 0 ? 0 : x * x;

    public static float Noise(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return (state >> 8) / (float)(1 << 23) - 1f;
    }

    /// <summary>One sample of a waveform at phase <paramref name="p"/> (0..1) stepping <paramref name="dt"/> a sample;
    /// the square's and saw's jumps are smoothed (PolyBLEP), the triangle's corners by the step's integral
    /// (PolyBLAMP), so they do not fold back as aliases.</summary>
    public static float Osc(Wave wave, float p, float dt)
    {
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(p * MathF.Tau);
            case Wave.Triangle:
            {
                // the slope turns by 8 a cycle at each corner: up at the half, down at the start
                float q = p + 0.5f; if (q >= 1) q -= 1;
                return 4f * MathF.Abs(p - 0.5f) - 1f + 8f * dt * (Blamp(q, dt) - Blamp(p, dt));
            }
            case Wave.Saw: return 2f * p - 1f - Blep(p, dt);
            case Wave.Square:
            {
                float q = p + 0.5f; if (q >= 1) q -= 1;
                return (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep(q, dt);
            }
            default: return 0;
        }
    }

    /// <summary>
    /// The correction of a jump of 2 at phase 0: a cubic B-spline's smooth step minus the hard one, spread
    /// over two samples on each side of the jump (the one just past and the one just ahead).
    /// </summary>
    static float Blep(float p, float dt)
    {
        float after = p / dt, before = (1f - p) / dt;
        float r = 0;
        if (after < 2f) r += Residual(after);
        if (before < 2f) r += Residual(-before);
        return 2f * r;
    }

    /// <summary>The correction of a corner at phase 0, in units of the slope's turn a sample.</summary>
    static float Blamp(float p, float dt)
    {
        float after = p / dt, before = (1f - p) / dt;
        float r = 0;
        if (after < 2f) r += Ramp(after);
        if (before < 2f) r += Ramp(before); // the smoothed ramp's residual is even about its corner
        return r;
    }

    const int StepTable = 1024;
    /// <summary>The smooth step minus the hard step, tabled over −2..2 samples from the jump.</summary>
    static readonly float[] Steps = SmoothSteps();

    static float Residual(float x)
    {
        float f = (x + 2f) * (StepTable / 4f);
        int i = Math.Clamp((int)f, 0, StepTable - 1);
        float a = Steps[i], b = Steps[i + 1];
        return a + (b - a) * (f - i) - (x >= 0 ? 1f : 0f);
    }

    /// <summary>The smooth ramp minus the hard one (the step residual's running sum), tabled over 0..2 samples past the corner.</summary>
    static readonly float[] Ramps = SmoothRamps();

    static float Ramp(float x)
    {
        float f = x * (StepTable / 2f);
        int i = Math.Clamp((int)f, 0, StepTable - 1);
        float a = Ramps[i], b = Ramps[i + 1];
        return a + (b - a) * (f - i);
    }

    static float[] SmoothRamps()
    {
        // the residual integrated from −2: at the corner it is the ramp's largest error, gone by 2 samples past
        const int fine = 64;
        var table = new float[StepTable + 1];
        double sum = 0, h = 4.0 / (StepTable * 2 * fine);
        int half = StepTable * fine; // integration steps over −2..0
        for (int k = 0; k < 2 * half; k++)
        {
            double x = -2 + (k + 0.5) * h;
            int j = k - half;
            if (j >= 0 && j % fine == 0) table[j / fine] = (float)sum;
            sum += Residual((float)x) * h;
        }
        table[StepTable] = (float)sum;
        return table;
    }

    static float[] SmoothSteps()
    {
        static double Spline(double x)
        {
            x = Math.Abs(x);
            return x < 1 ? 2.0 / 3 - x * x + x * x * x / 2 : x < 2 ? (2 - x) * (2 - x) * (2 - x) / 6 : 0;
        }
        var table = new float[StepTable + 1];
        const int fine = 64;
        double sum = 0, h = 4.0 / (StepTable * fine);
        for (int i = 0; i < StepTable; i++)
        {
            table[i] = (float)sum;
            for (int k = 0; k < fine; k++) sum += Spline(-2 + (i * fine + k + 0.5) * h) * h; // the spline's area is 1
        }
        table[StepTable] = 1f;
        return table;
    }

    /// <summary>The frequency of a midi note (69 is A4, 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Two channels as interleaved 16-bit PCM, left first.</summary>
    public static short[] Pcm(float[] left, float[] right)
    {
        var pcm = new short[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = (short)MathF.Round(Math.Clamp(left[i], -1f, 1f) * 32767f);
            pcm[2 * i + 1] = (short)MathF.Round(Math.Clamp(right[i], -1f, 1f) * 32767f);
        }
        return pcm;
    }

    /// <summary>Samples as 16-bit PCM (already mastered under full scale).</summary>
    public static short[] Pcm(float[] x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(x[i], -1f, 1f) * 32767f);
        return pcm;
    }
}

/// <summary>A state-variable filter (trapezoidal), steady under fast cutoff changes.</summary>
public struct Svf
{
    float ic1, ic2;

    /// <summary>The filter's coefficient for a cutoff: worked out once where the cutoff holds still.</summary>
    public static float G(float hz) => MathF.Tan(MathF.PI * MathF.Min(hz, Synth.SampleRate * 0.45f) / Synth.SampleRate);

    float Step(float x, float g, float k, out float band, out float high)
    {
        float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
        float v3 = x - ic2, v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1; ic2 = 2 * v2 - ic2;
        band = v1; high = x - k * v1 - v2;
        return v2;
    }

    public float LowPass(float x, float hz, float q) => Step(x, G(hz), 1f / q, out _, out _);
    public float BandPass(float x, float hz, float q) { Step(x, G(hz), 1f / q, out var b, out _); return b; }
    public float HighPass(float x, float hz, float q) { Step(x, G(hz), 1f / q, out _, out var h); return h; }
    /// <summary>The same filters from a coefficient <see cref="G"/> and a damping 1/q.</summary>
    public float LowPassG(float x, float g, float k) => Step(x, g, k, out _, out _);
    public float BandPassG(float x, float g, float k) { Step(x, g, k, out var b, out _); return b; }
    public float HighPassG(float x, float g, float k) { Step(x, g, k, out _, out var h); return h; }
}

/// <summary>A small room: four damped combs in parallel, then two all-passes, shared by a track's voices.
/// Its sizes are the same at any rate; a stretch of a few samples gives the other side its own room.</summary>
public sealed class Room
{
    static readonly int[] CombLengths = { 557, 593, 641, 677 }, PassLengths = { 277, 211 };
    readonly float[][] combs, passes;
    readonly int[] ci = new int[4], pi = new int[2];
    readonly float[] damp = new float[4];
    readonly float feedback, damping;

    public Room(float feedback = 0.8f, float damping = 0.35f, int stretch = 0)
    {
        this.feedback = feedback; this.damping = damping;
        int Scaled(int n) => n * Synth.SampleRate / 22050 + stretch;
        combs = CombLengths.Select(n => new float[Scaled(n)]).ToArray();
        passes = PassLengths.Select(n => new float[Scaled(n) - stretch]).ToArray();
    }

    public float Step(float x)
    {
        float o = 0;
        for (int c = 0; c < 4; c++)
        {
            var buf = combs[c];
            float y = buf[ci[c]];
            damp[c] = y * (1 - damping) + damp[c] * damping;
            buf[ci[c]] = x + damp[c] * feedback;
            if (++ci[c] == buf.Length) ci[c] = 0;
            o += y;
        }
        o *= 0.25f;
        for (int p = 0; p < 2; p++)
        {
            var buf = passes[p];
            float b = buf[pi[p]];
            buf[pi[p]] = o + b * 0.5f;
            o = b - o * 0.5f;
            if (++pi[p] == buf.Length) pi[p] = 0;
        }
        return o;
    }
}
