using System.Numerics;

namespace Emberpath.Platform;

/// <summary>
/// One node of the scene tree. Positions are y-up; a node under a screen-space canvas lives in
/// canvas pixels (origin bottom-left), every other node in world units.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "";
    public Vector2 localPosition;
    public Vector2 localScale = Vector2.One;
    /// <summary>Box size of a screen element, in its parent's units before scale.</summary>
    public Vector2 size;
    /// <summary>Where inside the box the position sits: (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The window's edges this screen element keeps to when the window's aspect gives the layout spare room.</summary>
    public Anchor anchor;

    internal readonly List<GameObject> children = new();
    internal readonly List<Component> components = new();
    public bool activeSelf { get; internal set; } = true;
    internal bool destroyed, persistent;
    public bool destroyQueued { get; internal set; }
    public readonly Runtime runtime;

    public GameObject? parent { get; private set; }
    public Runtime Runtime => runtime;

    public GameObject(string name, GameObject? parent = null, Runtime? runtime = null)
    {
        this.name = name;
        this.runtime = runtime ?? parent?.runtime ?? Runtime.Current
            ?? throw new InvalidOperationException("No runtime is running to own this object.");
        if (parent != null) { this.parent = parent; parent.children.Add(this); }
        else this.runtime.roots.Add(this);
    }

    public bool activeInHierarchy => activeSelf && (parent == null || parent.activeInHierarchy) && !destroyed;
    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed => destroyed;
    public int childCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The direct child with this name, or a path "a/b" of them.</summary>
    public GameObject? FindChild(string path)
    {
        if (path.IndexOf('/') < 0)
        {
            foreach (var c in children) if (c.name == path) return c;
            return null;
        }
        GameObject? at = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in at!.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            at = next;
        }
        return at;
    }

    public GameObject Root { get { var o = this; while (o.parent != null) o = o.parent; return o; } }

    // ---------- transform ----------

    /// <summary>A screen canvas starts canvas space afresh, wherever it hangs in the tree.</summary>
    bool StartsSpace => parent == null || IsScreenCanvas;
    bool IsScreenCanvas { get { foreach (var c in components) if (c is Canvas { worldSpace: false }) return true; return false; } }

    public Vector2 lossyScale => StartsSpace ? localScale : parent!.lossyScale * localScale;

    /// <summary>Position in its space: canvas pixels under a screen canvas, world units otherwise.</summary>
    public Vector2 position
    {
        get => (StartsSpace ? localPosition : parent!.position + parent.lossyScale * localPosition) + AnchorShift;
        set
        {
            value -= AnchorShift;
            if (StartsSpace) { localPosition = value; return; }
            var s = parent!.lossyScale;
            var d = value - parent.position;
            localPosition = new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
        }
    }

    /// <summary>The canvas this object sits on, if any (its own or the nearest ancestor's).</summary>
    public Canvas? canvas
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                foreach (var c in o.components) if (c is Canvas cv) return cv;
            return null;
        }
    }

    /// <summary>True when the object is drawn in canvas pixels rather than through the camera.</summary>
    public bool InScreenSpace => canvas is { worldSpace: false };

    /// <summary>Where keeping to its edges moves this element in the window's layout (nothing at 16:10).</summary>
    Vector2 AnchorShift => anchor == Anchor.None ? Vector2.Zero : Anchors.Shift(anchor, runtime.spare);

    /// <summary>The element's box in root space, as (min corner, size): one the canvas's size, or stretched wide, reaches
    /// over the layout's spare room too, so a window's dim covers (and catches presses on) the whole window.</summary>
    public (Vector2 min, Vector2 size) Rect
    {
        get
        {
            var s = lossyScale;
            var sz = new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
            var min = position - pivot * sz;
            var spare = runtime.spare;
            if (spare == Vector2.Zero) return (min, sz);
            bool covers = Anchors.CoversCanvas(sz) && InScreenSpace;
            if (covers || (anchor & Anchor.Wide) != 0) { min.X -= spare.X; sz.X += 2 * spare.X; }
            if (covers) { min.Y -= spare.Y; sz.Y += 2 * spare.Y; }
            return (min, sz);
        }
    }

    public bool RectContains(Vector2 p)
    {
        var (min, sz) = Rect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + sz.X && p.Y <= min.Y + sz.Y;
    }

    // ---------- hierarchy ----------

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : runtime.roots.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : runtime.roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object under another parent, keeping its local values.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        bool was = activeInHierarchy;
        if (parent != null) parent.children.Remove(this); else runtime.roots.Remove(this);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this); else runtime.roots.Add(this);
        bool now = activeInHierarchy;
        if (was != now) runtime.ActivationChanged(this, now);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) runtime.ActivationChanged(this, now);
    }

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("A component belongs to one object.");
        component.gameObject = this;
        components.Add(component);
        runtime.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
            foreach (var c in o.components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        foreach (var ch in children) { var r = ch.GetComponentInChildren<T>(); if (r != null) return r; }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t) results.Add(t);
        foreach (var ch in children) ch.GetComponentsInChildren(results);
    }

    // ---------- routines and tweens started on this object ----------

    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => runtime.routines.Start(this, routine);
    public RoutineHandle DelayedCall(float seconds, Action action) => runtime.routines.Delayed(this, seconds, action);
    public void StopAllRoutines() => runtime.routines.StopOwnedBy(this);

    public override string ToString() => name;
}
