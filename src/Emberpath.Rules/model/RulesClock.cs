using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>
/// How long a rule waits before its next step. Most waits end among the frame's routines; the end of an
/// animation (a shrink, a fade) is settled after them, as the animation's own last frame is.
/// </summary>
public readonly struct Delay
{
    public readonly float seconds;
    public readonly bool afterAnimations;
    Delay(float seconds, bool afterAnimations) { this.seconds = seconds; this.afterAnimations = afterAnimations; }

    public static Delay Seconds(float s) => new(s, false);
    /// <summary>Waits for an animation of <paramref name="s"/> seconds to end.</summary>
    public static Delay Animation(float s) => new(s, true);
    public static readonly Delay NextFrame = new(0f, false);
}

/// <summary>A clock of its own for a game without frames: it advances as a window's clock would, 1/60 s at a time.</summary>
public sealed class FixedStepTime : IGameTime
{
    float scale = 1f;
    public double time { get; private set; }
    public long frame { get; private set; }
    public float timeScale
    {
        get => scale;
        set { if (value != scale) { scale = value; scaleChanges++; } }
    }

    /// <summary>Counts the changes of scale (and the resets): the end frames the rules clock worked out for its waits
    /// hold only while the frames add the same time.</summary>
    internal long scaleChanges;

    /// <summary>A clock of its own that reads as <paramref name="at"/> does now.</summary>
    public static FixedStepTime From(IGameTime at) => new() { time = at.time, frame = at.frame, timeScale = at.timeScale };

    public void Advance()
    {
        frame++;
        double scaled = Runtime.FrameSeconds * scale;
        time += scaled;
    }

    /// <summary>Back to a new clock's reading.</summary>
    public void Reset() { time = 0; frame = 0; scale = 1f; scaleChanges++; }

    /// <summary>Passes <paramref name="frames"/> frames whose time, added one frame at a time, came to <paramref name="to"/>.</summary>
    internal void Jump(long frames, double to)
    {
        time = to;
        frame += frames;
    }
}

/// <summary>
/// The rules' own routines: steps of a rule spaced by waits of game time. A wait of S seconds ends on the
/// first frame at which S seconds of scaled time have passed since it began, so a rule steps on the
/// frame it would as a scene routine; a stopped or failed rule is disposed, so its clean-up still runs.
/// </summary>
public sealed class RulesClock : IRulesStep
{
    sealed class Rule
    {
        public IEnumerator<Delay> steps = null!;
        /// <summary>The same steps when they are one of the game's pooled kinds (nearly every rule): stepped by a
        /// direct call instead of through the interface.</summary>
        public RuleSteps? pooled;
        public double waitStart;
        public float waitSeconds;
        public long waitFrame = -1;
        public bool afterAnimations, alive;
        /// <summary>A time wait's end on a game's own clock: the frame it ends on and the time the frame before it
        /// reads, worked out for the clock's scale as it was at <see cref="dueScale"/> changes (−1: not yet).</summary>
        public long dueFrame, dueScale = -1;
        public double dueBefore;
    }

    readonly List<Rule> running = new();
    readonly Stack<Rule> free = new();
    /// <summary>Rules ended since the last sweep: a pass in which none ended writes nothing back into the list.</summary>
    int ended;
    /// <summary>Running rules waiting for the next frame, and waiting for an animation's end: without either, the
    /// passes that only they need are not run.</summary>
    int frameWaits, animationWaits;
    public readonly IGameTime clock;
    /// <summary>The game's pooled rule steps, handed back here when the clock disposes them.</summary>
    internal readonly RulePools pools = new();

    /// <summary>The clock when it is a game's own (no window): read by direct calls, not through the interface, as
    /// the clock reads it several times a frame.</summary>
    readonly FixedStepTime? own;

    public RulesClock(IGameTime clock) { this.clock = clock; own = clock as FixedStepTime; }

    public double time => own != null ? own.time : clock.time;
    long Frame => own != null ? own.frame : clock.frame;
    public float timeScale { get => own != null ? own.timeScale : clock.timeScale; set { if (own != null) own.timeScale = value; else clock.timeScale = value; } }
    /// <summary>No rule is waiting.</summary>
    public bool Idle => running.Count == 0;

    /// <summary>Starts a rule: its first stretch runs at once, up to its first wait.</summary>
    public void Start(IEnumerator<Delay> steps) => Start(steps, steps as RuleSteps);

    /// <summary>Starts one of the game's pooled rules (nearly every rule), known as one without a type test.</summary>
    public void Start(RuleSteps steps) => Start(steps, steps);

    void Start(IEnumerator<Delay> steps, RuleSteps? pooled)
    {
        var r = free.Count > 0 ? free.Pop() : new Rule();
        r.steps = steps;
        r.pooled = pooled;
        r.alive = true;
        r.waitFrame = -1; // a kept rule's last wait is not counted
        r.afterAnimations = false;
        running.Add(r);
        Advance(r);
    }

    /// <summary>Runs the rules whose wait has ended: those waiting on time, or with
    /// <paramref name="afterAnimations"/> those waiting for an animation's end.</summary>
    public void Step(bool afterAnimations)
    {
        int n = running.Count; // rules started during this pass wait for the next frame
        long frame = Frame; // no rule moves the clock: read once a pass
        double now = time;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = running[i];
                if (!r.alive || r.afterAnimations != afterAnimations || !Ready(r, frame, now)) continue;
                Advance(r);
            }
        }
        finally { Sweep(); } // a failed rule is gone even when its fault is passed on
    }

    void Sweep()
    {
        if (ended == 0) return;
        ended = 0;
        // Only the rules after the first ended one move up: each reference written into the list costs a barrier.
        var list = CollectionsMarshal.AsSpan(running);
        int w = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (r.alive) { if (w != i) list[w] = r; w++; continue; }
            r.steps = null!;
            r.pooled = null;
            free.Push(r);
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>Stops every rule, running their clean-up (the game is being torn down).</summary>
    public void StopAll()
    {
        foreach (var r in running) if (r.alive) { r.alive = false; r.steps.Dispose(); }
        foreach (var r in running) { r.steps = null!; r.pooled = null; free.Push(r); }
        running.Clear();
        ended = frameWaits = animationWaits = 0;
        sums = default; // a kept game starts its next run as a new one would, its clock read back to zero
    }

    static bool Ready(Rule r, long frame, double now)
    {
        if (r.waitFrame >= 0) return frame > r.waitFrame;
        return now - r.waitStart >= r.waitSeconds - 1e-6;
    }

    void Advance(Rule r)
    {
        if (r.waitFrame >= 0) { frameWaits--; r.waitFrame = -1; }
        if (r.afterAnimations) { animationWaits--; r.afterAnimations = false; }
        var pooled = r.pooled;
        bool more;
        try { more = pooled != null ? pooled.MoveNext() : r.steps.MoveNext(); }
        catch
        {
            End(r);
            throw;
        }
        if (!more) { End(r); return; }
        var d = pooled != null ? pooled.Current : r.steps.Current;
        if (d.afterAnimations) { animationWaits++; r.afterAnimations = true; }
        r.waitSeconds = d.seconds;
        r.waitStart = time;
        r.dueScale = -1;
        if (d.seconds <= 0) { frameWaits++; r.waitFrame = Frame; }
    }

    void End(Rule r)
    {
        r.alive = false;
        ended++;
        if (r.pooled is { } pooled) pooled.Dispose();
        else r.steps.Dispose();
    }

    /// <summary>Without a window: runs until no rule waits (or the frame budget is spent). Frames on which no
    /// wait ends are jumped over, their time added exactly as stepping them would, so every rule steps on the
    /// frame and at the time it would have.</summary>
    public void RunUntilIdle(FixedStepTime own, int maxFrames = 60 * 600)
    {
        int f = 0;
        while (f < maxFrames && running.Count > 0)
        {
            var first = NextDue(own, maxFrames - f, out long next, out int due);
            long quiet = next - own.frame - 1;
            if (quiet >= maxFrames - f) // the budget ends first: its frames are stepped as a window's clock would
            {
                for (; f < maxFrames - 1; f++) own.Advance();
                first = null;
            }
            else if (quiet > 0) { own.Jump(quiet, first.dueBefore); f += (int)quiet; }
            own.Advance();
            f++;
            if (due == 1 && first != null && !first.afterAnimations)
            {
                bool frameWait = first.waitFrame >= 0;
                StepLone(first);
                if (frameWait && first.alive && first.steps is Battle.SlowMotionSteps) f += RampFrames(own, first, maxFrames - f);
            }
            else if (due == 1 && first != null)
            {
                // An animation's end alone: the first pass has nothing to run, the second only this rule (the rules
                // it starts wait for the next frame's passes).
                try { Advance(first); }
                finally { Sweep(); }
            }
            else
            {
                Step(afterAnimations: false);
                if (animationWaits > 0) Step(afterAnimations: true);
            }
        }
    }

    /// <summary>The rule whose wait ends soonest, the frame <paramref name="next"/> it ends on (at least the next one)
    /// and how many waits end on it. Each time wait's end is worked out once for the clock's scale; while a rule
    /// waits for the next frame only that frame is tested.</summary>
    Rule NextDue(FixedStepTime own, int budget, out long next, out int due)
    {
        long frame = own.frame, scaleChanges = own.scaleChanges;
        bool frameNext = frameWaits > 0;
        double nextTime = own.time + Runtime.FrameSeconds * own.timeScale; // as the clock's own step adds it
        Rule first = null!;
        next = long.MaxValue;
        due = 0;
        foreach (var r in CollectionsMarshal.AsSpan(running))
        {
            long d;
            if (r.waitFrame >= 0) d = frame + 1;
            else if (r.dueScale == scaleChanges) d = r.dueFrame;
            else if (frameNext) d = nextTime - r.waitStart >= r.waitSeconds - 1e-6 ? frame + 1 : long.MaxValue;
            else d = Due(r, own, budget);
            if (d < next) { next = d; first = r; due = 1; }
            else if (d == next) due++;
        }
        if (next <= frame) next = frame + 1;
        return first;
    }

    /// <summary>The frame on which <paramref name="r"/>'s time wait ends, counted with the same additions of frame time
    /// the clock makes, and kept with the time of the frame before it; past the budget the budget's end.</summary>
    long Due(Rule r, FixedStepTime own, int budget)
    {
        double t = own.time, step = Runtime.FrameSeconds * own.timeScale, threshold = r.waitSeconds - 1e-6;
        if (r.waitStart == t && sums.Even(t, step, out double added, out double perAdded, out double last))
        {
            // Begun now, inside a binade: the k-th sum is the time plus k additions, less the time exactly, so the
            // rule's own test reads k additions against its wait.
            double guess = threshold * perAdded; // within a frame of the count, checked against the sums
            long k = guess < 1 ? 1 : guess < budget ? (long)guess : budget;
            while (k > 1 && (k - 1) * added >= threshold) k--;
            while (k * added < threshold) k++;
            if (k < budget && t + (k - 1) * added < last)
            {
                r.dueFrame = own.frame + k;
                r.dueBefore = t + (k - 1) * added;
                r.dueScale = own.scaleChanges;
                return r.dueFrame;
            }
        }
        // Far from the end the sums need no test; near it the wait is tested as its rule tests it.
        double near = r.waitStart + threshold - 1e-7;
        for (int k = 1; k < budget; k++)
        {
            if (t + 2 * step < near) // the quiet frames are counted at once, up to a frame short of the end
            {
                k += sums.QuietFrames(t, step, near, budget - k, out t);
                if (k >= budget) break;
            }
            double before = t;
            t += step;
            if (t < near || t - r.waitStart < threshold) continue;
            r.dueFrame = own.frame + k;
            r.dueBefore = before;
            r.dueScale = own.scaleChanges;
            return r.dueFrame;
        }
        // The budget spent before the wait ends: not kept, as the next call has a budget of its own.
        r.dueBefore = t;
        return own.frame + Math.Max(budget, 1);
    }

    /// <summary>Slow motion's frames while its ramp is all that is due: each adds its time at the scale it has, then the
    /// ramp raises the scale, as stepping it would; it stops before the ramp's last frame or a frame on which another
    /// wait ends. The frames passed.</summary>
    int RampFrames(FixedStepTime own, Rule ramp, int budget)
    {
        double soonest = double.MaxValue;
        var list = CollectionsMarshal.AsSpan(running);
        foreach (var r in list)
        {
            if (r == ramp) continue;
            if (r.waitFrame >= 0) return 0;
            double end = r.waitStart + (r.waitSeconds - 1e-6);
            if (end < soonest) soonest = end;
        }
        double near = soonest - 1e-7; // as in Due: only near the soonest end is each wait tested
        // The clock's reading kept in locals while the frames pass (each adds its time as the clock's own step does),
        // and set once after them.
        float scale = own.timeScale;
        double time = own.time;
        int n = SlowRamp.QuietFrames(ref scale, ref time, near, budget); // the frames short of the end, at once
        while (n < budget)
        {
            float next = scale + Battle.SlowMotionSteps.Rise;
            if (!(next <= 1f)) break;
            double t = time + Runtime.FrameSeconds * scale;
            if (t >= near)
                foreach (var r in list)
                    if (r != ramp && t - r.waitStart >= r.waitSeconds - 1e-6) goto due;
            time = t;
            scale = next;
            n++;
        }
    due:
        if (n > 0)
        {
            own.Jump(n, time);
            own.timeScale = scale;
            ramp.waitFrame = own.frame;
            ramp.waitStart = own.time;
        }
        return n;
    }

    /// <summary>The frame's two passes when only <paramref name="lone"/> is due: the first runs it alone; the second
    /// can only meet a rule it started or a wait it began after the animations, and is run only then.</summary>
    void StepLone(Rule lone)
    {
        int before = running.Count;
        try { Advance(lone); }
        catch { Sweep(); throw; }
        if (lone.afterAnimations || running.Count != before) Step(afterAnimations: true);
        else if (!lone.alive) Sweep();
    }

    /// <summary>The even additions of the binade the clock's time is in, kept from one wait to the next.</summary>
    EvenSums sums;

    /// <summary>
    /// What adding a frame's step adds between two powers of two: there the doubles are evenly spaced, so each
    /// addition adds the same amount (the step rounded to the spacing, unless it lies just halfway: then none are
    /// counted), and short of the next power of two the sums are the start plus a multiple of it, each of them a
    /// double. The amount is worked out once for a step and a binade.
    /// </summary>
    struct EvenSums
    {
        double step, bottom, top, added, perAdded, last; // added 0: the step lies halfway, the sums are stepped one by one

        /// <summary>Frames from time <paramref name="t"/> whose sums all stay below <paramref name="near"/>, at most
        /// <paramref name="most"/>, and in <paramref name="after"/> the time after them, exactly as adding the step
        /// frame by frame makes it: the last of them lies at most a frame short of <paramref name="near"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int QuietFrames(double t, double step, double near, int most, out double after)
        {
            after = t;
            if (!Even(t, step, out _, out _, out _)) return 0;
            // The sums are exact multiples of the addition: the count from a product is checked against them, so
            // its rounding costs at most a frame stepped.
            double end = Math.Min(last, near);
            double frames = (end - t) * perAdded;
            if (!(frames >= 1)) return 0;
            int n = frames < most ? (int)frames : most;
            double at = t + n * added;
            if (at >= end) { n--; at -= added; }
            after = at;
            return n;
        }

        /// <summary>The binade's even addition for a time <paramref name="t"/> and a <paramref name="step"/>, its
        /// reciprocal and the last sum that adds its next step inside the binade: false where the sums are stepped
        /// one by one.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Even(double t, double step, out double added, out double perAdded, out double last)
        {
            if (!(t >= bottom && t < top && step == this.step))
            {
                if (!(t > 0)) { added = perAdded = last = 0; return false; }
                Learn(t, step);
            }
            added = this.added;
            perAdded = this.perAdded;
            last = this.last;
            return added != 0;
        }

        void Learn(double t, double step)
        {
            int power = Math.ILogB(t);
            this.step = step;
            bottom = Math.ScaleB(1.0, power);
            top = Math.ScaleB(1.0, power + 1);
            double r = Math.ScaleB(step, 52 - power); // the step in spacings of the doubles from 2^power on
            added = r - Math.Floor(r) == 0.5 ? 0 : Math.ScaleB(Math.Round(r), power - 52); // as t + step - t, wherever t lies
            perAdded = 1 / added;
            last = top - 2 * added; // a sum below it adds its next step inside the binade
        }
    }
}

/// <summary>
/// Slow motion's ramp worked out once: its scales (the rise added frame by frame) and, for each binade of the clock
/// from 1 s on, what each frame of it adds there: between two powers of two every sum is a multiple of the doubles'
/// spacing, so a frame adds its time rounded to the spacing, and the ramp's sums are the start plus a running total.
/// </summary>
static class SlowRamp
{
    const int Lowest = 0, Highest = 15; // binades 2^0 s to 2^16 s
    static readonly float[] scales = Scales();
    /// <summary>Per binade, the running totals of the frames' additions in spacings (null where one lies halfway
    /// between two doubles, and the sums are stepped one by one).</summary>
    static readonly long[]?[] totals = Totals();

    static float[] Scales()
    {
        var list = new List<float>();
        for (float s = Battle.SlowMotionSteps.Start; s <= 1f; s += Battle.SlowMotionSteps.Rise) list.Add(s);
        return list.ToArray();
    }

    static long[]?[] Totals()
    {
        var all = new long[]?[Highest - Lowest + 1];
        for (int p = Lowest; p <= Highest; p++)
        {
            var sums = new long[scales.Length];
            for (int i = 0; i + 1 < scales.Length; i++)
            {
                double x = Math.ScaleB(Runtime.FrameSeconds * scales[i], 52 - p); // as the clock adds it, in spacings
                if (x - Math.Floor(x) == 0.5) { sums = null; break; }
                sums[i + 1] = sums[i] + (long)Math.Round(x);
            }
            all[p - Lowest] = sums;
        }
        return all;
    }

    /// <summary>The ramp's frames from <paramref name="scale"/> and <paramref name="time"/> whose sums all stay below
    /// <paramref name="below"/> and inside the binade, at most <paramref name="most"/>, short of the ramp's last scale;
    /// the scale and time after them, exactly as the frames stepped one by one leave them.</summary>
    public static int QuietFrames(ref float scale, ref double time, double below, int most)
    {
        int j = (int)((scale - Battle.SlowMotionSteps.Start) * 50f + 0.5f);
        if (j < 0 || j >= scales.Length || scales[j] != scale) return 0;
        int p = (int)((BitConverter.DoubleToInt64Bits(time) >> 52) & 0x7FF) - 1023;
        if (time <= 0 || p < Lowest || p > Highest || totals[p - Lowest] is not { } sums) return 0;
        double spacing = Math.ScaleB(1.0, p - 52), top = Math.ScaleB(1.0, p + 1);
        double end = Math.Min(below, top);
        int last = Math.Min(scales.Length - 1, j + most);
        int k = j;
        while (k < last && time + (sums[k + 1] - sums[j]) * spacing < end) k++;
        if (k == j) return 0;
        time += (sums[k] - sums[j]) * spacing;
        scale = scales[k];
        return k - j;
    }
}
