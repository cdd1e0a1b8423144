/*
 * Runs iterators as cooperative routines on the game clock. Launch puts an iterator on the stack
 * of a pooled Routine, and Advance calls MoveNext until a yielded value asks for a wait, which it
 * records in the Routine's fields. Runtime.Step advances the clock and later calls Update, where
 * Ready tests each recorded wait and Advance resumes those that are due. Stopping only clears the
 * alive flag; the sweep that closes Update takes ended routines out of the list and pools them for
 * the next Launch.
 */
using System.Collections;

namespace Emberpath.Platform;

/// <summary>What a routine can wait for. Yield these from an iterator; <c>null</c> waits one frame.</summary>
public abstract class Wait
{
    public static readonly object NextFrame = new NextFrameMarker();

    /// <summary>Waits S seconds of game time (scaled). The handed-out object is recycled at once.</summary>
    public static Wait Seconds(float seconds) => SecondsWait.Rent(Durations.Check(seconds), unscaled: false);

    /// <summary>Waits S seconds of real time, untouched by slow motion.</summary>
    public static Wait RealSeconds(float seconds) => SecondsWait.Rent(Durations.Check(seconds), unscaled: true);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    sealed class NextFrameMarker { }

    internal sealed class SecondsWait : Wait
    {
        // Each game's thread keeps its own: a routine hands its wait back on the thread that stepped it.
        [ThreadStatic] static Stack<SecondsWait>? pool;
        public float seconds;
        public bool unscaled;

        public static SecondsWait Rent(float s, bool unscaled)
        {
            var w = pool is { Count: > 0 } p ? p.Pop() : new SecondsWait();
            w.seconds = s;
            w.unscaled = unscaled;
            return w;
        }

        public void Return() => (pool ??= new Stack<SecondsWait>()).Push(this);
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> condition = condition;
    }
}

/// <summary>A handle to a started routine; safe to keep after the routine ended.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routines.Routine? routine;
    internal readonly int version;
    internal RoutineHandle(Routines.Routine r) { routine = r; version = r.version; }
    /// <summary>
    /// Routine objects are reused, so the version must match too: Recycle raises it, and a handle
    /// from an earlier use then reads false instead of reporting on, or stopping, the newcomer. A
    /// default handle has no routine and reads false.
    /// </summary>
    public bool IsRunning => routine != null && routine.version == version && routine.alive;
}

/// <summary>Cooperative routines, each owned by the object it was started on and stopped with it.</summary>
public sealed class Routines
{
    internal sealed class Routine
    {
        public readonly Stack<IEnumerator> stack = new();
        public GameObject? owner;
        public bool alive;
        public int version;
        public double waitStart;
        public float waitSeconds;
        public bool waitUnscaled;
        public Func<bool>? until;
        /// <summary>
        /// Frame in which a one-frame wait began; -1 means no such wait.
        /// </summary>
        public long waitFrame = -1;
        public Action? delayedAction;
        public float delayedSeconds;
    }

    /// <summary>The iterator that carries a delayed call, kept per routine so it is reused too.</summary>
    sealed class DelayedIterator : IEnumerator
    {
        public Routine owner = null!;
        int step;
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            if (step == 0) { step = 1; Current = Wait.Seconds(owner.delayedSeconds); return true; }
            // Step and action are cleared before the call, so the action runs at most once per
            // launch.
            step = 0;
            var a = owner.delayedAction;
            owner.delayedAction = null;
            a?.Invoke();
            return false;
        }
        public void Reset() => step = 0;
    }

    readonly Clock clock;
    readonly List<Routine> running = new();
    readonly Stack<Routine> free = new();
    readonly Stack<DelayedIterator> freeDelayed = new();

    internal Routines(Clock clock) { this.clock = clock; }

    public int Count => running.Count;

    public RoutineHandle Start(GameObject owner, IEnumerator iterator) => Launch(owner, iterator, null, 0f);

    public RoutineHandle Delayed(GameObject owner, float seconds, Action action)
    {
        Durations.Check(seconds);
        ArgumentNullException.ThrowIfNull(action);
        var it = freeDelayed.Count > 0 ? freeDelayed.Pop() : new DelayedIterator();
        it.Reset();
        return Launch(owner, it, action, seconds);
    }

    RoutineHandle Launch(GameObject owner, IEnumerator iterator, Action? delayedAction, float delayedSeconds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(iterator);
        var r = free.Count > 0 ? free.Pop() : new Routine();
        r.owner = owner;
        r.alive = true;
        r.stack.Clear();
        r.stack.Push(iterator);
        r.until = null;
        r.waitSeconds = 0;
        r.delayedAction = delayedAction;
        r.delayedSeconds = delayedSeconds;
        // Must come before Advance, whose first MoveNext reads the delay through this owner.
        if (iterator is DelayedIterator d) d.owner = r;
        var handle = new RoutineHandle(r);
        running.Add(r);
        Advance(r); // the first stretch runs at once, up to its first wait
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        // The entry stays in the running list, because Update may be walking it by index right
        // now.
        if (handle.IsRunning) handle.routine!.alive = false;
    }

    public void StopOwnedBy(GameObject owner)
    {
        foreach (var r in running) if (r.owner == owner) r.alive = false;
    }

    internal void Update()
    {
        int n = running.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.alive || r.owner == null) continue;
            // Catches a routine launched on an owner that was already destroyed, which StopOwnedBy
            // came too early for. Whether the owner is active plays no part.
            if (r.owner.destroyed) { r.alive = false; continue; }
            if (!Ready(r)) continue;
            Advance(r);
        }
        // Sweep ended routines back into the pool, keeping order.
        int w = 0;
        // Goes over the full list, as routines started during the pass may have ended already.
        // With A, C alive and B ended, A and C move to slots 0 and 1, w ends at 2 and the last
        // slot is cut off.
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.alive) { running[w++] = r; continue; }
            Recycle(r);
        }
        running.RemoveRange(w, running.Count - w);
    }

    void Recycle(Routine r)
    {
        // Finds only delayed iterators whose routine was stopped or failed; Advance has popped and
        // pooled those that finished, so none is pooled twice.
        foreach (var it in r.stack) if (it is DelayedIterator d) freeDelayed.Push(d);
        r.stack.Clear();
        r.owner = null;
        r.until = null;
        r.delayedAction = null;
        r.waitFrame = -1;
        r.version++;
        free.Push(r);
    }

    bool Ready(Routine r)
    {
        if (r.waitFrame >= 0) return clock.frame > r.waitFrame;
        if (r.until != null) return r.until();
        double now = r.waitUnscaled ? clock.unscaledTime : clock.time;
        // The margin absorbs rounding. 0.05f is really 0.0500000007, just above three frames of
        // 1/60 s, so without it a 0.05 s wait at normal speed would take a fourth frame.
        return now - r.waitStart >= r.waitSeconds - 1e-6;
    }

    /// <summary>
    /// Clears the old wait, then runs the routine until it waits again, ends or is stopped, so at
    /// most one kind of wait is set for Ready.
    /// </summary>
    void Advance(Routine r)
    {
        r.until = null;
        r.waitSeconds = 0;
        r.waitFrame = -1;
        while (r.alive && r.stack.Count > 0)
        {
            var it = r.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch { r.alive = false; throw; }
            // The routine's own code may have stopped it or destroyed its owner; what it yielded
            // is then ignored.
            if (!r.alive) return;
            if (!more) { r.stack.Pop(); if (it is DelayedIterator d) freeDelayed.Push(d); continue; }
            switch (it.Current)
            {
                case null:
                    r.waitFrame = clock.frame;
                    return;
                case Wait.SecondsWait s:
                    r.waitSeconds = s.seconds;
                    r.waitUnscaled = s.unscaled;
                    r.waitStart = s.unscaled ? clock.unscaledTime : clock.time;
                    // Only after the fields are copied, since the next Rent on this thread can
                    // hand out this same object with new values.
                    s.Return();
                    // A zero wait would pass Ready at once if the routine began earlier in this
                    // frame, so it becomes a one-frame wait.
                    if (r.waitSeconds <= 0) r.waitFrame = clock.frame;
                    return;
                case Wait.UntilWait u:
                    // A condition that already holds costs no frame; otherwise Ready asks it again
                    // on each Update.
                    if (u.condition()) continue;
                    r.until = u.condition;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts at once, and when it ends the loop resumes the
                    // one below it in the same call.
                    r.stack.Push(nested);
                    continue;
                default: // Wait.NextFrame or anything unknown: one frame
                    r.waitFrame = clock.frame;
                    return;
            }
        }
        r.alive = false;
    }
}
