using Platform.Engine;
using Platform.Tasks;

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
    private static volatile NativeDispatcher? _instance;

    /// <summary>Stands in for the component on a host thread until the main thread has made it; its queue is the same.</summary>
    private static readonly NativeDispatcher Detached = new();

    private static int _creationPosted;

    /// <summary>
    /// The one dispatcher, created on first use on a persistent scene object "NativeDispatcher". Scene objects
    /// are made on the main thread only: a host thread that finds no dispatcher gets a stand-in whose
    /// <see cref="Enqueue"/> fills the same queue, and the main thread makes the component in its next frame,
    /// whose first drain runs what was queued meanwhile.
    /// </summary>
    public static NativeDispatcher Instance
    {
        get
        {
            var instance = _instance;
            if (instance is not null && !instance.IsDestroyed)
            {
                return instance;
            }

            if (!EngineLoop.IsMainThread)
            {
                if (Interlocked.Exchange(ref _creationPosted, 1) == 0)
                {
                    MainThreadTasks.Post(() =>
                    {
                        Interlocked.Exchange(ref _creationPosted, 0);
                        Create();
                    });
                }

                return Detached;
            }

            return Create();
        }
    }

    /// <summary>Makes the component unless a live one exists; main thread only.</summary>
    private static NativeDispatcher Create()
    {
        var instance = _instance;
        if (instance is null || instance.IsDestroyed)
        {
            var sceneObject = new SceneObject("NativeDispatcher");
            instance = sceneObject.AddComponent<NativeDispatcher>();
            SceneObject.KeepAcrossLoads(sceneObject);
            _instance = instance;
        }

        return instance;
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
        Interlocked.Exchange(ref _creationPosted, 0);
    }
}
