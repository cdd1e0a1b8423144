using System.Numerics;

namespace Emberpath.Platform;

/// <summary>Builds the objects of a numbered scene.</summary>
public interface ISceneCatalog
{
    void Build(int scene, Runtime runtime);
}

/// <summary>
/// The retained scene runtime: one tree of objects, the clock, routines, tweens, pointer routing and
/// scene changes. A frame runs input, every-frame hooks, routines, tweens, then end-of-frame destroys.
/// </summary>
public sealed class Runtime
{
    public const float CanvasWidth = 1280, CanvasHeight = 800;
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>The room the window's aspect gives the layout beyond the 1280 × 800 canvas on each side, in canvas
    /// pixels (x on a wider window, y on a taller one; none at 16:10 and headless): what keeps to an edge moves out by it.</summary>
    public Vector2 spare;

    /// <summary>Whether a canvas point lies in the window's layout, its spare room included.</summary>
    public bool InLayout(Vector2 p) =>
        p.X >= -spare.X && p.Y >= -spare.Y && p.X <= CanvasWidth + spare.X && p.Y <= CanvasHeight + spare.Y;

    [ThreadStatic] static Runtime? current;
    public static Runtime? Current => current;

    internal readonly List<GameObject> roots = new();
    readonly List<IFrameHook> frameHooks = new();
    readonly List<IFrameHook> frameScratch = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> startScratch = new();
    readonly List<GameObject> destroyQueue = new();
    readonly ISceneCatalog scenes;
    /// <summary>What builds this runtime's scenes (the host's probes ask it what it built).</summary>
    public ISceneCatalog catalog => scenes;
    bool building;
    int pendingScene = -1;

    public readonly Clock clock = new();
    public readonly Routines routines;
    public readonly Tweens tweens;
    public readonly Pointer pointer;
    public readonly Keyboard keyboard;
    public readonly Services services;
    public IRandom rules;
    public IRandom cues;
    public Camera? mainCamera;
    /// <summary>The rules' routines of the game being played, stepped with the frame.</summary>
    public IRulesStep? rulesClock;

    public int sceneNumber { get; private set; } = -1;
    public long frameCount => clock.frame;

    /// <summary>The one place a request to leave the game arrives (window closed, --frames done, quit button).</summary>
    public Action? QuitHook;
    public bool quitRequested { get; private set; }

    public Runtime(ISceneCatalog scenes, Services services, ulong seed = 1)
    {
        this.scenes = scenes;
        this.services = services;
        rules = new SeededRandom(seed);
        cues = new SeededRandom(seed ^ 0x9E3779B97F4A7C15UL);
        routines = new Routines(clock);
        tweens = new Tweens(this);
        pointer = new Pointer(this);
        keyboard = new Keyboard(this);
        current = this;
    }

    public IReadOnlyList<GameObject> Roots => roots;

    // ---------- the game's single instances ----------

    readonly Dictionary<Type, Component> singles = new();

    /// <summary>The single instance of a kind in this game (the game state, the audio player, the art table), if one lives.</summary>
    public T? Single<T>() where T : Component => singles.TryGetValue(typeof(T), out var c) && !c.gameObject.destroyed ? (T)c : null;

    /// <summary>Makes a component its kind's single instance; false when a living one exists already.</summary>
    public bool Claim<T>(T component) where T : Component
    {
        if (Single<T>() is { } other && other != component) return false;
        singles[typeof(T)] = component;
        return true;
    }

    public void Release<T>(T component) where T : Component
    {
        if (singles.TryGetValue(typeof(T), out var c) && c == component) singles.Remove(typeof(T));
    }

    // ---------- scenes ----------

    /// <summary>Asks for a scene change; it happens at the end of the frame, old scene first torn down.</summary>
    public void LoadScene(int scene) => pendingScene = scene;

    /// <summary>Builds a scene right away (used for the first one).</summary>
    public void StartScene(int scene)
    {
        current = this;
        TearDown();
        sceneNumber = scene;
        building = true;
        scenes.Build(scene, this);
        building = false;
        // Creation order: lower CreationOrder first, then tree order.
        var all = new List<Component>();
        foreach (var r in roots.ToArray()) CollectActive(r, all);
        var ordered = all.Select((c, i) => (c, i)).OrderBy(p => p.c.CreationOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var c in ordered) if (!c.gameObject.destroyed && c.gameObject.activeInHierarchy) Create(c);
        foreach (var c in ordered) if (c.created && !c.gameObject.destroyed && c.gameObject.activeInHierarchy) c.OnShown();
    }

    static void CollectActive(GameObject o, List<Component> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        foreach (var c in o.components) if (!c.created) into.Add(c);
        foreach (var ch in o.children.ToArray()) CollectActive(ch, into);
    }

    void TearDown()
    {
        foreach (var r in roots.ToArray()) if (!r.persistent) DestroyNow(r);
        pointer.Reset();
        keyboard.Reset();
    }

    /// <summary>Keeps a root object alive across scene changes (the audio player, the ad service).</summary>
    public void KeepAcrossScenes(GameObject root)
    {
        if (root.parent != null) throw new InvalidOperationException("Only a root object outlives its scene.");
        root.persistent = true;
    }

    // ---------- lookup ----------

    /// <summary>The first object with this name anywhere in the scene, in tree order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots) { var f = FindIn(r, name); if (f != null) return f; }
        return null;
    }

    static GameObject? FindIn(GameObject o, string name)
    {
        if (o.destroyed) return null;
        if (o.name == name) return o;
        foreach (var c in o.children) { var f = FindIn(c, name); if (f != null) return f; }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots) { var f = r.GetComponentInChildren<T>(); if (f != null) return f; }
        return null;
    }

    public GameObject Instantiate(Template template, GameObject? parent = null) => template.Create(this, parent);

    /// <summary>Destroys the object at the end of this frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.destroyQueued || obj.destroyed) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    // ---------- life cycle ----------

    internal void ComponentAdded(Component c)
    {
        if (building) return;
        if (c.gameObject.activeInHierarchy) { Create(c); c.OnShown(); }
    }

    void Create(Component c)
    {
        if (c.created) return;
        c.created = true;
        c.OnCreated();
        if (c.gameObject.destroyed) return;
        if (c is IFrameHook h) frameHooks.Add(h);
        if (!c.startQueued) { c.startQueued = true; startQueue.Add(c); }
    }

    internal void ActivationChanged(GameObject obj, bool active)
    {
        if (building) return;
        if (active) Activate(obj); else Deactivate(obj);
    }

    void Activate(GameObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            if (!c.created) Create(c);
            if (o.activeInHierarchy) c.OnShown();
        }
        foreach (var ch in o.children.ToArray()) if (ch.activeSelf && ch.activeInHierarchy) Activate(ch);
    }

    void Deactivate(GameObject o)
    {
        foreach (var c in o.components.ToArray()) if (c.created) c.OnHidden();
        foreach (var ch in o.children.ToArray()) if (ch.activeSelf) Deactivate(ch);
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in startScratch)
        {
            if (c.gameObject.destroyed) continue;
            if (!c.gameObject.activeInHierarchy) { startQueue.Add(c); continue; }
            c.started = true;
            c.OnStarted();
        }
        startScratch.Clear();
    }

    void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        bool wasActive = o.activeInHierarchy;
        foreach (var ch in o.children.ToArray()) DestroyNow(ch);
        foreach (var c in o.components.ToArray())
        {
            if (c.created && wasActive) c.OnHidden();
            if (c.created) c.OnDestroyed();
            if (c is IFrameHook h) frameHooks.Remove(h);
        }
        o.destroyed = true;
        routines.StopOwnedBy(o);
        tweens.Kill(o, complete: false);
        pointer.Forget(o);
        keyboard.Forget(o);
        if (o.parent != null) o.parent.children.Remove(o); else roots.Remove(o);
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame of 1/60 s of unscaled time.</summary>
    public void Step()
    {
        current = this;
        clock.Advance(FrameSeconds);
        RunStarts();
        keyboard.Step();                          // 1) input: keys first, as the pointer events they play
        pointer.Dispatch();
        RunStarts();
        frameScratch.Clear();                      // 2) every-frame hooks
        frameScratch.AddRange(frameHooks);
        foreach (var h in frameScratch)
        {
            var c = (Component)h;
            if (c.started && !c.gameObject.destroyed && c.gameObject.activeInHierarchy) h.OnFrame();
        }
        frameScratch.Clear();
        rulesClock?.Step(afterAnimations: false);  // 3) routines, the rules' first
        routines.Update();
        tweens.Update();                           // 4) tweens, then the rules that waited for them
        rulesClock?.Step(afterAnimations: true);
        EndOfFrame();                              // 5) destroys, scene change
        pointer.EndFrame();
        keyboard.EndFrame();
    }

    void EndOfFrame()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        if (pendingScene >= 0)
        {
            int s = pendingScene;
            pendingScene = -1;
            StartScene(s);
        }
    }

    /// <summary>The player asked to leave: the game's hook decides what to save, then the host closes.</summary>
    public void RequestQuit()
    {
        if (quitRequested) return;
        quitRequested = true;
        QuitHook?.Invoke();
        services.device.Quit();
    }

    // ---------- camera ----------

    public Vector2 WorldToCanvas(Vector2 world) => mainCamera?.WorldToCanvas(world) ?? world;

    /// <summary>Where an object appears on the canvas (y up): a screen element's centre, a world object through the camera.</summary>
    public Vector2 CanvasPointOf(GameObject o) => o.InScreenSpace ? o.Rect.min + o.Rect.size / 2 : WorldToCanvas(o.position);
    public Vector2 CanvasToWorld(Vector2 canvasPoint) => mainCamera?.CanvasToWorld(canvasPoint) ?? canvasPoint;
}

/// <summary>The double-precision game clock: scaled time for the rules, unscaled for the host.</summary>
/// <summary>The time the rules run on: the window's game clock, or a clock of their own when headless.</summary>
public interface IGameTime
{
    double time { get; }
    long frame { get; }
    float timeScale { get; set; }
}

/// <summary>The rules' own routines, stepped by the frame: once among the routines, once after the animations.</summary>
public interface IRulesStep
{
    void Step(bool afterAnimations);
}

public sealed class Clock : IGameTime
{
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float timeScale { get; set; } = 1f;
    /// <summary>Number of the frame being run, from 1.</summary>
    public long frame { get; private set; }

    internal void Advance(double seconds)
    {
        frame++;
        unscaledDeltaTime = (float)seconds;
        unscaledTime += seconds;
        double scaled = seconds * timeScale;
        deltaTime = (float)scaled;
        time += scaled;
    }
}

/// <summary>A recipe for a copy of an object: pools and builders make their elements from these.</summary>
public sealed class Template
{
    readonly Func<Runtime, GameObject?, GameObject> build;
    public readonly string name;
    public Template(string name, Func<Runtime, GameObject?, GameObject> build) { this.name = name; this.build = build; }
    public GameObject Create(Runtime runtime, GameObject? parent) => build(runtime, parent);
}
