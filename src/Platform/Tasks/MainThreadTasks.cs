using Platform.Engine;

namespace Platform.Tasks;

/// <summary>
/// Asynchronous work on the engine's main thread. The frame loop makes <see cref="Context"/> current while it
/// runs a frame and pumps it in the task-continuation step, so an <c>await</c> started on the main thread
/// resumes there. Frame yields and delays are measured on the engine clocks (virtual in tests) and never
/// complete inside the call that asks for them: the earliest resumption is the next frame.
/// </summary>
public static class MainThreadTasks
{
    private enum WaitKind
    {
        Frame,
        GameTime,
        RealTime,
    }

    private sealed class Waiter
    {
        public required WaitKind Kind { get; init; }

        public required double Due { get; init; }

        /// <summary>The first frame in which the wait may end: never the frame that asked for it.</summary>
        public required int NotBeforeFrame { get; init; }

        public required TaskCompletionSource Completion { get; init; }

        public CancellationTokenRegistration Registration { get; set; }
    }

    private static readonly object Gate = new();
    private static readonly List<Waiter> Waiters = new();

    /// <summary>The main thread's synchronisation context.</summary>
    public static MainThreadContext Context { get; } = new();

    /// <summary>
    /// Makes <see cref="Context"/> the calling thread's context for good (the program's main thread). Tests do
    /// not need it: frames and <see cref="RunOnMainThread(Func{Task})"/> set the context while they run.
    /// </summary>
    public static void Install()
    {
        EngineLoop.BindMainThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Queues an action for the main thread; callable from any thread; runs in the next task step.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Context.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>Completes in the task step of the next frame, on the main thread.</summary>
    public static Task NextFrame(CancellationToken cancellation = default) =>
        AddWaiter(WaitKind.Frame, 0, cancellation);

    /// <summary>Completes once the given seconds of game time (scaled) have passed; never before the next frame.</summary>
    public static Task DelayGameSeconds(double seconds, CancellationToken cancellation = default) =>
        AddWaiter(WaitKind.GameTime, GameClock.Time + Math.Max(0, seconds), cancellation);

    /// <summary>Completes once the given seconds of real time (unscaled) have passed; never before the next frame.</summary>
    public static Task DelayRealSeconds(double seconds, CancellationToken cancellation = default) =>
        AddWaiter(WaitKind.RealTime, GameClock.RealTime + Math.Max(0, seconds), cancellation);

    /// <summary>
    /// Runs an async function on the main thread. Called there, it starts at once (up to its first await) with
    /// the main thread's context current; called on another thread, it starts in the next task step.
    /// </summary>
    public static Task RunOnMainThread(Func<Task> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return RunOnMainThread(async () =>
        {
            await function();
            return true;
        });
    }

    /// <inheritdoc cref="RunOnMainThread(Func{Task})"/>
    public static Task<T> RunOnMainThread<T>(Func<Task<T>> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (EngineLoop.IsMainThread)
        {
            using (UseContext())
            {
                return function();
            }
        }

        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            Task<T> task;
            try
            {
                task = function();
            }
            catch (Exception e)
            {
                result.TrySetException(e);
                return;
            }

            task.ContinueWith(
                t =>
                {
                    if (t.IsCanceled)
                    {
                        result.TrySetCanceled();
                    }
                    else if (t.Exception is not null)
                    {
                        result.TrySetException(t.Exception.InnerExceptions);
                    }
                    else
                    {
                        result.TrySetResult(t.Result);
                    }
                },
                TaskScheduler.Default);
        });
        return result.Task;
    }

    /// <summary>
    /// Lets a task run without an awaiter: a failure is written to the engine log instead of being lost.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(
            static t => EngineLog.Exception(t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Makes the main thread's context current until the returned scope is disposed.</summary>
    public static ContextScope UseContext() => new(Context);

    /// <summary>The frame loop's task step: due waits complete, then the queued work runs, on the main thread.</summary>
    internal static void Pump()
    {
        Waiter[] due;
        lock (Gate)
        {
            // Most frames have no due wait: those make no array.
            due = Waiters.Exists(IsDue) ? Waiters.Where(IsDue).ToArray() : Array.Empty<Waiter>();
            foreach (var waiter in due)
            {
                Waiters.Remove(waiter);
            }
        }

        foreach (var waiter in due)
        {
            waiter.Registration.Dispose();

            // Continuations of awaits made on the main thread run inline here, inside the task step.
            waiter.Completion.TrySetResult();
        }

        Context.RunPending();
    }

    internal static void ResetForTests()
    {
        Waiter[] dropped;
        lock (Gate)
        {
            dropped = Waiters.ToArray();
            Waiters.Clear();
        }

        foreach (var waiter in dropped)
        {
            waiter.Registration.Dispose();
        }

        Context.Clear();
    }

    internal static int WaiterCount
    {
        get
        {
            lock (Gate)
            {
                return Waiters.Count;
            }
        }
    }

    private static bool IsDue(Waiter waiter) => GameClock.FrameCount >= waiter.NotBeforeFrame && waiter.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.GameTime => GameClock.Time >= waiter.Due,
        _ => GameClock.RealTime >= waiter.Due,
    };

    private static Task AddWaiter(WaitKind kind, double due, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellation);
        }

        var waiter = new Waiter
        {
            Kind = kind,
            Due = due,
            NotBeforeFrame = GameClock.FrameCount + 1,
            Completion = new TaskCompletionSource(),
        };
        lock (Gate)
        {
            Waiters.Add(waiter);
        }

        if (cancellation.CanBeCanceled)
        {
            waiter.Registration = cancellation.Register(() =>
            {
                lock (Gate)
                {
                    Waiters.Remove(waiter);
                }

                // The cancellation resumes the awaiter on the main thread too.
                Post(() => waiter.Completion.TrySetCanceled(cancellation));
            });
        }

        return waiter.Completion.Task;
    }

    /// <summary>The main thread's context made current; disposing it puts back the one that was current before (a value, so a frame allocates nothing for it).</summary>
    public readonly struct ContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;

        internal ContextScope(SynchronizationContext context)
        {
            _previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(context);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }
}
