using System.Globalization;
using System.Numerics;

namespace Emberpath.Platform;

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A replayable list of input steps, one per line: <c>wait S</c>, <c>press X Y</c>, <c>move X Y</c>,
/// <c>release X Y</c>, <c>tap X Y</c>, <c>drag X1 Y1 X2 Y2 S</c> (or <c>drag TARGET</c>, held in place), <c>key escape</c>,
/// <c>wheel N</c>, <c>window W H</c> (a replay's window size in pixels: the layout follows it), <c>screenshot FILE</c>; <c>and STEP</c> runs a one-frame step on the frame of the step before
/// (a recorded session's press and release in one frame). Coordinates are canvas pixels with the origin top-left, as read off a
/// screenshot; a point may instead name a target (<c>tile:3</c>, <c>event</c>) that the game resolves when the step
/// runs. A drag from a target alone (<c>drag pick:0</c>) lets go where it took hold.
/// Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class Script
{
    enum Op { Press, Move, Release, Back, Wheel, Key, Screenshot, Window }

    /// <summary>The keys a script may press, by the names it gives them; a number key is its digit.</summary>
    static readonly Dictionary<string, GameKey> KeyNames = new()
    {
        ["enter"] = GameKey.Confirm, ["space"] = GameKey.Confirm, ["tab"] = GameKey.Next, ["shift-tab"] = GameKey.Previous,
        ["left"] = GameKey.Left, ["right"] = GameKey.Right, ["up"] = GameKey.Up, ["down"] = GameKey.Down, ["e"] = GameKey.EndTurn,
    };

    readonly struct Point
    {
        public readonly Vector2 at;
        public readonly string? target;
        public Point(Vector2 at) { this.at = at; target = null; }
        public Point(string target) { this.target = target; at = default; }
    }

    readonly record struct Action(int frame, Op op, Point a, Point b, float t, string? file, int line);

    readonly List<Action> actions = new();
    int next;

    /// <summary>Frames the script needs from the first step to the last.</summary>
    public int Length { get; private set; }
    public bool Finished => next >= actions.Count;

    /// <summary>The files the script's screenshot steps write, so the host can check them before the run.</summary>
    public IEnumerable<string> ScreenshotFiles()
    {
        foreach (var a in actions) if (a.op == Op.Screenshot) yield return a.file!;
    }

    /// <summary>Names a target ("tile:3") as a canvas point, y up; null when there is no such target now.</summary>
    public Func<string, Vector2?>? resolveTarget;

    /// <summary>The window's size in pixels a replay's last window step gave: the layout is laid out for it (the
    /// session's own), whatever size the window has got to yet. Null until such a step.</summary>
    public (int width, int height)? windowSize { get; private set; }
    /// <summary>Asks the host's window for a size in pixels (a replay's resize).</summary>
    public Action<int, int>? resize;

    public static Script Parse(string text)
    {
        var s = new Script();
        int cursor = 0, lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w[0] == "and")
            {
                if (w.Length < 2 || w[1] is not ("press" or "move" or "release" or "key" or "wheel" or "window") || cursor == 0)
                    throw new ScriptException($"Script line {lineNo}: \"and\" joins a press, move, release, key, wheel or window to the step before.");
                w = w[1..];
                cursor--;
            }
            int at = 1;
            Point P() => ReadPoint(w, ref at, lineNo);
            switch (w[0])
            {
                case "wait":
                    Need(w, 2, lineNo);
                    cursor += Frames(ReadFloat(w[1], lineNo), lineNo, allowZero: true);
                    break;
                case "press": s.Add(cursor++, Op.Press, P(), lineNo); End(w, at, lineNo); break;
                case "move": s.Add(cursor++, Op.Move, P(), lineNo); End(w, at, lineNo); break;
                case "release": s.Add(cursor++, Op.Release, P(), lineNo); End(w, at, lineNo); break;
                case "tap":
                {
                    var p = P(); End(w, at, lineNo);
                    s.Add(cursor, Op.Press, p, lineNo);
                    s.Add(cursor + 1, Op.Release, p, lineNo);
                    cursor += 2;
                    break;
                }
                case "drag":
                {
                    // A target alone is dragged where it stands ("drag reward:card"): press, hold, release.
                    var a = P();
                    var b = a.target != null && (at == w.Length || at == w.Length - 1 && !w[at].Contains(':')) ? a : P();
                    int n = at < w.Length ? Frames(ReadFloat(w[at++], lineNo), lineNo, allowZero: false) : 30;
                    End(w, at, lineNo);
                    s.Add(cursor, Op.Press, a, lineNo);
                    for (int k = 1; k <= n; k++)
                        s.actions.Add(new Action(cursor + k, Op.Move, a, b, k / (float)n, null, lineNo));
                    s.actions.Add(new Action(cursor + n + 1, Op.Release, b, b, 1f, null, lineNo));
                    cursor += n + 2;
                    break;
                }
                case "key":
                    Need(w, 2, lineNo);
                    End(w, 2, lineNo);
                    if (w[1] is "escape" or "back") s.actions.Add(new Action(cursor++, Op.Back, default, default, 0, null, lineNo));
                    else if (KeyNames.TryGetValue(w[1], out var key)) s.actions.Add(new Action(cursor++, Op.Key, default, default, (float)key, null, lineNo));
                    else if (w[1].Length == 1 && w[1][0] is >= '1' and <= '9') s.actions.Add(new Action(cursor++, Op.Key, default, default, -(w[1][0] - '0'), null, lineNo));
                    else throw new ScriptException($"Script line {lineNo}: the key \"{w[1]}\" is not one of escape, enter, space, tab, shift-tab, left, right, up, down, e, 1-9.");
                    break;
                case "wheel":
                    Need(w, 2, lineNo);
                    s.actions.Add(new Action(cursor++, Op.Wheel, default, default, ReadFloat(w[1], lineNo), null, lineNo));
                    break;
                case "window":
                {
                    Need(w, 3, lineNo);
                    float ww = ReadFloat(w[1], lineNo), wh = ReadFloat(w[2], lineNo);
                    if (ww is < 1 or > 16384 || wh is < 1 or > 16384) throw new ScriptException($"Script line {lineNo}: a window's size is 1 to 16384 pixels each way.");
                    s.actions.Add(new Action(cursor++, Op.Window, new Point(new Vector2(MathF.Round(ww), MathF.Round(wh))), default, 0, null, lineNo));
                    break;
                }
                case "screenshot":
                    if (w.Length < 2) throw new ScriptException($"Script line {lineNo}: screenshot needs a file name.");
                    s.actions.Add(new Action(cursor++, Op.Screenshot, default, default, 0, line["screenshot".Length..].Trim(), lineNo));
                    break;
                default:
                    throw new ScriptException($"Script line {lineNo}: unknown step \"{w[0]}\".");
            }
        }
        s.Length = cursor;
        return s;
    }

    void Add(int frame, Op op, Point p, int line) => actions.Add(new Action(frame, op, p, p, 0, null, line));

    static void Need(string[] w, int n, int line)
    {
        if (w.Length != n) throw new ScriptException($"Script line {line}: \"{w[0]}\" takes {n - 1} value(s).");
    }

    static void End(string[] w, int at, int line)
    {
        if (at != w.Length) throw new ScriptException($"Script line {line}: too many values for \"{w[0]}\".");
    }

    static int Frames(float seconds, int line, bool allowZero)
    {
        if (seconds < 0 || float.IsNaN(seconds) || seconds > 3600) throw new ScriptException($"Script line {line}: a time must lie between 0 and 3600 seconds.");
        int n = (int)MathF.Round(seconds * 60f);
        return allowZero ? n : Math.Max(1, n);
    }

    static float ReadFloat(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v
            : throw new ScriptException($"Script line {line}: \"{s}\" is not a number.");

    static Point ReadPoint(string[] w, ref int at, int line)
    {
        if (at >= w.Length) throw new ScriptException($"Script line {line}: \"{w[0]}\" needs a point (X Y or a target).");
        if (w[at].Contains(':') || char.IsLetter(w[at][0])) return new Point(w[at++]);
        if (at + 1 >= w.Length) throw new ScriptException($"Script line {line}: \"{w[0]}\" needs both X and Y.");
        var x = ReadFloat(w[at++], line);
        var y = ReadFloat(w[at++], line);
        return new Point(new Vector2(x, Runtime.CanvasHeight - y));
    }

    Vector2 Resolve(in Point p, int line)
    {
        if (p.target == null) return p.at;
        var r = resolveTarget?.Invoke(p.target);
        return r ?? throw new ScriptException($"Script line {line}: there is no target \"{p.target}\" on screen now.");
    }

    /// <summary>Feeds this frame's steps to the runtime; returns a screenshot file asked for on this frame, if any.</summary>
    public string? Feed(Runtime runtime, int frame)
    {
        string? shot = null;
        while (next < actions.Count && actions[next].frame <= frame)
        {
            var a = actions[next++];
            switch (a.op)
            {
                case Op.Press: runtime.pointer.Press(Resolve(a.a, a.line)); break;
                case Op.Release: runtime.pointer.Release(Resolve(a.b, a.line)); break;
                case Op.Move:
                    runtime.pointer.Move(a.t == 0 ? Resolve(a.a, a.line) : Vector2.Lerp(Resolve(a.a, a.line), Resolve(a.b, a.line), a.t));
                    break;
                case Op.Back: runtime.pointer.Back(); break;
                case Op.Wheel: runtime.pointer.Wheel(a.t); break;
                case Op.Key:
                    if (a.t < 0) runtime.keyboard.PressNumber((int)-a.t);
                    else runtime.keyboard.Press((GameKey)(int)a.t);
                    break;
                case Op.Screenshot: shot = a.file; break;
                case Op.Window:
                    windowSize = ((int)a.a.at.X, (int)a.a.at.Y);
                    resize?.Invoke((int)a.a.at.X, (int)a.a.at.Y);
                    break;
            }
        }
        return shot;
    }
}
