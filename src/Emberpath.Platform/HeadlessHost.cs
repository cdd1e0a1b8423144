using System.Numerics;

namespace Emberpath.Platform;

/// <summary>The runtime without a window: steps frames of 1/60 s and takes pointer input in canvas pixels (y up).</summary>
public sealed class HeadlessHost
{
    public readonly Runtime runtime;
    public readonly MemoryStorage storage;
    public readonly HeadlessDevice device = new();
    public readonly ListLog log = new();
    public readonly SilentAudio audio;

    public HeadlessHost(ISceneCatalog scenes, ulong seed = 1, MemoryStorage? storage = null)
    {
        this.storage = storage ?? new MemoryStorage();
        var services = new Services(this.storage, new SilentAudio(), device, new ReadyAssets(), log);
        runtime = new Runtime(scenes, services, seed);
        audio = new SilentAudio(runtime.clock); // keeps time on the runtime's own clock
        services.audio = audio;
    }

    public HeadlessHost Start(int scene) { runtime.StartScene(scene); return this; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) runtime.Step();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    public void Press(float x, float y) { runtime.pointer.Press(new Vector2(x, y)); Step(); }
    public void Move(float x, float y) { runtime.pointer.Move(new Vector2(x, y)); Step(); }
    public void Release(float x, float y) { runtime.pointer.Release(new Vector2(x, y)); Step(); }
    public void Tap(float x, float y) { Press(x, y); Release(x, y); }

    public void Tap(GameObject element) { var p = ScreenPoint(element); Tap(p.X, p.Y); }

    /// <summary>Presses at one point, moves there over the given seconds, releases: the same as a script's drag.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.5f)
    {
        runtime.pointer.Press(from); Step();
        int n = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int k = 1; k <= n; k++) { runtime.pointer.Move(Vector2.Lerp(from, to, k / (float)n)); Step(); }
        runtime.pointer.Release(to); Step();
    }

    /// <summary>Where an object appears on the canvas (y up): world objects go through the camera.</summary>
    public Vector2 ScreenPoint(GameObject o) => runtime.CanvasPointOf(o);

    /// <summary>Plays a script to its end (plus extra frames); screenshots are noted but not taken.</summary>
    public List<string> Run(Script script, int extraFrames = 0)
    {
        var shots = new List<string>();
        int total = script.Length + extraFrames;
        for (int f = 0; f < total; f++)
        {
            var shot = script.Feed(runtime, f);
            Step();
            if (shot != null) shots.Add(shot);
        }
        return shots;
    }

    /// <summary>A fingerprint of everything visible: object placement, activity, looks, texts and the clock.</summary>
    public ulong Fingerprint()
    {
        ulong h = 1469598103934665603UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        void MixF(float f) => Mix((ulong)BitConverter.SingleToInt32Bits(f));
        void Walk(GameObject o)
        {
            Mix((ulong)o.name.GetHashCode());
            Mix(o.activeSelf ? 1UL : 0UL);
            MixF(o.localPosition.X); MixF(o.localPosition.Y); MixF(o.localScale.X); MixF(o.localScale.Y);
            MixF(o.size.X); MixF(o.size.Y);
            foreach (var c in o.Components)
            {
                if (c is Graphic g) { MixF(g.color.r); MixF(g.color.g); MixF(g.color.b); MixF(g.color.a); }
                if (c is Text t) Mix((ulong)t.text.GetHashCode());
                if (c is Image im) MixF(im.fillAmount);
            }
            foreach (var ch in o.Children) Walk(ch);
        }
        foreach (var r in runtime.Roots) Walk(r);
        Mix((ulong)BitConverter.DoubleToInt64Bits(runtime.clock.time));
        return h;
    }
}
