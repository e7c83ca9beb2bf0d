using System.Collections.Concurrent;
using Platform.Engine;

namespace Host;

/// <summary>One call the shell made of the host: class, method and arguments in order.</summary>
public sealed class HostCall
{
    public HostCall(string className, string method, IReadOnlyList<object?> arguments, IReadOnlySet<int> secretArguments, int threadId)
    {
        ClassName = className;
        Method = method;
        Arguments = arguments;
        SecretArguments = secretArguments;
        ThreadId = threadId;
    }

    public string ClassName { get; }

    public string Method { get; }

    public IReadOnlyList<object?> Arguments { get; }

    /// <summary>Positions of arguments that carry a key, token or id; they are hidden in the text form.</summary>
    public IReadOnlySet<int> SecretArguments { get; }

    public int ThreadId { get; }

    public object? this[int index] => Arguments[index];

    /// <summary>The call as text, with secret arguments hidden (safe to log or show).</summary>
    public override string ToString() =>
        $"{ClassName}.{Method}({string.Join(", ", Arguments.Select((a, i) => SecretArguments.Contains(i) ? "<hidden>" : Describe(a)))})";

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        Platform.Java.JavaProxy p => p.InterfaceName,
        Platform.Java.JavaObject o => o.ClassName,
        _ => value.ToString() ?? "",
    };
}

/// <summary>Every call the shell made of the host, in order; safe to read from any thread.</summary>
public sealed class HostCallLog
{
    private readonly List<HostCall> _calls = new();

    public IReadOnlyList<HostCall> All
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>The calls of one method, by its simple name or "Class.method" (simple class name).</summary>
    public IReadOnlyList<HostCall> Of(string method) =>
        All.Where(c => c.Method == method || $"{SimpleName(c.ClassName)}.{c.Method}" == method).ToArray();

    public int Count(string method) => Of(method).Count;

    internal void Add(HostCall call)
    {
        lock (_calls)
        {
            _calls.Add(call);
        }
    }

    public void Clear()
    {
        lock (_calls)
        {
            _calls.Clear();
        }
    }

    internal static string SimpleName(string className)
    {
        var dot = className.LastIndexOf('.');
        return dot < 0 ? className : className[(dot + 1)..];
    }
}

/// <summary>
/// The host's own thread: callbacks run one after another, in the order posted, on thread-pool threads,
/// never inside the call that posted them. A callback that throws is logged and the next one runs.
/// </summary>
internal sealed class HostThread
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _pending;

    public bool IsIdle
    {
        get
        {
            lock (_gate)
            {
                return _pending == 0;
            }
        }
    }

    public void Post(string what, Action callback)
    {
        lock (_gate)
        {
            _pending++;
            _tail = _tail.ContinueWith(
                _ => Run(what, callback),
                CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach,
                TaskScheduler.Default);
        }
    }

    /// <summary>Blocks until every posted callback has run; answers false when the time-out passed first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    return _pending == 0;
                }
            }

            return true;
        }
    }

    private void Run(string what, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Host] {what} failed on the host thread: {e.Message}");
        }
        finally
        {
            lock (_gate)
            {
                _pending--;
                Monitor.PulseAll(_gate);
            }
        }
    }
}

/// <summary>
/// Work the host does on the engine's main thread, once per frame: delayed answers, measured on the
/// engine's real-time clock, and the main-thread callbacks of the in-process services (never inside the call).
/// </summary>
internal sealed class HostScheduler
{
    private readonly object _gate = new();
    private readonly List<(double Due, long Order, Action Action)> _delayed = new();
    private readonly ConcurrentQueue<Action> _nextFrame = new();
    private long _order;
    private bool _expireAll;

    public int PendingDelayed
    {
        get
        {
            lock (_gate)
            {
                return _delayed.Count;
            }
        }
    }

    /// <summary>Runs the action on the main thread once the given real seconds have passed (at the earliest next frame).</summary>
    public void After(double seconds, Action action)
    {
        lock (_gate)
        {
            _delayed.Add((GameClock.RealTime + seconds, _order++, action));
        }
    }

    public void NextFrame(Action action) => _nextFrame.Enqueue(action);

    /// <summary>Makes every delayed action due now; they run in the next tick, in due order.</summary>
    public void ExpireDelays()
    {
        lock (_gate)
        {
            _expireAll = true;
        }
    }

    public void Tick()
    {
        var count = _nextFrame.Count;
        for (var i = 0; i < count && _nextFrame.TryDequeue(out var action); i++)
        {
            Guard(action);
        }

        List<(double Due, long Order, Action Action)> due;
        lock (_gate)
        {
            var now = _expireAll ? double.PositiveInfinity : GameClock.RealTime;
            _expireAll = false;
            if (!AnyDue(now))
            {
                return;
            }

            due = TakeDue(now);
        }

        foreach (var item in due)
        {
            Guard(item.Action);
        }
    }

    private List<(double Due, long Order, Action Action)> TakeDue(double now)
    {
        var due = _delayed.Where(d => d.Due <= now).OrderBy(d => d.Due).ThenBy(d => d.Order).ToList();
        _delayed.RemoveAll(d => d.Due <= now);
        return due;
    }

    /// <summary>Whether a delayed action is due (checked first, so that a frame with nothing due allocates nothing).</summary>
    private bool AnyDue(double now)
    {
        foreach (var delayed in _delayed)
        {
            if (delayed.Due <= now)
            {
                return true;
            }
        }

        return false;
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Host] scheduled host work failed: {e.Message}");
        }
    }
}
