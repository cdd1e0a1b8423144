/*
 * Animates single values of game objects over time. A call in TweenCalls has Make take a pooled or
 * new tween, which the call chain then configures. Update begins each tween once its delay has
 * passed and turns the elapsed time into a progress from 0 to 1; Apply writes the eased value, and
 * Finish writes the exact end and calls back. Dead tweens keep their place in the active list
 * until the sweep at the end of Update, the one place that returns them to the pool, so callbacks
 * may make or kill tweens in the middle of a loop.
 */
using System.Numerics;

namespace Emberpath.Platform;

internal enum TweenKind
{
    /// <summary>
    /// Position, LocalPosition and Scale use X and Y of the tween's vectors; the other kinds on
    /// this line carry one number, read from X.
    /// </summary>
    Position, LocalPosition, LocalX, LocalY, Width, Height, Scale, ScaleX, ScaleY,
    Color, Alpha, Fill, Float, CameraZoom, ShakePosition, ShakeScale, Text,
}

/// <summary>
/// A timed change of one value of one object. Configure it in the call chain that made it; it is
/// recycled when it ends, so do not keep it.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    internal GameObject target = null!;
    /// <summary>
    /// The component that Read and Apply cast according to the kind, or null when the kind works on
    /// the target or the setter.
    /// </summary>
    internal object? subject;
    internal Vector4 from, to;
    internal bool hasFrom, begun, alive;
    /// <summary>
    /// Both clocks are noted at creation because SetUnscaled may come later in the chain; Begin
    /// sets startTime on whichever clock the tween then uses.
    /// </summary>
    internal double createdAt, createdAtUnscaled, startTime;
    internal float duration, delay;
    internal Ease ease;
    internal int loops;
    internal LoopType loopType;
    internal bool unscaled;
    internal Action? onComplete;
    internal Action<float>? setter;
    // shakes
    internal Vector2 strength, shakeBase, segFrom, segTo;
    /// <summary>
    /// vibrato counts segments per second, and segIndex stays -1 until the first segment is drawn.
    /// </summary>
    internal int vibrato, segIndex, segCount;
    internal float randomness, lastAngle;
    internal bool fadeOut;
    // text reveal
    internal string? finalText;
    internal bool scramble;
    /// <summary>
    /// Survives recycling and is replaced only when the length differs; ApplyText rewrites each
    /// slot, so old characters never show.
    /// </summary>
    internal char[]? textBuffer;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = Durations.Check(seconds); return this; }
    /// <summary>Total number of loops; -1 loops forever (and never completes).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        // A count of 0 is let through and plays once, since Update takes at least 1.
        ArgumentOutOfRangeException.ThrowIfLessThan(count, -1);
        loops = count; loopType = type; return this;
    }
    /// <summary>
    /// Holds one callback, so a second call replaces the first. It does not run when the target is
    /// destroyed or the tween is killed without completing.
    /// </summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    public Tween SetUnscaled() { unscaled = true; return this; }
    /// <summary>Starts from this value instead of the one the object has when the tween begins.</summary>
    public Tween From(float value) { from = new Vector4(value); hasFrom = true; return this; }
    /// <summary>
    /// Sets the last two lanes to 0, so it suits kinds that use X and Y; the float form fills all
    /// four. With a delay, the object keeps its own value until the tween begins.
    /// </summary>
    public Tween From(Vector2 value) { from = new Vector4(value, 0, 0); hasFrom = true; return this; }
}

/// <summary>Runs every tween once per frame, after the routines.</summary>
public sealed class Tweens
{
    readonly Runtime runtime;
    /// <summary>
    /// Stays in order of creation, even through the sweep, so when two tweens write the same value
    /// the later one wins the frame.
    /// </summary>
    readonly List<Tween> active = new();
    readonly Stack<Tween> free = new();

    internal Tweens(Runtime runtime) { this.runtime = runtime; }

    /// <summary>
    /// Dead tweens stay listed until the next sweep, so the list's own count could be too high.
    /// </summary>
    public int Count { get { int n = 0; foreach (var t in active) if (t.alive) n++; return n; } }

    /// <summary>
    /// Writes nothing to the target; the first sample comes from Update. Tweens already running on
    /// the same value are not stopped, so a caller that wants to replace one must kill it first.
    /// </summary>
    internal Tween Make(GameObject target, TweenKind kind, object? subject, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Durations.Check(duration);
        var t = free.Count > 0 ? free.Pop() : new Tween();
        t.kind = kind; t.target = target; t.subject = subject; t.to = to; t.duration = duration;
        // A pooled tween still holds its last use, so the settings a chain may leave out are reset
        // here. The start value and the shake fields are not: Begin or the calling method fills
        // them before they are used.
        t.hasFrom = false; t.begun = false; t.alive = true;
        t.createdAt = runtime.clock.time; t.createdAtUnscaled = runtime.clock.unscaledTime; t.delay = 0; t.ease = Ease.OutQuad;
        t.loops = 1; t.loopType = LoopType.Restart; t.unscaled = false;
        t.onComplete = null; t.setter = null; t.finalText = null; t.scramble = false;
        active.Add(t);
        return t;
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var t in active) if (t.alive && t.target == target) return true;
        return false;
    }

    /// <summary>Stops every tween of the object; with <paramref name="complete"/> each jumps to its end and calls back.</summary>
    public void Kill(GameObject target, bool complete)
    {
        // The count is read again on each pass because a callback may add tweens; one added to
        // this same target is stopped as well.
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive || t.target != target) continue;
            // Dead before Finish runs, so a callback that kills the same object cannot finish this
            // tween a second time.
            t.alive = false;
            if (complete)
            {
                // A tween still in its delay has no start value or shake base yet, and Finish may
                // need either.
                if (!t.begun) Begin(t);
                Finish(t);
            }
        }
    }

    internal void Update()
    {
        // Tweens made by callbacks during this loop lie past n and get their first sample on the
        // next Update.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (!t.alive) continue;
            // Ends without a last write and without the callback.
            if (t.target.destroyed) { t.alive = false; continue; }
            double now = t.unscaled ? runtime.clock.unscaledTime : runtime.clock.time;
            if (!t.begun)
            {
                // The small slack keeps a rounding error from costing an extra frame at the end of
                // the delay.
                if (now - (t.unscaled ? t.createdAtUnscaled : t.createdAt) < t.delay - 1e-6) continue;
                Begin(t);
            }
            double elapsed = now - t.startTime;
            // A zero duration ends at its first sample, even with endless loops, which also keeps
            // the divisions below from dividing by zero. Otherwise the end is duration times
            // loops: 0.5 seconds and 3 loops end at 1.5.
            if (t.duration <= 0f || (t.loops >= 0 && elapsed >= (double)t.duration * Math.Max(1, t.loops) - 1e-6))
            {
                t.alive = false;
                Finish(t);
                continue;
            }
            // With a duration of 0.5 and 0.7 seconds elapsed, loop is 1 and local is 0.4; under
            // Yoyo that odd loop runs backward, giving a progress of 0.6.
            int loop = (int)(elapsed / t.duration);
            float local = (float)((elapsed - loop * (double)t.duration) / t.duration);
            bool backward = t.loopType == LoopType.Yoyo && (loop & 1) == 1;
            Apply(t, backward ? 1f - local : local);
        }
        // Packs the live tweens to the front in their old order. Dead ones drop their references,
        // so the pool keeps no objects or closures alive, and Make may then hand them out again; a
        // Tween kept past this point may belong to another caller.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.alive) active[w++] = t;
            else { t.target = null!; t.subject = null; t.onComplete = null; t.setter = null; free.Push(t); }
        }
        active.RemoveRange(w, active.Count - w);
    }

    /// <summary>
    /// Runs once per tween, at its first sample or from a completing Kill. Reading the start value
    /// here, not in Make, lets a delayed tween pick up changes made during the delay. Made at 10
    /// with a delay of 0.5 and first sampled at 10.52, it is already 0.02 seconds in.
    /// </summary>
    void Begin(Tween t)
    {
        t.begun = true;
        // Time counts from when the tween was made (plus its delay), not from its first sample.
        t.startTime = (t.unscaled ? t.createdAtUnscaled : t.createdAt) + t.delay;
        if (t.kind is TweenKind.ShakePosition or TweenKind.ShakeScale)
        {
            t.shakeBase = t.kind == TweenKind.ShakePosition ? t.target.localPosition : t.target.localScale;
            // A vibrato of 10 over 0.5 seconds gives 5 segments. A shake so short that it rounds
            // to 0 gets one segment, which runs from zero to zero and so does not move.
            t.segCount = Math.Max(1, (int)MathF.Round(t.vibrato * t.duration));
            // Makes the first sample draw segment 0, which starts from the zero put in segTo
            // below.
            t.segIndex = -1;
            t.lastAngle = runtime.cues.Range(0f, 360f);
            t.segTo = Vector2.Zero;
            return;
        }
        if (!t.hasFrom) t.from = Read(t);
    }

    void Finish(Tween t)
    {
        // An even number of Yoyo loops ends on the way back: 2 loops finish on the start value, 3
        // on the end value. Endless loops completed by Kill finish on the end value.
        bool endsAtStart = t.loopType == LoopType.Yoyo && t.loops > 0 && t.loops % 2 == 0;
        Apply(t, endsAtStart ? 0f : 1f, final: true);
        var done = t.onComplete;
        t.onComplete = null;
        done?.Invoke();
    }

    /// <summary>
    /// Packs the current value the way Apply unpacks it; a single number is copied to all four
    /// lanes, though only X is used.
    /// </summary>
    Vector4 Read(Tween t)
    {
        var o = t.target;
        switch (t.kind)
        {
            case TweenKind.Position: return new Vector4(o.position, 0, 0);
            case TweenKind.LocalPosition: return new Vector4(o.localPosition, 0, 0);
            case TweenKind.LocalX: return new Vector4(o.localPosition.X);
            case TweenKind.LocalY: return new Vector4(o.localPosition.Y);
            case TweenKind.Width: return new Vector4(o.size.X);
            case TweenKind.Height: return new Vector4(o.size.Y);
            case TweenKind.Scale: return new Vector4(o.localScale, 0, 0);
            case TweenKind.ScaleX: return new Vector4(o.localScale.X);
            case TweenKind.ScaleY: return new Vector4(o.localScale.Y);
            case TweenKind.Color: return ((Graphic)t.subject!).color.ToVector();
            case TweenKind.Alpha: return new Vector4(t.subject is FadeGroup g ? g.alpha : ((Graphic)t.subject!).color.a);
            case TweenKind.Fill: return new Vector4(((Image)t.subject!).fillAmount);
            case TweenKind.CameraZoom: return new Vector4(((Camera)t.subject!).size);
            // Float got its start from FloatTo, and Text does not use one.
            default: return t.from;
        }
    }

    void Apply(Tween t, float progress, bool final = false)
    {
        var o = t.target;
        if (t.kind is TweenKind.ShakePosition or TweenKind.ShakeScale) { ApplyShake(t, progress, final); return; }
        // The last sample is the end value itself, not a product that may miss it by a rounding.
        Vector4 v = final ? (progress >= 1f ? t.to : t.from) : t.from + (t.to - t.from) * Eases.Evaluate(t.ease, progress);
        // The single-axis kinds write one component and leave the other alone, so a LocalX and a
        // LocalY tween can run side by side.
        switch (t.kind)
        {
            case TweenKind.Position: o.position = new Vector2(v.X, v.Y); break;
            case TweenKind.LocalPosition: o.localPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.LocalX: o.localPosition.X = v.X; break;
            case TweenKind.LocalY: o.localPosition.Y = v.X; break;
            case TweenKind.Width: o.size.X = v.X; break;
            case TweenKind.Height: o.size.Y = v.X; break;
            case TweenKind.Scale: o.localScale = new Vector2(v.X, v.Y); break;
            case TweenKind.ScaleX: o.localScale.X = v.X; break;
            case TweenKind.ScaleY: o.localScale.Y = v.X; break;
            case TweenKind.Color: ((Graphic)t.subject!).color = Color.FromVector(v); break;
            case TweenKind.Alpha:
                if (t.subject is FadeGroup g) g.alpha = v.X; else ((Graphic)t.subject!).color.a = v.X;
                break;
            case TweenKind.Fill: ((Image)t.subject!).fillAmount = v.X; break;
            case TweenKind.Float: t.setter!(v.X); break;
            case TweenKind.CameraZoom: ((Camera)t.subject!).size = v.X; break;
            // Passes 1 at the end whichever way the loops ran, so the text finishes on finalText.
            case TweenKind.Text: ApplyText(t, final ? 1f : progress); break;
        }
    }

    /// <summary>
    /// Adds the offset to the base noted in Begin, not to the current value, so other changes to
    /// that position or scale during the shake are overwritten.
    /// </summary>
    void ApplyShake(Tween t, float progress, bool final)
    {
        Vector2 offset;
        if (final) offset = Vector2.Zero;
        else
        {
            float pos = progress * t.segCount;
            // With 5 segments, progress 0.5 gives 2.5: segment 2, halfway along. The cap keeps
            // progress 1 in the last segment. Segments skipped by a slow frame are still drawn one
            // by one, as each starts where the one before ended and turns from its angle.
            int seg = Math.Min((int)pos, t.segCount - 1);
            while (t.segIndex < seg) NextShakeSegment(t);
            // The ease shapes each segment, not the shake as a whole.
            offset = Vector2.Lerp(t.segFrom, t.segTo, Eases.Evaluate(t.ease, pos - seg));
        }
        if (t.kind == TweenKind.ShakePosition) t.target.localPosition = t.shakeBase + offset;
        else t.target.localScale = t.shakeBase + offset;
    }

    void NextShakeSegment(Tween t)
    {
        t.segIndex++;
        t.segFrom = t.segTo;
        if (t.segIndex >= t.segCount - 1) { t.segTo = Vector2.Zero; return; } // the last stretch comes home
        // With 5 segments, fading gives 1, 0.8, 0.6 and 0.4 of the strength before the last one
        // returns to zero.
        float amplitude = t.fadeOut ? 1f - t.segIndex / (float)t.segCount : 1f;
        // The next point lies half a turn from the last, give or take randomness in degrees; at 0
        // the shake goes to and fro on one line.
        float turn = runtime.cues.Range(-t.randomness, t.randomness);
        t.lastAngle = t.lastAngle + 180f + turn;
        float rad = t.lastAngle * MathF.PI / 180f;
        t.segTo = new Vector2(MathF.Cos(rad) * t.strength.X, MathF.Sin(rad) * t.strength.Y) * amplitude;
    }

    void ApplyText(Tween t, float progress)
    {
        var text = (Text)t.subject!;
        string final = t.finalText!;
        // Without scramble the old text stays until the end and then changes at once.
        if (progress >= 1f || !t.scramble) { if (progress >= 1f) text.text = final; return; }
        // For 1234 at progress 0.5, the first two digits are real and the last two random; a minus
        // sign shows from the start.
        int revealed = (int)(progress * final.Length);
        if (t.textBuffer == null || t.textBuffer.Length != final.Length) t.textBuffer = new char[final.Length];
        for (int i = 0; i < final.Length; i++)
            t.textBuffer[i] = i < revealed || !char.IsDigit(final[i]) ? final[i] : (char)('0' + runtime.cues.Range(0, 9));
        text.text = new string(t.textBuffer);
    }
}

/// <summary>The tween calls of every animatable thing, in the style obj.ScaleTo(1.5f, 0.25f).SetEase(...).</summary>
public static class TweenCalls
{
    /// <summary>
    /// Tweens live in the runtime of their own object, so KillTweens searches the same list that
    /// the tween was added to.
    /// </summary>
    static Tweens T(GameObject o) => o.runtime.tweens;

    public static Tween MoveTo(this GameObject o, Vector2 to, float seconds) =>
        T(o).Make(o, TweenKind.Position, null, new Vector4(to, 0, 0), seconds);
    public static Tween LocalMoveTo(this GameObject o, Vector2 to, float seconds) =>
        T(o).Make(o, TweenKind.LocalPosition, null, new Vector4(to, 0, 0), seconds);
    public static Tween LocalMoveXTo(this GameObject o, float x, float seconds) =>
        T(o).Make(o, TweenKind.LocalX, null, new Vector4(x), seconds);
    public static Tween LocalMoveYTo(this GameObject o, float y, float seconds) =>
        T(o).Make(o, TweenKind.LocalY, null, new Vector4(y), seconds);
    public static Tween WidthTo(this GameObject o, float width, float seconds) =>
        T(o).Make(o, TweenKind.Width, null, new Vector4(width), seconds);
    public static Tween HeightTo(this GameObject o, float height, float seconds) =>
        T(o).Make(o, TweenKind.Height, null, new Vector4(height), seconds);
    public static Tween ScaleTo(this GameObject o, float scale, float seconds) =>
        T(o).Make(o, TweenKind.Scale, null, new Vector4(scale, scale, 0, 0), seconds);
    public static Tween ScaleTo(this GameObject o, Vector2 scale, float seconds) =>
        T(o).Make(o, TweenKind.Scale, null, new Vector4(scale, 0, 0), seconds);
    public static Tween ScaleXTo(this GameObject o, float x, float seconds) =>
        T(o).Make(o, TweenKind.ScaleX, null, new Vector4(x), seconds);
    public static Tween ScaleYTo(this GameObject o, float y, float seconds) =>
        T(o).Make(o, TweenKind.ScaleY, null, new Vector4(y), seconds);

    /// <summary>Shakes the local position; ends back where it started.</summary>
    public static Tween ShakePosition(this GameObject o, float seconds, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(o, TweenKind.ShakePosition, seconds, new Vector2(strength), vibrato, randomness, fadeOut);
    /// <summary>Shakes the local scale; ends back on the scale it started from.</summary>
    public static Tween ShakeScale(this GameObject o, float seconds, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(o, TweenKind.ShakeScale, seconds, new Vector2(strength), vibrato, randomness, fadeOut);

    static Tween Shake(GameObject o, TweenKind kind, float seconds, Vector2 strength, int vibrato, float randomness, bool fadeOut)
    {
        var t = T(o).Make(o, kind, null, default, seconds);
        // Set after Make, which resets the ease. Half a turn either way already covers all
        // directions, so a wider randomness is clamped.
        t.strength = strength; t.vibrato = vibrato; t.randomness = Math.Clamp(randomness, 0, 180); t.fadeOut = fadeOut;
        t.ease = Ease.Linear;
        return t;
    }

    /// <summary>
    /// The target is the graphic's object and the graphic only the subject, so killing or
    /// destroying the object ends this tween too.
    /// </summary>
    public static Tween ColorTo(this Graphic g, Color to, float seconds) =>
        T(g.gameObject).Make(g.gameObject, TweenKind.Color, g, to.ToVector(), seconds);
    /// <summary>
    /// Writes only the alpha, while ColorTo sets the whole color; run together on one graphic, the
    /// one made later decides the alpha.
    /// </summary>
    public static Tween FadeTo(this Graphic g, float alpha, float seconds) =>
        T(g.gameObject).Make(g.gameObject, TweenKind.Alpha, g, new Vector4(alpha), seconds);
    public static Tween FadeTo(this FadeGroup g, float alpha, float seconds) =>
        T(g.gameObject).Make(g.gameObject, TweenKind.Alpha, g, new Vector4(alpha), seconds);
    public static Tween FillTo(this Image i, float fill, float seconds) =>
        T(i.gameObject).Make(i.gameObject, TweenKind.Fill, i, new Vector4(fill), seconds);
    public static Tween ZoomTo(this Camera c, float size, float seconds) =>
        T(c.gameObject).Make(c.gameObject, TweenKind.CameraZoom, c, new Vector4(size), seconds);

    /// <summary>A float from one value to another, handed to the setter each frame; dies with its owner.</summary>
    public static Tween FloatTo(this GameObject owner, float from, float to, float seconds, Action<float> setter)
    {
        // Checked before Make, so a null setter leaves no tween behind in the list.
        ArgumentNullException.ThrowIfNull(setter);
        var t = T(owner).Make(owner, TweenKind.Float, null, new Vector4(to), seconds);
        t.from = new Vector4(from); t.hasFrom = true; t.setter = setter;
        return t;
    }

    /// <summary>Counts the text up to a number, its unrevealed digits scrambled while it runs.</summary>
    public static Tween CountTo(this Text text, int value, float seconds, bool scramble = true)
    {
        var t = T(text.gameObject).Make(text.gameObject, TweenKind.Text, text, default, seconds);
        t.finalText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        t.scramble = scramble;
        t.ease = Ease.Linear;
        return t;
    }

    /// <summary>
    /// Without complete, values stay where the last sample left them and no callback runs.
    /// </summary>
    public static void KillTweens(this GameObject o, bool complete = false) => T(o).Kill(o, complete);
}
