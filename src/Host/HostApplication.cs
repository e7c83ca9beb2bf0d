using Platform.Engine;
using Platform.Java;
using Platform.Services;

namespace Host;

/// <summary>The answer a scripted service gives to one call.</summary>
internal readonly record struct Answer(AnswerMode Mode, string? Value, string? Error, double Delay, int Repeat = 1, double RepeatDelay = 0)
{
    public bool Fails => Mode == AnswerMode.Error;

    public bool Silent => Mode == AnswerMode.Never;

    /// <summary>The answer's text: the scripted value or the host's own, "" for empty, null for null.</summary>
    public string? Text(string? own) => Mode switch
    {
        AnswerMode.Empty => "",
        AnswerMode.Null => null,
        _ => Value ?? own,
    };

    /// <summary>A yes/no answer: false for empty, null and failures.</summary>
    public bool Flag(bool own) => Mode switch
    {
        AnswerMode.Empty or AnswerMode.Null or AnswerMode.Error => false,
        _ => Value is null ? own : bool.TryParse(Value, out var parsed) && parsed,
    };
}

/// <summary>
/// The stand-in Android application around the engine. It registers the host classes into the Java bridge,
/// sets the current activity, provides the attribution and review services, shows what a phone would show
/// (<see cref="Screen"/>) and records every call (<see cref="Calls"/>). Callbacks to the shell arrive on
/// thread-pool threads, in order, never inside the call; delays run on the engine's real-time clock. A script
/// can make it deliver callbacks more than once and out of order, send messages of its own at given times and
/// send unacknowledged ad events again.
/// It never logs a token, key or id, and never starts a process.
/// </summary>
public sealed partial class HostApplication
{
    private readonly HostThread _thread = new();
    private readonly HostScheduler _scheduler = new();
    private readonly double _installedAt = GameClock.RealTime;
    private int _messagesSent;

    private HostApplication(HostScript script)
    {
        Script = script;
        Activity = new JavaObject(script.ActivityClass, this);
        Attribution = new HostAttributionService(this);
        Review = new HostReviewService(this);
    }

    /// <summary>The installed host, or null.</summary>
    public static HostApplication? Current { get; private set; }

    public HostScript Script { get; }

    public HostScreen Screen { get; } = new();

    public HostCallLog Calls { get; } = new();

    public JavaObject Activity { get; }

    public HostAttributionService Attribution { get; }

    public HostReviewService Review { get; }

    /// <summary>Nothing is waiting: no callback on the host thread and no delayed answer.</summary>
    public bool IsIdle => _thread.IsIdle && _scheduler.PendingDelayed == 0;

    /// <summary>
    /// Installs a host: registers its classes into the Java bridge, makes its activity current, offers its
    /// services and ticks once per frame. A host installed before is taken down first.
    /// </summary>
    public static HostApplication Install(HostScript? script = null)
    {
        Current?.Uninstall();
        var host = new HostApplication(script ?? new HostScript());
        host.RegisterActivity();
        host.RegisterAdLayer();
        host.RegisterDeviceServices();
        host.RegisterGameInteractHelper();
        JavaBridge.CurrentActivity = host.Activity;
        PlatformServices.Attribution = host.Attribution;
        PlatformServices.Review = host.Review;
        EngineLoop.AddPhaseHandler(FramePhase.Input, host.Tick);
        EngineLoop.PauseChanged += host.OnApplicationPaused;
        host.OnApplicationPaused(EngineLoop.IsPaused);
        Current = host;
        return host;
    }

    /// <summary>Stops the per-frame work; the bridge registrations stay until the bridge is reset.</summary>
    public void Uninstall()
    {
        EngineLoop.RemovePhaseHandler(FramePhase.Input, Tick);
        EngineLoop.PauseChanged -= OnApplicationPaused;
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>Blocks until every callback posted to the host thread has run (not a scripted wait: it only waits for the threads).</summary>
    public bool WaitForHostThread(TimeSpan? timeout = null) => _thread.WaitIdle(timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>Makes every delayed answer due at once; they go out in the next frame, in their order.</summary>
    public void ExpireDelays() => _scheduler.ExpireDelays();

    /// <summary>Sends a string message to a named scene object from a host thread, as the phone does.</summary>
    public void SendMessage(string objectName, string methodName, string? argument) =>
        _thread.Post($"message {methodName}", () => EngineLoop.SendMessage(objectName, methodName, argument));

    /// <summary>The application went to the background or came back: the host's players pause and go on, as a phone's do.</summary>
    private void OnApplicationPaused(bool paused) => Screen.SetInBackground(paused, GameClock.RealTime);

    private void Tick()
    {
        _scheduler.Tick();
        SendTimedMessages();
        ResendUnacknowledgedAdEvents();
        Screen.Tick(GameClock.RealTime);
    }

    /// <summary>The script's own messages whose time has come, in their order, from the host thread.</summary>
    private void SendTimedMessages()
    {
        var messages = Script.Messages;
        while (_messagesSent < messages.Count && GameClock.RealTime - _installedAt >= messages[_messagesSent].AtSeconds)
        {
            var message = messages[_messagesSent++];
            SendMessage(message.Object ?? GameReceiverName, message.Method, message.Argument);
        }
    }

    /// <summary>The scripted answer for one call of a service; the throwing mode fails the call here.</summary>
    internal Answer Plan(string service)
    {
        var script = Script.For(service);
        if (script.Mode == AnswerMode.Throw)
        {
            throw new JavaBridgeException(script.Error ?? $"java.lang.IllegalStateException: {service} failed");
        }

        return new Answer(script.Mode, script.Value, script.Error, script.EffectiveDelay, script.Repeat ?? 1, script.RepeatDelaySeconds ?? 0);
    }

    /// <summary>The value a call returns; the error mode is a host exception in the caller.</summary>
    internal string? ValueOf(string service, string? own)
    {
        var answer = Plan(service);
        if (answer.Fails)
        {
            throw new JavaBridgeException(answer.Error ?? $"java.lang.RuntimeException: {service} failed");
        }

        return answer.Text(own);
    }

    /// <summary>Runs a callback on the host thread, after the answer's delay; a silent answer runs nothing.</summary>
    internal void Deliver(Answer answer, string what, Action callback)
    {
        if (answer.Silent)
        {
            return;
        }

        After(answer, () => Post(answer, what, callback));
    }

    /// <summary>
    /// Runs a callback on the host thread as often as the answer repeats it: the repeats right after it, or
    /// each one the answer's repeat delay after the one before.
    /// </summary>
    internal void Post(Answer answer, string what, Action callback)
    {
        _thread.Post(what, callback);
        for (var i = 1; i < answer.Repeat; i++)
        {
            var again = $"{what} (again, {i + 1})";
            if (answer.RepeatDelay > 0)
            {
                _scheduler.After(answer.RepeatDelay * i, () => _thread.Post(again, callback));
            }
            else
            {
                _thread.Post(again, callback);
            }
        }
    }

    /// <summary>Runs main-thread work after the answer's delay, at the earliest next frame.</summary>
    internal void DeliverOnMainThread(Answer answer, Action action)
    {
        if (answer.Silent)
        {
            return;
        }

        if (answer.Delay > 0)
        {
            _scheduler.After(answer.Delay, action);
        }
        else
        {
            _scheduler.NextFrame(action);
        }
    }

    /// <summary>Runs the action after the answer's delay: at once (inside the call) when there is none.</summary>
    internal void After(Answer answer, Action action)
    {
        if (answer.Delay > 0)
        {
            _scheduler.After(answer.Delay, action);
        }
        else
        {
            action();
        }
    }

    internal void Post(string what, Action callback) => _thread.Post(what, callback);

    /// <summary>The scripted answer for a call of an in-process service; the throwing mode fails the call here.</summary>
    internal Answer PlanInProcess(string service)
    {
        try
        {
            return Plan(service);
        }
        catch (JavaBridgeException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }

    internal void Record(string className, string method, object?[] args, JavaSignature? signature) =>
        Record(className, method, args, Enumerable.Range(0, args.Length).Where(i => signature?.ParameterAt(i)?.IsSecret == true));

    internal void Record(string className, string method, object?[] args, IEnumerable<int> secretArguments)
    {
        var secret = secretArguments.ToHashSet();
        Calls.Add(new HostCall(className, method, (object?[])args.Clone(), secret, Environment.CurrentManagedThreadId));
        EngineLog.Debug($"[Host] {HostCallLog.SimpleName(className)}.{method}");
    }

    /// <summary>Adds a static method whose calls are recorded before the body runs.</summary>
    private void Static(JavaClassDefinition definition, string method, JavaSignature signature, Func<object?[], object?> body) =>
        definition.Static(method, signature, args =>
        {
            Record(definition.ClassName, method, args, signature);
            return body(args);
        });

    private static JavaProxy RequireProxy(object? argument, string what) =>
        argument as JavaProxy ?? throw new JavaBridgeException($"java.lang.NullPointerException: {what} is null");

    /// <summary>Calls a shell proxy from the host thread; a failure of the proxy is logged by the host thread.</summary>
    private static void Call(JavaProxy proxy, string method, params object?[] args) => proxy.Invoke(method, args);

    private static readonly JavaParameter ActivityParameter = JavaParameter.Object("android.app.Activity");
}
