using System.Numerics;

namespace Emberpath.Platform;

public struct PointerEvent
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
}

/// <summary>Receives a press, the moves while pressed and the release, wherever the pointer is by then.</summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnPointerUp(in PointerEvent e);
    /// <summary>Backed out of while pressed (Escape or a right click): nothing the press began may act; go back
    /// to rest as if never pressed.</summary>
    void OnPointerCancel() { }
}

/// <summary>An element that answers a press held still for <see cref="Pointer.HoldSeconds"/> (a tip, say).
/// The hold only adds to the press: what the press began goes on, and its release still lands.</summary>
public interface IHoldTarget
{
    void OnHoldStart(Vector2 at);
    void OnHoldEnd();
}

/// <summary>A thing a press or a drop may act on that no handler marks (a map tile): the hover lights it while it would answer.</summary>
public interface IPressable
{
    bool pressable { get; }
}

/// <summary>
/// Pointer routing. The host queues raw presses, moves and releases in canvas pixels (y up); the first
/// step of a frame hands them out: to the topmost screen element that takes pointer events (or its
/// nearest handling ancestor), else to the world collider under the camera ray.
/// </summary>
public sealed class Pointer
{
    enum Kind : byte { Down, Move, Up }
    struct Raw { public Kind kind; public Vector2 at; }

    readonly Runtime runtime;
    readonly Raw[] queue = new Raw[64];
    int queued;
    readonly List<GameObject> screenHits = new();
    readonly List<Collider2D> worldHits = new();
    readonly List<TouchCatcher> catchers = new();
    IPointerHandler? receiver;
    GameObject? receiverObject;
    PointerEvent ev;

    /// <summary>How long a press must stay put to count as a hold, and how far it may wander meanwhile.</summary>
    public const double HoldSeconds = 0.5;
    public const float HoldSlopPixels = 14f;
    IHoldTarget? holdCandidate, holding;
    GameObject? holdObject;
    Vector2 holdFrom;
    double holdSince;

    /// <summary>The element a hold is showing for, if a hold is on.</summary>
    public IHoldTarget? heldTarget => holding;

    public Vector2 position { get; private set; }
    public bool isDown { get; private set; }
    public bool pressedThisFrame { get; private set; }
    public bool releasedThisFrame { get; private set; }
    /// <summary>Whether the pointer was over an element that takes pointer events, as of this frame's input.</summary>
    public bool overInterface { get; private set; }
    public bool backPressed { get; private set; }
    /// <summary>How far the mouse wheel turned this frame (notches; positive away from the player).</summary>
    public float wheel { get; private set; }

    internal Pointer(Runtime runtime) { this.runtime = runtime; }

    // ---------- the host's entry points ----------

    public void Press(Vector2 at) => Enqueue(Kind.Down, at);
    public void Move(Vector2 at) => Enqueue(Kind.Move, at);
    public void Release(Vector2 at) => Enqueue(Kind.Up, at);
    public void Back() => backPressed = true;
    /// <summary>A back that something nearer took (a picked thing put down) goes no further.</summary>
    internal void ConsumeBack() => backPressed = false;
    public void Wheel(float notches) => wheel += notches;
    /// <summary>Where a person's mouse rests while no button is down, or null (a script's pointer never hovers).</summary>
    public void Hover(Vector2? at) => hoverAt = at;

    // ---------- hover ----------

    /// <summary>How long the mouse rests on a thing with a tip before the tip shows (a hold still shows it too).</summary>
    public const double HoverTipSeconds = 0.6;
    Vector2? hoverAt;
    Vector2 hoverFrom;
    double hoverSince;
    IHoldTarget? hoverTipCandidate, hoverTip;
    /// <summary>What a press where the mouse rests would reach (a button, a card, a tile), or one with a tip: it lights up, and the cursor says so.</summary>
    public GameObject? hovered { get; private set; }
    /// <summary>The hovered thing acts on a press (not only shows a tip).</summary>
    public bool hoveredPressable { get; private set; }

    void Enqueue(Kind k, Vector2 at)
    {
        if (queued == queue.Length)
        {
            // Coalesce a flood of moves rather than grow.
            if (k == Kind.Move && queue[queued - 1].kind == Kind.Move) { queue[queued - 1].at = at; return; }
            Array.Copy(queue, 1, queue, 0, queued - 1);
            queued--;
        }
        queue[queued++] = new Raw { kind = k, at = at };
    }

    internal void Register(TouchCatcher c) { if (!catchers.Contains(c)) catchers.Add(c); }
    internal void Unregister(TouchCatcher c) => catchers.Remove(c);

    internal void Reset()
    {
        receiver = null; receiverObject = null; isDown = false; queued = 0; catchers.Clear();
        holdCandidate = null; holding = null; holdObject = null;
        hovered = null; hoverTip = null; hoverTipCandidate = null;
    }

    internal void Forget(GameObject o)
    {
        if (receiverObject == o) { receiver = null; receiverObject = null; }
        if (holdObject == o) { holdCandidate = null; EndHold(); holdObject = null; }
        if (hovered == o) hovered = null;
    }

    /// <summary>The press stayed put long enough: the hold target answers (a tip), and the press goes on, so
    /// a lifted card still lands where it is let go. Only a swipe is off: a hold is not a flick.</summary>
    void StartHold()
    {
        holding = holdCandidate;
        holdCandidate = null;
        for (int c = 0; c < catchers.Count; c++) catchers[c].Cancel();
        holding!.OnHoldStart(holdFrom);
    }

    void EndHold()
    {
        var h = holding;
        holding = null;
        h?.OnHoldEnd();
    }

    internal void Dispatch()
    {
        for (int i = 0; i < queued; i++)
        {
            var r = queue[i];
            ev.delta = r.at - position;
            position = r.at;
            ev.position = r.at;
            switch (r.kind)
            {
                case Kind.Down:
                    EndHoverTip();
                    isDown = true;
                    pressedThisFrame = true;
                    ev.pressPosition = r.at;
                    ev.delta = Vector2.Zero;
                    EndHold();
                    FindReceiver(r.at);
                    holdFrom = r.at;
                    holdSince = runtime.clock.unscaledTime;
                    receiver?.OnPointerDown(ev);
                    for (int c = 0; c < catchers.Count; c++) catchers[c].Down(r.at);
                    break;
                case Kind.Move:
                    if (Vector2.Distance(r.at, holdFrom) > HoldSlopPixels)
                    {
                        holdCandidate = null; // a drag, not a hold
                        EndHold(); // the tip told its piece; it does not follow the drag
                    }
                    if (isDown) receiver?.OnDrag(ev);
                    break;
                case Kind.Up:
                    if (!isDown) break;
                    isDown = false;
                    releasedThisFrame = true;
                    var rec = receiver;
                    receiver = null; receiverObject = null;
                    holdCandidate = null;
                    EndHold();
                    rec?.OnPointerUp(ev); // a tip never eats a drop
                    for (int c = 0; c < catchers.Count; c++) catchers[c].Up(r.at);
                    break;
            }
        }
        queued = 0;
        // Escape or a right click while dragging lets the thing go back where it was, and goes no further.
        if (backPressed && isDown && receiver != null)
        {
            backPressed = false;
            var rec = receiver;
            receiver = null; receiverObject = null;
            holdCandidate = null;
            rec.OnPointerCancel();
            for (int c = 0; c < catchers.Count; c++) catchers[c].Cancel();
        }
        UpdateHover();
        if (holdCandidate != null && isDown && runtime.clock.unscaledTime - holdSince >= HoldSeconds - 1e-6) StartHold();
        overInterface = HitTests.ScreenElements(runtime, position, screenHits) > 0;
    }

    internal void EndFrame()
    {
        pressedThisFrame = false;
        releasedThisFrame = false;
        backPressed = false;
        wheel = 0;
    }

    void UpdateHover()
    {
        if (isDown || hoverAt is not { } at)
        {
            hovered = null;
            hoveredPressable = false;
            EndHoverTip();
            hoverTipCandidate = null;
            return;
        }
        GameObject? handler = null, tipAt = null;
        IHoldTarget? tip = null;
        if (HitTests.ScreenElements(runtime, at, screenHits) > 0)
        {
            handler = HandlerOf(screenHits[0]);
            tip = TipOf(screenHits[0], out tipAt);
        }
        else
        {
            HitTests.WorldColliders(runtime, at, worldHits);
            foreach (var c in worldHits)
            {
                handler = HandlerOf(c.gameObject) ?? PressableOf(c.gameObject);
                // A map tile with a tip lights only when a press would act on it; its tip still comes.
                tip = TipOf(c.gameObject, out _);
                if (handler != null || tip != null) break;
            }
        }
        hovered = handler ?? tipAt;
        hoveredPressable = handler != null;
        if (tip != hoverTipCandidate || Vector2.Distance(at, hoverFrom) > HoldSlopPixels)
        {
            if (tip != hoverTip) EndHoverTip();
            hoverTipCandidate = tip;
            hoverFrom = at;
            hoverSince = runtime.clock.unscaledTime;
        }
        if (tip != null && hoverTip == null && runtime.clock.unscaledTime - hoverSince >= HoverTipSeconds - 1e-6)
        {
            hoverTip = tip;
            tip.OnHoldStart(at);
        }
    }

    void EndHoverTip()
    {
        var t = hoverTip;
        hoverTip = null;
        t?.OnHoldEnd();
    }

    /// <summary>The element a press here would reach, unless it is a button that cannot be pressed now.</summary>
    static GameObject? HandlerOf(GameObject hit)
    {
        for (var o = hit; o != null; o = o.parent)
            foreach (var c in o.components)
                if (c is IPointerHandler && c.created) return c is Button { interactable: false } ? null : o;
        return null;
    }

    static GameObject? PressableOf(GameObject hit)
    {
        foreach (var c in hit.components)
            if (c is IPressable { pressable: true } && c.created) return hit;
        return null;
    }

    static IHoldTarget? TipOf(GameObject hit, out GameObject? at)
    {
        for (var o = hit; o != null; o = o.parent)
            foreach (var c in o.components)
                if (c is IHoldTarget h && c.created) { at = o; return h; }
        at = null;
        return null;
    }

    void FindReceiver(Vector2 at)
    {
        receiver = null; receiverObject = null;
        holdCandidate = null; holdObject = null;
        if (HitTests.ScreenElements(runtime, at, screenHits) > 0)
        {
            // Only the topmost element counts; a press on a label reaches the card it sits on.
            Take(screenHits[0]);
            FindHoldTarget(screenHits[0]);
            return;
        }
        HitTests.WorldColliders(runtime, at, worldHits);
        foreach (var c in worldHits)
        {
            Take(c.gameObject);
            FindHoldTarget(c.gameObject);
            if (receiver != null || holdCandidate != null) return;
        }
    }

    void FindHoldTarget(GameObject hit)
    {
        for (var o = hit; o != null; o = o.parent)
            foreach (var c in o.components)
                if (c is IHoldTarget h && c.created) { holdCandidate = h; holdObject = o; return; }
    }

    void Take(GameObject hit)
    {
        for (var o = hit; o != null; o = o.parent)
            foreach (var c in o.components)
                if (c is IPointerHandler h && c.created) { receiver = h; receiverObject = o; return; }
    }
}

/// <summary>The screen's swipe detector: watches every press and release, is never hit-tested.</summary>
public sealed class TouchCatcher : Component
{
    public const float MinSwipePixels = 60f;
    public event Action<Vector2>? Swiped;
    Vector2 downAt;
    double downTime;
    bool tracking;

    protected internal override void OnShown() => runtime.pointer.Register(this);
    protected internal override void OnHidden() { runtime.pointer.Unregister(this); tracking = false; }

    internal void Down(Vector2 at) { downAt = at; downTime = runtime.clock.unscaledTime; tracking = true; }
    internal void Cancel() => tracking = false;

    internal void Up(Vector2 at)
    {
        if (!tracking) return;
        tracking = false;
        var d = at - downAt;
        if (d.Length() >= MinSwipePixels && runtime.clock.unscaledTime - downTime <= 0.75) Swiped?.Invoke(d);
    }
}
