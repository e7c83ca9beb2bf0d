using Platform.Engine;

namespace Platform.Framework;

/// <summary>
/// Event ids interned from names: the same name always gives the same id for the life of the process
/// (ids are never reset), different names give different ids. Safe from any thread.
/// </summary>
public static class EventIds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    /// <summary>The id of the name, interning it on first use. Ids start at 1.</summary>
    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!ByName.TryGetValue(name, out var id))
            {
                Names.Add(name);
                id = Names.Count;
                ByName[name] = id;
            }

            return id;
        }
    }

    /// <summary>The name an id was interned from, or null for an id never handed out.</summary>
    public static string? NameOf(int id)
    {
        lock (Gate)
        {
            return id >= 1 && id <= Names.Count ? Names[id - 1] : null;
        }
    }
}

/// <summary>
/// The framework's event bus. Listeners are kept per event id in the order they were added; a send calls
/// each of them synchronously, before it returns, with the arguments as sent. A listener whose parameters
/// do not fit the arguments is skipped with a warning; an exception in one listener is logged and the
/// others still run. A listener removed during a send is not called by it; one added during a send is
/// called from the next send on. Main thread.
/// </summary>
public static class EventBus
{
    private sealed class Listener(Delegate handler, Func<object?[], bool> invoke)
    {
        public Delegate Handler { get; } = handler;

        public Func<object?[], bool> Invoke { get; } = invoke;

        public bool Removed { get; set; }
    }

    private static readonly Dictionary<int, List<Listener>> Listeners = new();

    public static void AddListener(int id, Action handler) =>
        Add(id, handler, _ =>
        {
            handler();
            return true;
        });

    public static void AddListener<T>(int id, Action<T> handler) =>
        Add(id, handler, args =>
        {
            if (!Fits<T>(args, 0, out var a))
            {
                return false;
            }

            handler(a);
            return true;
        });

    public static void AddListener<T1, T2>(int id, Action<T1, T2> handler) =>
        Add(id, handler, args =>
        {
            if (!Fits<T1>(args, 0, out var a) || !Fits<T2>(args, 1, out var b))
            {
                return false;
            }

            handler(a, b);
            return true;
        });

    public static void AddListener<T1, T2, T3>(int id, Action<T1, T2, T3> handler) =>
        Add(id, handler, args =>
        {
            if (!Fits<T1>(args, 0, out var a) || !Fits<T2>(args, 1, out var b) || !Fits<T3>(args, 2, out var c))
            {
                return false;
            }

            handler(a, b, c);
            return true;
        });

    /// <summary>A listener that takes the arguments as sent, whatever their number and types.</summary>
    public static void AddListener(int id, Action<object?[]> handler) =>
        Add(id, handler, args =>
        {
            handler(args);
            return true;
        });

    public static void RemoveListener(int id, Action handler) => Remove(id, handler);

    public static void RemoveListener<T>(int id, Action<T> handler) => Remove(id, handler);

    public static void RemoveListener<T1, T2>(int id, Action<T1, T2> handler) => Remove(id, handler);

    public static void RemoveListener<T1, T2, T3>(int id, Action<T1, T2, T3> handler) => Remove(id, handler);

    public static void RemoveListener(int id, Action<object?[]> handler) => Remove(id, handler);

    /// <summary>How many listeners the id has now.</summary>
    public static int ListenerCount(int id) => Listeners.TryGetValue(id, out var list) ? list.Count : 0;

    public static void Send(int id) => Dispatch(id, Array.Empty<object?>());

    public static void Send<T>(int id, T arg) => Dispatch(id, new object?[] { arg });

    public static void Send<T1, T2>(int id, T1 arg1, T2 arg2) => Dispatch(id, new object?[] { arg1, arg2 });

    public static void Send<T1, T2, T3>(int id, T1 arg1, T2 arg2, T3 arg3) => Dispatch(id, new object?[] { arg1, arg2, arg3 });

    /// <summary>Sends with the arguments of the array, one listener argument per entry.</summary>
    public static void SendArgs(int id, params object?[] args) => Dispatch(id, args ?? new object?[] { null });

    /// <summary>Sends by name: the same listeners as a send by <see cref="EventIds.Get"/> of the name.</summary>
    public static void Send(string name) => Send(EventIds.Get(name));

    public static void Send<T>(string name, T arg) => Send(EventIds.Get(name), arg);

    public static void Send<T1, T2>(string name, T1 arg1, T2 arg2) => Send(EventIds.Get(name), arg1, arg2);

    internal static void ResetForTests() => Listeners.Clear();

    private static void Add(int id, Delegate handler, Func<object?[], bool> invoke)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!Listeners.TryGetValue(id, out var list))
        {
            list = new List<Listener>();
            Listeners[id] = list;
        }

        list.Add(new Listener(handler, invoke));
    }

    private static void Remove(int id, Delegate handler)
    {
        if (handler is null || !Listeners.TryGetValue(id, out var list))
        {
            return;
        }

        var index = list.FindIndex(l => l.Handler.Equals(handler));
        if (index < 0)
        {
            return;
        }

        list[index].Removed = true;
        list.RemoveAt(index);
    }

    private static void Dispatch(int id, object?[] args)
    {
        if (!Listeners.TryGetValue(id, out var list) || list.Count == 0)
        {
            return;
        }

        foreach (var listener in list.ToArray())
        {
            if (listener.Removed)
            {
                continue;
            }

            try
            {
                if (!listener.Invoke(args))
                {
                    EngineLog.Warning($"EventBus: a listener of {EventIds.NameOf(id) ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)} does not take the arguments sent ({DescribeArgs(args)})");
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private static bool Fits<T>(object?[] args, int index, out T value)
    {
        if (index < args.Length)
        {
            switch (args[index])
            {
                case T typed:
                    value = typed;
                    return true;
                case null when default(T) is null:
                    value = default!;
                    return true;
            }
        }

        value = default!;
        return false;
    }

    private static string DescribeArgs(object?[] args) =>
        args.Length == 0 ? "none" : string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
