using System.Diagnostics;

namespace Emberpath.Desktop;

/// <summary>
/// What a whole frame costs in steady play, and its parts: the step (script, input, the runtime, sound),
/// the draw (building the picture) and the present (handing it to the window and waiting for the swap).
/// Plain tick counters, so timing a frame allocates nothing.
/// </summary>
public sealed class FrameTimes
{
    public enum Part { Step, Draw, Present }

    readonly long[] ticks = new long[3];
    long frameStart, wholeTicks, partStart;
    public int frames { get; private set; }
    public bool timing { get; private set; }

    /// <summary>From now on frames are counted (the warm-up is over).</summary>
    public void Start() => timing = true;

    public void BeginFrame() { if (timing) frameStart = partStart = Stopwatch.GetTimestamp(); }

    /// <summary>Closes the part that ran since the last mark.</summary>
    public void Mark(Part part)
    {
        if (!timing) return;
        long now = Stopwatch.GetTimestamp();
        ticks[(int)part] += now - partStart;
        partStart = now;
    }

    public void EndFrame()
    {
        if (!timing) return;
        wholeTicks += Stopwatch.GetTimestamp() - frameStart;
        frames++;
    }

    public double Ms(Part part) => frames == 0 ? 0 : ticks[(int)part] * 1000.0 / Stopwatch.Frequency / frames;
    public double WholeMs => frames == 0 ? 0 : wholeTicks * 1000.0 / Stopwatch.Frequency / frames;

    public string Summary() =>
        $"a whole frame took {WholeMs:0.00} ms (step {Ms(Part.Step):0.00}, draw {Ms(Part.Draw):0.00}, present {Ms(Part.Present):0.00})";
}
