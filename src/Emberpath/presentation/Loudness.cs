namespace Emberpath.Presentation;

/// <summary>
/// How loud a clip sounds and how high it peaks, measured the broadcast way: K-weighted power in LUFS
/// (400 ms blocks, gated when integrated) and the true peak between samples (4× oversampled). The bank
/// masters every clip with it, so the tracks and effects sit at one level whatever their timbre.
/// </summary>
public static class Loudness
{
    const int Oversample = 4, SincHalf = 12;
    static readonly float[][] Phases = SincPhases();

    /// <summary>Integrated loudness (gated 400 ms blocks, 75 % overlap); a loop is measured around its seam.</summary>
    public static double Integrated(ReadOnlySpan<float> x, int sampleRate, bool loop)
    {
        var blocks = Blocks(x, sampleRate, loop);
        double sum = 0; int n = 0;
        foreach (var b in blocks) if (Lufs(b) > -70) { sum += b; n++; }
        if (n == 0) return double.NegativeInfinity;
        double gate = Lufs(sum / n) - 10;
        sum = 0; n = 0;
        foreach (var b in blocks) if (Lufs(b) > -70 && Lufs(b) > gate) { sum += b; n++; }
        return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
    }

    /// <summary>The loudest 400 ms of a short sound (silence past its end counts): how loud an effect feels.</summary>
    public static double MomentaryMax(ReadOnlySpan<float> x, int sampleRate)
    {
        double best = 0;
        foreach (var b in Blocks(x, sampleRate, false)) best = Math.Max(best, b);
        return Lufs(best);
    }

    static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Mean K-weighted power of each 400 ms block, a block every 100 ms.</summary>
    static List<double> Blocks(ReadOnlySpan<float> x, int sampleRate, bool loop)
    {
        int n = x.Length, block = (int)(0.4 * sampleRate), hop = block / 4;
        // a loop is weighted over two passes so the filters have settled when the measured pass starts
        var w = KWeighted(x, sampleRate, loop ? 2 : 1);
        var power = new double[w.Length + 1];
        for (int i = 0; i < w.Length; i++) power[i + 1] = power[i] + w[i] * w[i];
        int offset = loop ? n : 0;
        double Sum(int from, int count)
        {
            double s = 0;
            for (int k = from; count > 0;)
            {
                int end = Math.Min(w.Length, k + count);
                s += power[end] - power[k];
                count -= end - k;
                k = offset; // a loop's block runs on over the seam; a one-shot's into silence
                if (!loop) break;
            }
            return s;
        }
        var list = new List<double>();
        int last = loop ? n - 1 : Math.Max(0, n - block);
        for (int start = 0; start <= last; start += hop) list.Add(Sum(offset + start, block) / block);
        if (list.Count == 0) list.Add(Sum(0, n) / block);
        return list;
    }

    /// <summary>The pre-filter (a high shelf near 1.7 kHz) and the low cut (near 38 Hz) of the K curve, at any rate.</summary>
    static double[] KWeighted(ReadOnlySpan<float> x, int sampleRate, int passes)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate); q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var low = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var y = new double[x.Length * passes];
        for (int i = 0; i < y.Length; i++) y[i] = low.Step(shelf.Step(x[i % x.Length]));
        return y;
    }

    struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;
        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    /// <summary>The highest level the sound reaches between its samples, as a converter would play it.</summary>
    public static double TruePeak(ReadOnlySpan<float> x, bool loop)
    {
        int n = x.Length;
        double peak = 0;
        for (int i = 0; i < n; i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
            for (int p = 1; p < Oversample; p++)
            {
                var taps = Phases[p];
                double s = 0;
                for (int t = 0; t < taps.Length; t++)
                {
                    int j = i - SincHalf + 1 + t;
                    if (loop) j = ((j % n) + n) % n;
                    else if (j < 0 || j >= n) continue;
                    s += taps[t] * x[j];
                }
                peak = Math.Max(peak, Math.Abs(s));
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

    /// <summary>
    /// Brings a clip to a loudness with its true peak under a ceiling: a gain, then a look-ahead limiter where
    /// the gain would push a peak over, repeated until both hold. A loop is limited around its seam.
    /// </summary>
    public static void Master(float[] x, int sampleRate, double targetLufs, double ceilingDb, bool loop, bool momentary)
    {
        double ceiling = Math.Pow(10, ceilingDb / 20);
        double limit = ceiling * 0.93; // the sample ceiling, under the true one by a margin for what lies between
        for (int round = 0; round < 12; round++)
        {
            double level = momentary ? MomentaryMax(x, sampleRate) : Integrated(x, sampleRate, loop);
            if (double.IsNegativeInfinity(level)) return;
            double gain = Math.Pow(10, (targetLufs - level) / 20);
            if (Math.Abs(gain - 1) > 0.002) for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] * gain);
            Limit(x, sampleRate, limit, loop);
            if (TruePeak(x, loop) > ceiling) limit *= 0.95;
            else if (Math.Abs(targetLufs - (momentary ? MomentaryMax(x, sampleRate) : Integrated(x, sampleRate, loop))) < 0.1) return;
        }
        // the last word is the ceiling's: a sound a little under its loudness beats one that clips
        double over = TruePeak(x, loop) / ceiling;
        if (over > 0.999) for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] / over * 0.995);
    }

    /// <summary>A gain that dips ahead of each peak (a linear ramp over 2 ms) and recovers over about 60 ms.</summary>
    static void Limit(float[] x, int sampleRate, double limit, bool loop)
    {
        int n = x.Length, ahead = Math.Max(1, sampleRate / 500);
        var g = new float[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float a = Math.Abs(x[i]);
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
        for (int i = 0; i < n; i++) x[i] *= g[i];
    }
}
