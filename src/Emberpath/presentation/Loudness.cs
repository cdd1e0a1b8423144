namespace Emberpath.Presentation;

/// <summary>
/// How loud a clip sounds and how high it peaks, measured the broadcast way: K-weighted power summed over
/// the channels in LUFS (400 ms blocks, gated when integrated; 3 s windows for the loudness range) and the
/// true peak between samples (4× oversampled). The bank masters every clip with it, so the tracks and
/// effects sit at their levels whatever their timbre. A clip is one array per channel.
/// </summary>
public static class Loudness
{
    const int Oversample = 4, SincHalf = 12;
    static readonly float[][] Phases = SincPhases();

    public static double Integrated(float[] mono, int sampleRate, bool loop) => Integrated(new[] { mono }, sampleRate, loop);
    public static double MomentaryMax(float[] mono, int sampleRate) => MomentaryMax(new[] { mono }, sampleRate);
    public static double TruePeak(float[] mono, bool loop) => TruePeak(new[] { mono }, loop);

    /// <summary>Integrated loudness (gated 400 ms blocks, 75 % overlap); a loop is measured around its seam.</summary>
    public static double Integrated(float[][] x, int sampleRate, bool loop) => Gated(Windows(x, sampleRate, loop, 4), -10, out _);

    /// <summary>The loudest 400 ms of a short sound (silence past its end counts): how loud an effect feels.</summary>
    public static double MomentaryMax(float[][] x, int sampleRate)
    {
        double best = 0;
        foreach (var b in Windows(x, sampleRate, false, 4)) best = Math.Max(best, b);
        return Lufs(best);
    }

    /// <summary>
    /// The loudness range: how far the quiet passages lie under the loud ones, from the spread (10th to 95th
    /// percentile) of the 3 s short-term levels, a window every 100 ms, gated 20 LU under their mean.
    /// </summary>
    public static double Range(float[][] x, int sampleRate, bool loop)
    {
        var windows = Windows(x, sampleRate, loop, 30);
        Gated(windows, -20, out var kept);
        if (kept.Count < 2) return 0;
        kept.Sort();
        double At(double q) => kept[(int)Math.Round(q * (kept.Count - 1))];
        return At(0.95) - At(0.10);
    }

    /// <summary>The short-term (3 s) levels of a clip, one every 100 ms: the figures its range is read from.</summary>
    public static double[] ShortTerm(float[][] x, int sampleRate, bool loop) => Windows(x, sampleRate, loop, 30).Select(Lufs).ToArray();

    /// <summary>The mean level of the blocks over −70 LUFS and over the gate relative to their mean; the kept levels in LUFS.</summary>
    static double Gated(List<double> blocks, double relative, out List<double> kept)
    {
        kept = new List<double>();
        double sum = 0; int n = 0;
        foreach (var b in blocks) if (Lufs(b) > -70) { sum += b; n++; }
        if (n == 0) return double.NegativeInfinity;
        double gate = Lufs(sum / n) + relative;
        sum = 0; n = 0;
        foreach (var b in blocks) if (Lufs(b) > -70 && Lufs(b) > gate) { sum += b; n++; kept.Add(Lufs(b)); }
        return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
    }

    static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>
    /// Mean K-weighted power of windows <paramref name="hops"/> × 100 ms long, one starting every 100 ms. The
    /// power is summed a hop at a time as the filters run, so a long stereo track costs no copy of itself.
    /// </summary>
    static List<double> Windows(float[][] x, int sampleRate, bool loop, int hops)
    {
        int n = x[0].Length, hop = sampleRate / 10, count = (n + hop - 1) / hop;
        var power = new double[count];
        foreach (var channel in x)
        {
            var (shelf, low) = KCurve(sampleRate);
            // a loop's filters are settled on its last second first, so its seam is measured as it plays
            if (loop) for (int i = Math.Max(0, n - sampleRate); i < n; i++) low.Step(shelf.Step(channel[i]));
            for (int h = 0; h < count; h++)
            {
                double s = 0;
                for (int i = h * hop, end = Math.Min(n, i + hop); i < end; i++) { double y = low.Step(shelf.Step(channel[i])); s += y * y; }
                power[h] += s;
            }
        }
        var list = new List<double>();
        int window = hops * hop;
        int last = loop ? count - 1 : Math.Max(0, count - hops);
        for (int start = 0; start <= last; start++)
        {
            double s = 0;
            for (int k = 0; k < hops; k++)
            {
                int h = start + k;
                if (h >= count) { if (!loop) break; h %= count; } // a loop's window runs on over the seam; a one-shot's into silence
                s += power[h];
            }
            list.Add(s / window);
        }
        return list;
    }

    /// <summary>The pre-filter (a high shelf near 1.7 kHz) and the low cut (near 38 Hz) of the K curve, at any rate.</summary>
    static (Biquad shelf, Biquad low) KCurve(int sampleRate)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate); q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var low = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return (shelf, low);
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;
        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>
    /// The highest level the sound reaches between its samples, as a converter would play it. Between two
    /// samples both under half the loudest one the wave would have to overshoot by 6 dB to matter, which a
    /// band-limited sound does not, so only the stretches near the top are interpolated.
    /// </summary>
    public static double TruePeak(float[][] x, bool loop)
    {
        double top = 0;
        foreach (var c in x) foreach (var v in c) top = Math.Max(top, Math.Abs(v));
        double peak = top, near = top * 0.5;
        foreach (var c in x)
        {
            int n = c.Length;
            for (int i = 0; i < n; i++)
            {
                if (Math.Abs(c[i]) < near && Math.Abs(c[i + 1 < n ? i + 1 : loop ? 0 : i]) < near) continue;
                for (int p = 1; p < Oversample; p++)
                {
                    var taps = Phases[p];
                    double s = 0;
                    for (int t = 0; t < taps.Length; t++)
                    {
                        int j = i - SincHalf + 1 + t;
                        if (loop) j = ((j % n) + n) % n;
                        else if (j < 0 || j >= n) continue;
                        s += taps[t] * c[j];
                    }
                    peak = Math.Max(peak, Math.Abs(s));
                }
            }
        }
        return peak;
    }

    public static double Db(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);

    /// <summary>Windowed-sinc taps that interpolate a quarter, a half and three quarters of the way to the next sample.</summary>
    static float[][] SincPhases()
    {
        var phases = new float[Oversample][];
        for (int p = 0; p < Oversample; p++)
        {
            phases[p] = new float[2 * SincHalf];
            double frac = p / (double)Oversample;
            for (int t = 0; t < 2 * SincHalf; t++)
            {
                double d = t - SincHalf + 1 - frac; // distance from the point between samples
                double sinc = Math.Abs(d) < 1e-9 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * d / SincHalf);
                phases[p][t] = (float)(sinc * window);
            }
        }
        return phases;
    }

    public static void Master(float[] mono, int sampleRate, double targetLufs, double ceilingDb, bool loop, bool momentary) =>
        Master(new[] { mono }, sampleRate, targetLufs, ceilingDb, loop, momentary);

    /// <summary>
    /// Brings a clip to a loudness with its true peak under a ceiling: a gain, then a look-ahead limiter where
    /// the gain would push a peak over, repeated until both hold. A loop is limited around its seam; the
    /// channels share one gain, so the stereo picture stays where it was placed.
    /// </summary>
    public static void Master(float[][] x, int sampleRate, double targetLufs, double ceilingDb, bool loop, bool momentary)
    {
        double ceiling = Math.Pow(10, ceilingDb / 20);
        double limit = ceiling * 0.93; // the sample ceiling, under the true one by a margin for what lies between
        double Level() => momentary ? MomentaryMax(x, sampleRate) : Integrated(x, sampleRate, loop);
        double level = Level();
        for (int round = 0; round < 12; round++)
        {
            if (double.IsNegativeInfinity(level)) return;
            double gain = Math.Pow(10, (targetLufs - level) / 20);
            if (Math.Abs(gain - 1) > 0.002) Scale(x, gain);
            Limit(x, sampleRate, limit, loop);
            if (TruePeak(x, loop) > ceiling) { limit *= 0.95; level = Level(); continue; }
            level = Level();
            if (Math.Abs(targetLufs - level) < 0.1) return;
        }
        // the last word is the ceiling's: a sound a little under its loudness beats one that clips
        double over = TruePeak(x, loop) / ceiling;
        if (over > 0.999) Scale(x, 1 / over * 0.995);
    }

    static void Scale(float[][] x, double gain)
    {
        foreach (var c in x) for (int i = 0; i < c.Length; i++) c[i] = (float)(c[i] * gain);
    }

    /// <summary>A gain that dips ahead of each peak (a linear ramp over 2 ms) and recovers over about 60 ms.</summary>
    static void Limit(float[][] x, int sampleRate, double limit, bool loop)
    {
        int n = x[0].Length, ahead = Math.Max(1, sampleRate / 500);
        var g = new float[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float a = 0;
            foreach (var c in x) a = MathF.Max(a, MathF.Abs(c[i]));
            g[i] = a > limit ? (float)(limit / a) : 1f;
            any |= a > limit;
        }
        if (!any) return;
        float recover = 1f / (0.06f * sampleRate);
        int laps = loop ? 2 : 1;
        // recovery runs forward; the ramp into each dip runs backward from it
        float e = 1f;
        for (int k = 0; k < n * laps; k++) { int i = k % n; e = Math.Min(g[i], e + (1f - e) * recover * 4f); g[i] = e; }
        float r = 1f;
        float step = 1f / ahead;
        for (int k = n * laps - 1; k >= 0; k--) { int i = k % n; r = Math.Min(g[i], r + step); g[i] = r; }
        foreach (var c in x) for (int i = 0; i < n; i++) c[i] *= g[i];
    }
}
