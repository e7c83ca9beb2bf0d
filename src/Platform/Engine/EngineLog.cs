/*
 * Filters log messages by level, scrubs them and hands each one to the registered sinks. The level
 * methods all end in Write, which builds one entry and calls a snapshot of the sink list. AddSink
 * returns a handle whose disposal unregisters the sink; the in-memory sink holds such a handle and
 * collects entries until it is disposed.
 */
namespace Platform.Engine;

/// <summary>
/// The numeric order matters: Write compares levels with &lt;, so a minimum of Warning (2) drops
/// Debug and Info and lets Warning and Error through.
/// </summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc, int ThreadId);

/// <summary>
/// The engine log. Callable from any thread; entries below <see cref="MinimumLevel"/> are dropped. No entry
/// carries the user name and password of a web address (<see cref="LogAddresses"/>).
/// Sinks receive every passed entry synchronously on the writing thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = new();
    /// <summary>
    /// Volatile because Write reads it without taking Gate and must still see a change made on
    /// another thread.
    /// </summary>
    private static volatile LogLevel _minimumLevel = LogLevel.Debug;

    public static LogLevel MinimumLevel
    {
        get => _minimumLevel;
        set => _minimumLevel = value;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        if (level < _minimumLevel)
        {
            return;
        }

        var entry = new LogEntry(level, LogAddresses.Scrub(message ?? string.Empty), DateTime.UtcNow, Environment.CurrentManagedThreadId);
        Action<LogEntry>[] sinks;
        lock (Gate)
        {
            // The sinks run outside the lock on this copy, so one may add or remove sinks while
            // being called. A sink removed just after the copy can still receive this entry.
            sinks = Sinks.ToArray();
        }

        foreach (var sink in sinks)
        {
            try
            {
                sink(entry);
            }
            catch
            {
                // A failing sink must never take the caller down with it.
            }
        }
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }

        return new SinkHandle(sink);
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Sinks.Clear();
        }

        _minimumLevel = LogLevel.Debug;
    }

    private sealed class SinkHandle(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() => RemoveSink(sink);
    }
}

/// <summary>A sink that keeps every entry in memory, for tests and diagnostics.</summary>
public sealed class MemoryLogSink : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _handle;

    public MemoryLogSink()
    {
        _handle = EngineLog.AddSink(Add);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Add runs on whichever thread writes the log, so reads take the same lock; the copy
            // lets callers enumerate while logging goes on.
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>
    /// A null level matches entries of every level; otherwise the level must be equal, not merely
    /// at least as high.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || e.Level == level));

    public string AllText => string.Join("\n", Entries.Select(e => e.Message));

    /// <summary>
    /// Stops the collecting; entries gathered so far stay readable.
    /// </summary>
    public void Dispose() => _handle.Dispose();

    private void Add(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
