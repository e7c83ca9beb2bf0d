using System.Collections.Concurrent;
using System.Reflection;
using Platform.Framework;
using Platform.Tasks;

namespace Platform.Engine;

/// <summary>The places in a frame where outside layers hook in.</summary>
public enum FramePhase
{
    Input,
    TaskContinuations,
    WindowUpdate,
    Render,
}

/// <summary>
/// The main-thread frame loop. One frame, in order: input, string messages queued for named objects,
/// component updates (start before the first update) followed by the framework's timers and current
/// procedure, routines, delayed invokes, task continuations, window and UI updates, the components' late
/// updates, render, the end of the frame (where the procedure machine enters its entrance), then the preference
/// store's end-of-frame write.
/// While a frame runs, the main thread's synchronisation context is current, so awaits started in it
/// resume on the main thread. An exception in one step is logged and the frame goes on.
/// </summary>
public static class EngineLoop
{
    private static readonly List<SceneObject> Objects = new();
    private static readonly List<Component> Components = new();
    private static readonly ConcurrentQueue<(string Target, string Method, string? Argument)> Messages = new();
    private static readonly Dictionary<FramePhase, List<Action>> Phases = new();
    private static readonly ListSnapshot<Component> ComponentPass = new();
    private static readonly ListSnapshot<Action> PhasePass = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static bool _paused;

    public static int MainThreadId => _mainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static bool QuitRequested { get; private set; }

    public static bool IsPaused => _paused;

    /// <summary>
    /// Runs on the main thread after the components have heard that the application paused (true) or resumed
    /// (false), for the layers outside the engine that follow it (the host application's players).
    /// </summary>
    public static event Action<bool>? PauseChanged;

    internal static IReadOnlyList<SceneObject> AllObjects => Objects.ToArray();

    /// <summary>Makes the calling thread the main thread (the program and each test call this first).</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void AddPhaseHandler(FramePhase phase, Action handler)
    {
        if (!Phases.TryGetValue(phase, out var list))
        {
            list = new List<Action>();
            Phases[phase] = list;
        }

        list.Add(handler);
    }

    public static void RemovePhaseHandler(FramePhase phase, Action handler)
    {
        if (Phases.TryGetValue(phase, out var list))
        {
            list.Remove(handler);
        }
    }

    /// <summary>Queues a string message for the named object; callable from any thread, delivered on the main thread next frame.</summary>
    public static void SendMessage(string objectName, string methodName, string? argument) =>
        Messages.Enqueue((objectName, methodName, argument));

    /// <summary>Asks the application to quit; the program ends after the current frame.</summary>
    public static void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            EngineLog.Info("Application quit requested");
            EngineStore.Save();
        }
    }

    /// <summary>Tells every component that the application paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        foreach (var component in Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            Guard(() => component.RunPause(paused));
        }

        Guard(() => PauseChanged?.Invoke(paused));

        if (paused)
        {
            EngineStore.Save();
        }
    }

    /// <summary>Runs one frame after advancing the clocks by the given seconds.</summary>
    public static void Step(float deltaSeconds)
    {
        GameClock.Advance(deltaSeconds);
        using (MainThreadTasks.UseContext())
        {
            EngineInput.BeginFrame();
            RunPhase(FramePhase.Input);
            DeliverMessages();
            UpdateComponents();
            Guard(TimerModule.Update);
            Guard(ProcedureModule.Update);
            RoutineScheduler.Tick();
            DelayedInvokes.Tick();
            Guard(MainThreadTasks.Pump);
            RunPhase(FramePhase.TaskContinuations);
            Guard(WindowModule.Update);
            RunPhase(FramePhase.WindowUpdate);
            LateUpdateComponents();
            RunPhase(FramePhase.Render);
            RoutineScheduler.TickEndOfFrame();
            Guard(ProcedureModule.EndOfFrame);
        }

        EngineStore.FlushIfDirty();
    }

    /// <summary>Steps frames of the given length until the total time has passed.</summary>
    public static void Run(float seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Steps frames until the condition holds or the frame budget runs out; answers whether it held.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = 1f / 60f, Action? betweenFrames = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            betweenFrames?.Invoke();
            Step(frameSeconds);
        }

        return condition();
    }

    internal static void Register(SceneObject obj) => Objects.Add(obj);

    internal static void Unregister(SceneObject obj) => Objects.Remove(obj);

    internal static void Track(Component component) => Components.Add(component);

    internal static void Untrack(Component component) => Components.Remove(component);

    internal static SceneObject? FindObject(string name) => Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name);

    /// <summary>
    /// Destroys every object and clears every queue, clock and framework module (event ids stay: they are
    /// stable by name for the life of the process): a fresh runtime for the next test.
    /// </summary>
    public static void ResetForTests()
    {
        foreach (var obj in Objects.ToArray())
        {
            obj.DestroyNow();
        }

        Objects.Clear();
        Components.Clear();
        while (Messages.TryDequeue(out _))
        {
        }

        Phases.Clear();
        RoutineScheduler.ResetForTests();
        DelayedInvokes.ResetForTests();
        GameClock.ResetForTests();
        SceneRegistry.ResetForTests();
        Screen.ResetForTests();
        DeviceInfo.ResetForTests();
        AppInfo.ResetForTests();
        DeviceClock.ResetForTests();
        ExternalUrls.ResetForTests();
        PackedFiles.ResetForTests();
        EngineInput.ResetForTests();
        EngineStore.ResetForTests();
        EngineLog.MinimumLevel = LogLevel.Debug;
        EngineRandom.ResetForTests();
        MainThreadTasks.ResetForTests();
        ProcedureModule.ResetForTests();
        WindowModule.ResetForTests();
        UiModule.ResetForTests();
        GlobalSettings.ResetForTests();
        GlobalSettings.ResetUpdateSettingsForTests();
        Resources.ResourceModule.ResetForTests();
        HotUpdate.HotUpdateAssemblies.ResetForTests();
        HotUpdate.AotMetadata.ResetForTests();
        EventBus.ResetForTests();
        TimerModule.ResetForTests();
        Localization.ResetForTests();
        AudioModule.ResetForTests();
        QuitRequested = false;
        _paused = false;
        PauseChanged = null;
        BindMainThread();
    }

    private static void RunPhase(FramePhase phase)
    {
        if (!Phases.TryGetValue(phase, out var list))
        {
            return;
        }

        var handlers = PhasePass.Take(list, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                Guard(handlers[i]);
            }
        }
        finally
        {
            PhasePass.Return(handlers, count);
        }
    }

    private static void DeliverMessages()
    {
        var count = Messages.Count;
        for (var i = 0; i < count && Messages.TryDequeue(out var message); i++)
        {
            var target = FindObject(message.Target);
            if (target is null)
            {
                EngineLog.Warning($"SendMessage: no object named {message.Target} for {message.Method}");
                continue;
            }

            var delivered = false;
            foreach (var component in target.Components)
            {
                var method = FindMessageMethod(component.GetType(), message.Method);
                if (method is null)
                {
                    continue;
                }

                delivered = true;
                var parameters = method.GetParameters().Length == 1 ? new object?[] { message.Argument } : Array.Empty<object?>();
                Guard(() => method.Invoke(component, parameters));
            }

            if (!delivered)
            {
                EngineLog.Warning($"SendMessage: {message.Target} has no receiver for {message.Method}");
            }
        }
    }

    private static MethodInfo? FindMessageMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethods(flags).FirstOrDefault(m => m.Name == name
            && (m.GetParameters().Length == 0
                || (m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == typeof(string))));
    }

    private static void UpdateComponents() => PassComponents(startFirst: true, static c => c.RunUpdate());

    /// <summary>The late updates: only components that have started, so one attached since the updates waits for its start.</summary>
    private static void LateUpdateComponents() => PassComponents(startFirst: false, static c => c.RunLateUpdate());

    /// <summary>Runs <paramref name="step"/> on every live, enabled, started component, after the starts when asked.</summary>
    private static void PassComponents(bool startFirst, Action<Component> step)
    {
        // One snapshot serves both passes: a component attached during this frame's starts is not started yet,
        // so the update pass would skip it anyway.
        var components = ComponentPass.Take(Components, out var count);
        try
        {
            for (var i = 0; startFirst && i < count; i++)
            {
                var component = components[i];
                if (component.IsDestroyed || !component.Enabled)
                {
                    continue;
                }

                if (!component.Started)
                {
                    Guard(static c => c.RunStart(), component);
                }
            }

            for (var i = 0; i < count; i++)
            {
                var component = components[i];
                if (component.IsDestroyed || !component.Enabled || !component.Started)
                {
                    continue;
                }

                Guard(step, component);
            }
        }
        finally
        {
            ComponentPass.Return(components, count);
        }
    }

    private static void Guard(Action action) => Guard(static a => a(), action);

    /// <summary>Runs the step with its argument (so that a step per component needs no delegate of its own) and logs what it throws.</summary>
    private static void Guard<T>(Action<T> step, T argument)
    {
        try
        {
            step(argument);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            EngineLog.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
