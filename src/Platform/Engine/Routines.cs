using System.Collections;

namespace Platform.Engine;

/// <summary>Something a routine can wait on: it resumes in the first frame in which <see cref="IsDone"/> is true.</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

/// <summary>
/// A wait measured on one of the engine clocks. Its time starts when a routine yields it (or at the first
/// question, outside routines), so one instance can be yielded again and again.
/// </summary>
public abstract class ClockWait : IWaitCondition
{
    private double? _until;

    protected ClockWait(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    public bool IsDone
    {
        get
        {
            _until ??= Now + Seconds;
            return Now >= _until.Value;
        }
    }

    protected abstract double Now { get; }

    /// <summary>Starts the wait afresh from the current time.</summary>
    internal void Restart() => _until = Now + Seconds;
}

/// <summary>Waits the given seconds of game time (scaled).</summary>
public sealed class WaitSeconds(float seconds) : ClockWait(seconds)
{
    protected override double Now => GameClock.Time;
}

/// <summary>Waits the given seconds of real time (unscaled).</summary>
public sealed class WaitRealSeconds(float seconds) : ClockWait(seconds)
{
    protected override double Now => GameClock.RealTime;
}

/// <summary>Waits until the predicate answers true (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitCondition
{
    public bool IsDone => predicate();
}

/// <summary>Waits for the end of the current frame: the routine resumes after rendering, in the same frame.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>The handle of a running routine; can be yielded to wait for its end, or passed to stop it.</summary>
public sealed class RoutineHandle : IWaitCondition
{
    internal RoutineHandle(Component owner)
    {
        Owner = owner;
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal IWaitCondition? Waiting { get; set; }

    internal Task? WaitingTask { get; set; }

    internal int LastFrame { get; set; } = -1;

    /// <summary>True while the routine waits for the end of the frame.</summary>
    internal bool AtEndOfFrame { get; set; }

    /// <summary>True while one of the routine's enumerators is inside its step.</summary>
    internal bool Stepping { get; set; }
}

/// <summary>
/// Resumable routines: the first step runs inside the start call; a yielded routine runs nested and
/// resumes its parent in the same frame when it ends; clean-up (finally blocks) runs when a routine
/// ends, is stopped or is orphaned by its component's destruction.
/// </summary>
internal static class RoutineScheduler
{
    private static readonly List<RoutineHandle> Running = new();
    private static readonly ListSnapshot<RoutineHandle> TickPass = new();

    public static RoutineHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(owner);
        if (owner.IsDestroyed)
        {
            handle.IsDone = true;
            return handle;
        }

        handle.Stack.Push(routine);
        Running.Add(handle);
        Advance(handle);
        return handle;
    }

    public static void Stop(RoutineHandle handle) => Finish(handle);

    public static void StopAll(Component owner)
    {
        foreach (var handle in Running.Where(h => h.Owner == owner).ToArray())
        {
            Finish(handle);
        }
    }

    /// <summary>Runs one frame of every routine whose wait is over.</summary>
    public static void Tick()
    {
        if (Running.Count == 0)
        {
            return;
        }

        var handles = TickPass.Take(Running, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var handle = handles[i];
                if (handle.IsDone || handle.LastFrame == GameClock.FrameCount)
                {
                    continue;
                }

                if (!handle.Owner.Enabled || handle.AtEndOfFrame)
                {
                    continue;
                }

                if (handle.WaitingTask is { IsCompleted: false })
                {
                    continue;
                }

                if (handle.Waiting is { IsDone: false })
                {
                    continue;
                }

                handle.Waiting = null;
                handle.WaitingTask = null;
                Advance(handle);
            }
        }
        finally
        {
            TickPass.Return(handles, count);
        }
    }

    /// <summary>Resumes every routine that waits for the end of this frame (after rendering).</summary>
    public static void TickEndOfFrame()
    {
        if (Running.Count == 0 || !Running.Exists(static h => h.AtEndOfFrame))
        {
            return;
        }

        foreach (var handle in Running.Where(h => h.AtEndOfFrame).ToArray())
        {
            if (handle.IsDone || !handle.Owner.Enabled)
            {
                continue;
            }

            handle.AtEndOfFrame = false;
            Advance(handle);
        }
    }

    internal static void ResetForTests()
    {
        foreach (var handle in Running.ToArray())
        {
            Finish(handle);
        }

        Running.Clear();
    }

    internal static int Count => Running.Count;

    private static void Advance(RoutineHandle handle)
    {
        handle.LastFrame = GameClock.FrameCount;
        while (!handle.IsDone && handle.Stack.Count > 0)
        {
            var top = handle.Stack.Peek();
            bool moved;
            handle.Stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                handle.Stepping = false;
                EngineLog.Exception(e);
                Finish(handle);
                return;
            }

            handle.Stepping = false;
            if (handle.IsDone)
            {
                // The routine stopped itself (or its component died) during the step: its clean-up waited
                // until the step returned, because an enumerator cannot be disposed from inside itself.
                DisposeStack(handle);
                return;
            }

            if (!moved)
            {
                handle.Stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    handle.Stack.Push(nested);
                    continue;
                case RoutineHandle other when other == handle:
                    return;
                case WaitForEndOfFrame:
                    handle.AtEndOfFrame = true;
                    return;
                case IWaitCondition condition:
                    (condition as ClockWait)?.Restart();
                    if (condition.IsDone)
                    {
                        // Already over: still yields for this frame.
                        return;
                    }

                    handle.Waiting = condition;
                    return;
                case Task task:
                    handle.WaitingTask = task;
                    return;
                default:
                    return;
            }
        }

        if (handle.Stack.Count == 0)
        {
            handle.IsDone = true;
            Running.Remove(handle);
        }
    }

    private static void Finish(RoutineHandle handle)
    {
        if (handle.IsDone)
        {
            return;
        }

        handle.IsDone = true;
        Running.Remove(handle);
        if (!handle.Stepping)
        {
            DisposeStack(handle);
        }
    }

    private static void DisposeStack(RoutineHandle handle)
    {
        while (handle.Stack.Count > 0)
        {
            var enumerator = handle.Stack.Pop();
            try
            {
                (enumerator as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}

/// <summary>Actions run after a game-time delay, owned by a component.</summary>
internal static class DelayedInvokes
{
    private sealed record Entry(Component Owner, Action Action, double DueTime, long Order);

    private static readonly List<Entry> Pending = new();
    private static long _order;

    public static void Schedule(Component owner, Action action, float delaySeconds) =>
        Pending.Add(new Entry(owner, action, GameClock.Time + Math.Max(0f, delaySeconds), _order++));

    public static void CancelAll(Component owner) => Pending.RemoveAll(e => e.Owner == owner);

    public static void Tick()
    {
        if (Pending.Count == 0 || !Pending.Exists(static e => e.DueTime <= GameClock.Time))
        {
            return;
        }

        var due = Pending.Where(e => e.DueTime <= GameClock.Time).OrderBy(e => e.DueTime).ThenBy(e => e.Order).ToArray();
        foreach (var entry in due)
        {
            Pending.Remove(entry);
            if (entry.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                entry.Action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void ResetForTests() => Pending.Clear();
}
