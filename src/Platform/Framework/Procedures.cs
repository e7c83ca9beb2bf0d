using Platform.Engine;

namespace Platform.Framework;

/// <summary>The procedure state machine as its procedures see it.</summary>
public interface IProcedureOwner
{
    /// <summary>The current procedure, or null before the entrance is entered.</summary>
    ProcedureBase? CurrentProcedure { get; }

    /// <summary>Seconds of game time since the current procedure was entered.</summary>
    float TimeInCurrentProcedure { get; }

    /// <summary>Leaves the current procedure and enters the one of the type; the current type itself is left and entered again.</summary>
    void ChangeState<T>() where T : ProcedureBase;

    /// <inheritdoc cref="ChangeState{T}"/>
    void ChangeState(Type procedureType);

    bool HasProcedure(Type procedureType);

    /// <summary>The one instance of a registered procedure type.</summary>
    T GetProcedure<T>() where T : ProcedureBase;
}

/// <summary>
/// The base of every procedure. One instance per registered type lives as long as the state machine, so
/// fields keep their values across re-entries. The machine calls, on the main thread: <see cref="OnInit"/>
/// once when it is created, <see cref="OnEnter"/> when the procedure becomes current, <see cref="OnUpdate"/>
/// once per frame while it is current, <see cref="OnLeave"/> when it stops being current and
/// <see cref="OnDestroy"/> when the machine shuts down. The bodies here do nothing.
/// </summary>
public abstract class ProcedureBase
{
    protected internal virtual void OnInit(IProcedureOwner owner)
    {
    }

    protected internal virtual void OnEnter(IProcedureOwner owner)
    {
    }

    protected internal virtual void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
    }

    protected internal virtual void OnLeave(IProcedureOwner owner, bool isShutdown)
    {
    }

    protected internal virtual void OnDestroy(IProcedureOwner owner)
    {
    }

    /// <summary>Asks the owner to change to the procedure of the type.</summary>
    protected static void ChangeState<T>(IProcedureOwner owner) where T : ProcedureBase
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.ChangeState<T>();
    }

    protected static void ChangeState(IProcedureOwner owner, Type procedureType)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.ChangeState(procedureType);
    }
}

/// <summary>
/// The framework's procedure module: one state machine per process over the registered procedure types.
/// <see cref="Initialize"/> creates every procedure once (running each <see cref="ProcedureBase.OnInit"/>);
/// the entrance is entered by the module itself at the end of the first frame after that. The current
/// procedure is updated once per frame, right after the component updates.
/// </summary>
public static class ProcedureModule
{
    private sealed class Machine : IProcedureOwner
    {
        public readonly Dictionary<Type, ProcedureBase> Procedures = new();
        public readonly List<Type> Order = new();
        public Type? PendingEntrance;
        public double EnteredAt;

        public ProcedureBase? CurrentProcedure { get; set; }

        public float TimeInCurrentProcedure => CurrentProcedure is null ? 0f : (float)(GameClock.Time - EnteredAt);

        public void ChangeState<T>() where T : ProcedureBase => ChangeState(typeof(T));

        public void ChangeState(Type procedureType)
        {
            ArgumentNullException.ThrowIfNull(procedureType);
            if (!Procedures.TryGetValue(procedureType, out var next))
            {
                throw new InvalidOperationException($"procedure {procedureType.FullName} is not registered");
            }

            if (CurrentProcedure is null)
            {
                throw new InvalidOperationException("the procedure machine has not entered its entrance yet");
            }

            CurrentProcedure.OnLeave(this, false);
            Enter(next);
        }

        public bool HasProcedure(Type procedureType) => Procedures.ContainsKey(procedureType);

        public T GetProcedure<T>() where T : ProcedureBase =>
            Procedures.TryGetValue(typeof(T), out var procedure)
                ? (T)procedure
                : throw new InvalidOperationException($"procedure {typeof(T).FullName} is not registered");

        public void Enter(ProcedureBase procedure)
        {
            CurrentProcedure = procedure;
            EnteredAt = GameClock.Time;
            Entering?.Invoke(procedure);
            procedure.OnEnter(this);
        }
    }

    private static Machine? _machine;

    /// <summary>Raised on the main thread as a procedure becomes current, just before its <see cref="ProcedureBase.OnEnter"/>.</summary>
    public static event Action<ProcedureBase>? Entering;

    /// <summary>The state machine, or null before <see cref="Initialize"/>.</summary>
    public static IProcedureOwner? Owner => _machine;

    public static ProcedureBase? CurrentProcedure => _machine?.CurrentProcedure;

    public static bool IsInitialized => _machine is not null;

    /// <summary>
    /// Creates the state machine with one instance of each type (in the order given) and schedules the
    /// entrance for the end of the current frame (or of the next frame, when called between frames).
    /// </summary>
    public static void Initialize(Type entrance, IEnumerable<Type> procedureTypes)
    {
        ArgumentNullException.ThrowIfNull(entrance);
        ArgumentNullException.ThrowIfNull(procedureTypes);
        if (_machine is not null)
        {
            throw new InvalidOperationException("the procedure module is already initialised");
        }

        var machine = new Machine();
        foreach (var type in procedureTypes)
        {
            if (!typeof(ProcedureBase).IsAssignableFrom(type) || type.IsAbstract)
            {
                throw new ArgumentException($"{type.FullName} is not a concrete procedure type", nameof(procedureTypes));
            }

            if (machine.Procedures.ContainsKey(type))
            {
                throw new ArgumentException($"procedure {type.FullName} is registered twice", nameof(procedureTypes));
            }

            machine.Procedures[type] = (ProcedureBase)Activator.CreateInstance(type, nonPublic: true)!;
            machine.Order.Add(type);
        }

        if (!machine.Procedures.ContainsKey(entrance))
        {
            throw new ArgumentException($"the entrance {entrance.FullName} is not among the procedure types", nameof(entrance));
        }

        _machine = machine;
        foreach (var type in machine.Order)
        {
            machine.Procedures[type].OnInit(machine);
        }

        machine.PendingEntrance = entrance;
    }

    public static void ChangeState<T>() where T : ProcedureBase => Require().ChangeState<T>();

    public static void ChangeState(Type procedureType) => Require().ChangeState(procedureType);

    public static T GetProcedure<T>() where T : ProcedureBase => Require().GetProcedure<T>();

    /// <summary>Leaves the current procedure (shutting down) and destroys every procedure.</summary>
    public static void Shutdown()
    {
        var machine = _machine;
        if (machine is null)
        {
            return;
        }

        _machine = null;
        machine.CurrentProcedure?.OnLeave(machine, true);
        foreach (var type in machine.Order)
        {
            machine.Procedures[type].OnDestroy(machine);
        }
    }

    /// <summary>Per frame: the current procedure's update with the frame's game and real deltas.</summary>
    internal static void Update()
    {
        var machine = _machine;
        machine?.CurrentProcedure?.OnUpdate(machine, GameClock.DeltaTime, GameClock.UnscaledDeltaTime);
    }

    /// <summary>At the end of a frame: enters the entrance once.</summary>
    internal static void EndOfFrame()
    {
        var machine = _machine;
        if (machine?.PendingEntrance is not { } entrance)
        {
            return;
        }

        machine.PendingEntrance = null;
        machine.Enter(machine.Procedures[entrance]);
    }

    internal static void ResetForTests()
    {
        _machine = null;
        Entering = null;
    }

    private static Machine Require() =>
        _machine ?? throw new InvalidOperationException("the procedure module is not initialised");
}
