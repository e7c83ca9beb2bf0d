using Platform.Engine;

namespace Assets.Other.MXPASdk;

/// <summary>
/// Hands work from the host application's threads to the engine's main thread. Host callbacks append an
/// argument-less action; the component drains the queue once per frame on the main thread.
/// The queue is also the lock (a Monitor, so re-entrant for the thread that holds it): host threads take it
/// only to append, the drain holds it while it runs every queued action, including actions the main
/// thread appends meanwhile. A host thread that appends during a drain waits until the drain ends and its
/// action runs in the next frame.
/// </summary>
public sealed class NativeDispatcher : Component
{
    private static readonly Queue<Action> _executionQueue = new();
    private static NativeDispatcher? _instance;

    /// <summary>
    /// The one dispatcher, created on first use on a persistent scene object "NativeDispatcher".
    /// The first use must be on the main thread (the SDK start-up touches it before asking the host anything).
    /// </summary>
    public static NativeDispatcher Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var sceneObject = new SceneObject("NativeDispatcher");
                _instance = sceneObject.AddComponent<NativeDispatcher>();
                SceneObject.KeepAcrossLoads(sceneObject);
            }

            return _instance;
        }
    }

    /// <summary>Appends an action at the tail of the queue; callable from any thread.</summary>
    public void Enqueue(Action action)
    {
        lock (_executionQueue)
        {
            _executionQueue.Enqueue(action);
        }
    }

    /// <summary>
    /// Runs every queued action in order while holding the lock. An action that throws ends the drain:
    /// the exception goes to the engine's per-frame caller, which logs it, and the actions still queued
    /// stay in order for the next frame's drain.
    /// </summary>
    protected override void OnUpdate()
    {
        lock (_executionQueue)
        {
            while (_executionQueue.Count > 0)
            {
                _executionQueue.Dequeue().Invoke();
            }
        }
    }

    /// <summary>Forgets the instance and every queued action: a fresh dispatcher for the next test.</summary>
    public static void ResetForTests()
    {
        lock (_executionQueue)
        {
            _executionQueue.Clear();
        }

        _instance = null;
    }
}
