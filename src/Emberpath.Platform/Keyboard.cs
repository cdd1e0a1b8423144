using System.Numerics;

namespace Emberpath.Platform;

/// <summary>The keys the game answers, whatever the host's keyboard calls them.</summary>
public enum GameKey : byte { Confirm, Next, Previous, Left, Right, Up, Down, EndTurn }

/// <summary>What a key-driven focus does with a thing: press it, pick it up to drop on another, or only take a drop.</summary>
public enum KeyUse : byte { None, Press, Drag, Target }

/// <summary>A thing the keyboard's focus may stop on.</summary>
public interface IKeyTarget
{
    KeyUse keyUse { get; }
}

/// <summary>A thing a number key goes to (a party member's slot, from 1).</summary>
public interface INumberKey
{
    int number { get; }
}

/// <summary>
/// The keyboard's focus: Tab and the arrows move it through what can be pressed or picked up on the screen's
/// topmost layer; Enter presses, or picks up and then drops on the thing chosen next; Escape puts a picked
/// thing down. Every press and drop is played through the pointer (a press, a move, a release a few frames
/// apart), so a key reaches the very handler a click or a drop does.
/// </summary>
public sealed class Keyboard
{
    readonly Runtime runtime;
    readonly List<GameObject> scratch = new(256), hits = new(16), found = new(64);
    readonly List<Collider2D> worldHits = new(16);
    /// <summary>Frames between a played press and its release: long enough for a thing to lift, far short of a hold.</summary>
    public const int PressFrames = 8;

    /// <summary>The thing the focus is on, drawn with a ring; null until a key moves it.</summary>
    public GameObject? focused { get; private set; }
    /// <summary>The thing picked up, waiting for its target.</summary>
    public GameObject? picked { get; private set; }
    GameKey? key;
    int number;
    /// <summary>The key pressed this frame that the scenes answer themselves (E ends the turn).</summary>
    public bool Pressed(GameKey k) => key == k;

    // A played gesture: press at one point, release at another after some frames.
    Vector2 from, to;
    int gestureFrame = -1;

    internal Keyboard(Runtime runtime) { this.runtime = runtime; }

    public void Press(GameKey k) => key = k;
    /// <summary>A number key, from 1.</summary>
    public void PressNumber(int n) => number = n;

    internal void Reset() { focused = null; picked = null; gestureFrame = -1; key = null; number = 0; }

    internal void Forget(GameObject o)
    {
        if (focused == o) focused = null;
        if (picked == o) picked = null;
    }

    /// <summary>Before the pointer's step: go on with a played gesture, or act on this frame's key.</summary>
    internal void Step()
    {
        var pointer = runtime.pointer;
        if (gestureFrame >= 0) { Play(pointer); return; }
        if (picked != null && pointer.backPressed) { picked = null; pointer.ConsumeBack(); }
        if (focused != null && !Usable(focused, picked != null)) focused = null;
        if (picked != null && !picked.activeInHierarchy) picked = null;
        if (number > 0) { Number(number); return; }
        switch (key)
        {
            case GameKey.Next: Cycle(+1); break;
            case GameKey.Previous: Cycle(-1); break;
            case GameKey.Left: Toward(new Vector2(-1, 0)); break;
            case GameKey.Right: Toward(new Vector2(1, 0)); break;
            case GameKey.Up: Toward(new Vector2(0, 1)); break;
            case GameKey.Down: Toward(new Vector2(0, -1)); break;
            case GameKey.Confirm: Confirm(); break;
        }
    }

    internal void EndFrame() { key = null; number = 0; }

    void Play(Pointer pointer)
    {
        if (gestureFrame == 0) pointer.Press(from);
        else if (gestureFrame == 1 && to != from) pointer.Move(to);
        if (gestureFrame++ >= PressFrames) { pointer.Release(to); gestureFrame = -1; }
    }

    void Gesture(Vector2 a, Vector2 b)
    {
        from = a; to = b;
        gestureFrame = 0;
        Play(runtime.pointer);
    }

    void Confirm()
    {
        if (focused == null) { Cycle(+1); return; }
        var at = runtime.CanvasPointOf(focused);
        if (picked != null)
        {
            // Dropped on itself, a picked thing is simply pressed (a card offered for the taking).
            Gesture(runtime.CanvasPointOf(picked), at);
            picked = null;
            return;
        }
        if (UseOf(focused) == KeyUse.Drag) picked = focused;
        else Gesture(at, at);
    }

    void Number(int n)
    {
        Collect(picked != null);
        foreach (var o in found)
            if (Component<INumberKey>(o) is { } k && k.number == n)
            {
                focused = o;
                if (picked == null && UseOf(o) == KeyUse.Drag) picked = o;
                return;
            }
    }

    /// <summary>Tab: through the things in reading order (top row first, left to right).</summary>
    void Cycle(int step)
    {
        Collect(picked != null);
        if (found.Count == 0) return;
        found.Sort(ReadingOrder);
        int i = focused != null ? found.IndexOf(focused) : -1;
        i = i < 0 ? (step > 0 ? 0 : found.Count - 1) : ((i + step) % found.Count + found.Count) % found.Count;
        focused = found[i];
    }

    int ReadingOrder(GameObject a, GameObject b)
    {
        Vector2 p = runtime.CanvasPointOf(a), q = runtime.CanvasPointOf(b);
        if (MathF.Abs(p.Y - q.Y) > 30f) return q.Y.CompareTo(p.Y); // y points up: the higher row first
        return p.X.CompareTo(q.X);
    }

    /// <summary>An arrow: the nearest thing that way, nearer still when straight ahead.</summary>
    void Toward(Vector2 dir)
    {
        Collect(picked != null);
        if (focused == null) { Cycle(+1); return; }
        var here = runtime.CanvasPointOf(focused);
        GameObject? best = null;
        float bestCost = float.MaxValue;
        foreach (var o in found)
        {
            if (o == focused) continue;
            var d = runtime.CanvasPointOf(o) - here;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float cost = along + 2f * across;
            if (cost < bestCost) { bestCost = cost; best = o; }
        }
        if (best != null) focused = best;
    }

    /// <summary>Everything the focus may stop on now: pressable or pickable things, or while something is picked, where it may go.</summary>
    void Collect(bool targets)
    {
        found.Clear();
        DrawOrder.Screen(runtime, scratch, includeWorldCanvases: false);
        foreach (var o in scratch) if (Usable(o, targets)) found.Add(o);
        DrawOrder.World(runtime, scratch);
        foreach (var o in scratch) if (Usable(o, targets)) found.Add(o);
        scratch.Clear();
    }

    /// <summary>Back: the close button of the topmost window on screen, pressed as a click would; false when no window has one.</summary>
    public bool CloseTopWindow()
    {
        DrawOrder.Screen(runtime, scratch, includeWorldCanvases: false);
        Button? top = null;
        foreach (var o in scratch)
            if (o.name.Contains("Close", StringComparison.Ordinal) && Component<Button>(o) is { interactable: true } b && Usable(o, false))
                top = b; // drawn later is on top
        scratch.Clear();
        top?.onClick?.Invoke();
        return top != null;
    }

    static T? Component<T>(GameObject o) where T : class
    {
        foreach (var c in o.components) if (c is T t && c.created) return t;
        return null;
    }

    static KeyUse UseOf(GameObject o)
    {
        if (Component<IKeyTarget>(o) is { } k) return k.keyUse;
        if (Component<Button>(o) is { } b) return b.interactable ? KeyUse.Press : KeyUse.None;
        return KeyUse.None;
    }

    /// <summary>Shown, of a use that fits, and what a click at its middle would reach (not under a window laid over it).</summary>
    bool Usable(GameObject o, bool targets)
    {
        if (!o.activeInHierarchy || o.destroyed) return false;
        var use = UseOf(o);
        if (use == KeyUse.None || (!targets && use == KeyUse.Target)) return false;
        if (targets && use == KeyUse.Press && o != picked) return false; // a picked thing goes onto things, not buttons
        var at = runtime.CanvasPointOf(o);
        if (!runtime.InLayout(at)) return false;
        if (!o.InScreenSpace)
        {
            var c = o.GetComponent<Collider2D>();
            if (c == null || !c.enabled) return use == KeyUse.Target;
            return HitTests.ScreenElements(runtime, at, hits) == 0 || use == KeyUse.Target;
        }
        if (HitTests.ScreenElements(runtime, at, hits) == 0) return false;
        for (var p = hits[0]; p != null; p = p.parent)
            if (p == o) return true;
        return false;
    }
}

/// <summary>A key that presses a button (E the end of the turn): the button's own action, when it can be pressed.</summary>
public sealed class KeyButton : Component, IFrameHook
{
    public GameKey key;

    public void OnFrame()
    {
        if (runtime.keyboard.Pressed(key) && gameObject.GetComponent<Button>() is { interactable: true } b) b.onClick?.Invoke();
    }
}
