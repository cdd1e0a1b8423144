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
    public double time { get; private set; }
    public long frame { get; private set; }
    public float timeScale { get; set; } = 1f;

    /// <summary>A clock of its own that reads as <paramref name="at"/> does now.</summary>
    public static FixedStepTime From(IGameTime at) => new() { time = at.time, frame = at.frame, timeScale = at.timeScale };

    public void Advance()
    {
        frame++;
        double scaled = Runtime.FrameSeconds * timeScale;
        time += scaled;
    }

    /// <summary>Back to a new clock's reading.</summary>
    public void Reset() { time = 0; frame = 0; timeScale = 1f; }

    /// <summary>Passes <paramref name="frames"/> frames whose time, added one frame at a time, came to <paramref name="to"/>.</summary>
    internal void Jump(int frames, double to)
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
    }

    readonly List<Rule> running = new();
    Spares<Rule> free;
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
        var r = free.Pop() ?? new Rule();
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
        int lastIndex = running.Count - 1;
        if (ended == 1 && !running[lastIndex].alive) // the last rule ended alone (nearly always): nothing moves up
        {
            ended = 0;
            var gone = running[lastIndex];
            running.RemoveAt(lastIndex);
            gone.steps = null!;
            gone.pooled = null;
            free.Push(gone);
            return;
        }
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
            int quiet = FramesUntilDue(own, maxFrames - f, out double quietTime, out int dueAt) - 1;
            if (quiet > 0) { own.Jump(quiet, quietTime); f += quiet; }
            own.Advance();
            f++;
            if (frameWaits > 0 && LoneFrameRule() is { } lone)
            {
                StepLone(lone);
                if (lone.alive && lone.steps is Battle.SlowMotionSteps) f += RampFrames(own, lone, maxFrames - f);
            }
            else if (dueAt >= 0 && running[dueAt] is { afterAnimations: false } due) StepLone(due);
            else if (dueAt >= 0)
            {
                // An animation's end alone: the first pass has nothing to run, the second only this rule (the rules
                // it starts wait for the next frame's passes).
                try { Advance(running[dueAt]); }
                finally { Sweep(); }
            }
            else
            {
                Step(afterAnimations: false);
                if (animationWaits > 0) Step(afterAnimations: true);
            }
        }
    }

    /// <summary>The one rule due on this frame, when it waited just for this frame and no other wait ends now (slow
    /// motion's ramp, stepping its time scale frame by frame): null otherwise.</summary>
    Rule? LoneFrameRule()
    {
        Rule? lone = null;
        double now = time;
        foreach (var r in CollectionsMarshal.AsSpan(running))
        {
            if (r.waitFrame >= 0) { if (lone != null || r.afterAnimations) return null; lone = r; }
            else if (now - r.waitStart >= r.waitSeconds - 1e-6) return null;
        }
        return lone;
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
        double near = soonest - 1e-7; // as in FramesUntilDue: only near the soonest end is each wait tested
        int n = 0;
        // The clock's reading kept in locals while the frames pass (each adds its time as the clock's own step does),
        // and set once after them.
        float scale = own.timeScale;
        double time = own.time;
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

    /// <summary>The frames from now to the first on which a wait ends (at least one, at most <paramref name="budget"/>),
    /// counted with the same additions of frame time the clock makes; <paramref name="quietTime"/> is the time
    /// after the frames before it, and <paramref name="due"/> the place of the rule whose time wait ends then when
    /// no other does (−1 otherwise: a place, not the rule, as writing a reference out costs a barrier).</summary>
    int FramesUntilDue(FixedStepTime own, int budget, out double quietTime, out int due)
    {
        quietTime = own.time;
        due = -1;
        if (frameWaits > 0) return 1;
        var list = CollectionsMarshal.AsSpan(running);
        double step = Runtime.FrameSeconds * own.timeScale, t = own.time;
        if (sums.Even(t, step, out double added, out double perAdded, out double last, out double bottom))
        {
            // Inside a binade the k-th sum is the time plus k additions, and a wait begun in the same binade reads
            // exactly the time it has waited plus k additions: each wait's end is counted by one product, checked
            // against its own test, and the soonest taken (the binade's end and the budget checked after).
            long k = long.MaxValue;
            int one = -1;
            for (int i = 0; i < list.Length; i++)
            {
                var r = list[i];
                if (!(r.waitStart >= bottom)) goto stepped;
                double waited = t - r.waitStart, threshold = r.waitSeconds - 1e-6;
                double guess = (threshold - waited) * perAdded; // within a frame of the count
                if (!(guess < budget)) goto stepped; // near or past the budget's end: stepped as it is spent
                long end = guess < 1 ? 1 : (long)guess;
                while (end > 1 && waited + (end - 1) * added >= threshold) end--;
                while (waited + end * added < threshold) end++;
                if (end < k) { k = end; one = i; }
                else if (end == k) one = -1;
            }
            if (k < budget && t + (k - 1) * added < last)
            {
                quietTime = t + (k - 1) * added;
                due = one;
                return (int)k;
            }
        stepped:;
        }
        double soonest = double.MaxValue;
        foreach (var r in list)
        {
            double end = r.waitStart + (r.waitSeconds - 1e-6);
            if (end < soonest) soonest = end;
        }
        // Far from the soonest end the sums need no test; near it each wait is tested as its rule tests it.
        double near = soonest - 1e-7;
        for (int k = 1; k < budget; k++)
        {
            if (t + 2 * step < near) // the quiet frames are counted at once, up to a frame short of the end
            {
                k += sums.QuietFrames(t, step, near, budget - k, out t);
                if (k >= budget) break;
            }
            double before = t;
            t += step;
            if (t < near) continue;
            int ending = 0, one = -1;
            for (int i = 0; i < list.Length; i++)
                if (t - list[i].waitStart >= list[i].waitSeconds - 1e-6) { one = i; ending++; }
            if (ending == 0) continue;
            due = ending == 1 ? one : -1;
            quietTime = before;
            return k;
        }
        quietTime = t; // the budget spent: every frame but its last is quiet
        return Math.Max(budget, 1);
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
            if (!Even(t, step, out _, out _, out _, out _)) return 0;
            // The sums are exact multiples of the addition: the count from a product is checked against them, so
            // its rounding costs at most a frame stepped.
            double end = last < near ? last : near;
            double frames = (end - t) * perAdded;
            if (!(frames >= 1)) return 0;
            int n = frames < most ? (int)frames : most;
            double at = t + n * added;
            if (at >= end) { n--; at -= added; }
            after = at;
            return n;
        }

        /// <summary>The binade's even addition for a time <paramref name="t"/> and a <paramref name="step"/>, its
        /// reciprocal, the last sum that adds its next step inside the binade and the binade's bottom: false where the
        /// sums are stepped one by one.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Even(double t, double step, out double added, out double perAdded, out double last, out double bottom)
        {
            if (!(t >= this.bottom && t < top && step == this.step))
            {
                if (!(t > 0)) { added = perAdded = last = bottom = 0; return false; }
                Learn(t, step);
            }
            added = this.added;
            perAdded = this.perAdded;
            last = this.last;
            bottom = this.bottom;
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
