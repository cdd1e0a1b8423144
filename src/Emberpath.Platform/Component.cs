namespace Emberpath.Platform;

/// <summary>
/// Behaviour attached to a scene object. The hooks follow the object's life: created when it first
/// becomes active in the hierarchy, shown and hidden on every change of that, started before its first
/// frame, destroyed with it.
/// </summary>
public abstract class Component
{
    public GameObject gameObject = null!;
    internal bool created, started, startQueued;

    public Runtime runtime => gameObject.runtime;

    /// <summary>Scene-start creation order: lower runs first, ties keep tree order.</summary>
    protected internal virtual int CreationOrder => 100;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnDestroyed() { }

    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => gameObject.StartRoutine(routine);
    public RoutineHandle DelayedCall(float seconds, Action action) => gameObject.DelayedCall(seconds, action);
}

/// <summary>A component that runs every frame while it is active and started.</summary>
public interface IFrameHook
{
    void OnFrame();
}
