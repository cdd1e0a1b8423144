using Emberpath.Platform;
using Raylib_cs;

namespace Emberpath.Desktop;

/// <summary>
/// A frame whose every thing looks as in the last, over the same base, with the same focus rings, would draw the
/// very pixels the window already shows: the window is neither drawn nor presented and keeps its picture (the kept
/// layer is still mended as on any frame). Such a frame still takes its share of time when play is paced. A picture
/// left standing is shown afresh now and then, and whenever the window's state changes, so a window uncovered where
/// nothing keeps its pixels is soon whole.
/// </summary>
public sealed partial class Renderer
{
    /// <summary>At most this many frames in a row keep the window's picture without drawing it again.</summary>
    public const int MaxKept = 30;
    /// <summary>The frames a second play is paced at (0: unpaced, each frame as fast as it goes).</summary>
    public int framesPerSecond { get; init; }
    /// <summary>Frames since the start that kept the window's picture as it was.</summary>
    public long framesKept;

    int keptInRow;
    /// <summary>The window's back buffer must hold this frame's picture (a screenshot reads it).</summary>
    bool redraw;
    /// <summary>This frame kept the window's picture: its present only paces.</summary>
    bool keptPending;
    bool drawnOnce;
    ulong lastFocus;
    int lastWindowState;
    double pacedUntil;

    /// <summary>Whether this frame may keep what the window shows: nothing in it changed since the last frame drawn.</summary>
    bool KeepsPicture(Runtime rt, Camera? cam)
    {
        ulong focus = FocusKey(rt, cam);
        int state = (Raylib.IsWindowFocused() ? 1 : 0) | (Raylib.IsWindowMinimized() ? 2 : 0);
        bool keep = keepStill && drawnOnce && !redraw && !directPending && still.same && focus == lastFocus && state == lastWindowState && keptInRow < MaxKept;
        redraw = false;
        lastFocus = focus;
        lastWindowState = state;
        if (keep) { keptInRow++; framesKept++; keptPending = true; }
        else keptInRow = 0;
        drawnOnce = true;
        return keep;
    }

    /// <summary>Where the focus rings stand: the things ringed and their boxes.</summary>
    static ulong FocusKey(Runtime rt, Camera? cam)
    {
        var k = rt.keyboard;
        ulong h = Seed;
        if (k.picked is { activeInHierarchy: true } p) h = Mix(Mix(h, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p)), BoxKey(FocusBox(cam, p)));
        if (k.focused is { activeInHierarchy: true } f) h = Mix(Mix(h, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f) + 1), BoxKey(FocusBox(cam, f)));
        return h;
    }

    static ulong BoxKey(Rectangle r) => Mix(Mix(Mix(Mix(Seed, Pack(r.X)), Pack(r.Y)), Pack(r.Width)), Pack(r.Height));

    /// <summary>A frame that kept its picture waits out its share of a paced second, as a presented one does.</summary>
    void PaceKeptFrame()
    {
        if (framesPerSecond <= 0) return;
        double now = Raylib.GetTime(), due = pacedUntil + 1.0 / framesPerSecond;
        if (due > now) Raylib.WaitTime(due - now);
        pacedUntil = Math.Max(due, now);
    }

    /// <summary>The end of a presented frame, from which a kept one's share is counted.</summary>
    void Presented() => pacedUntil = Raylib.GetTime();
}
