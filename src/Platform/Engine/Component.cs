using System.Collections;

namespace Platform.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, on the main thread:
/// <see cref="OnWake"/> inside the attach call, <see cref="OnStart"/> before the first update,
/// <see cref="OnUpdate"/> every frame, <see cref="OnLateUpdate"/> every frame after all of that frame's updates,
/// <see cref="OnPause"/> when the application pauses or resumes, and <see cref="OnDestroyed"/> when the component or
/// its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    public bool IsDestroyed { get; private set; }

    public bool Enabled { get; set; } = true;

    internal bool Started { get; set; }

    protected virtual void OnWake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    /// <summary>Each frame after the updates of components, framework, routines, tasks and windows; before the render.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnPause(bool paused)
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            RoutineScheduler.Stop(handle);
        }
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>Runs the action after the given game-time delay, on the main thread, unless the component dies first.</summary>
    public void InvokeAfter(Action action, float delaySeconds) => DelayedInvokes.Schedule(this, action, delaySeconds);

    public void CancelInvokes() => DelayedInvokes.CancelAll(this);

    /// <summary>Destroys this component only (not its object).</summary>
    public void Destroy()
    {
        DestroyNow();
        _owner?.RemoveComponent(this);
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void RunWake() => OnWake();

    internal void RunStart()
    {
        Started = true;
        OnStart();
    }

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunPause(bool paused) => OnPause(paused);

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        RoutineScheduler.StopAll(this);
        DelayedInvokes.CancelAll(this);
        EngineLoop.Untrack(this);
        try
        {
            OnDestroyed();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
