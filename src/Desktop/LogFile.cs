using System.Globalization;
using System.Text;
using Platform.Engine;

namespace Desktop;

/// <summary>
/// Writes every engine log entry to a file, one line each (UTC time, level, thread, message), appended to what
/// earlier runs wrote. Lines are flushed as they are written, so a crash keeps everything before it.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly IDisposable sink;
    private bool closed;

    public LogFile(string path)
    {
        Path = path;
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        sink = EngineLog.AddSink(Write);
    }

    public string Path { get; }

    /// <summary>
    /// A line of the program itself (not of the shell), written to the file and the console whatever the engine
    /// log's filter lets through: the launcher narrows that filter to errors once it starts.
    /// </summary>
    public void Note(string message)
    {
        Console.Error.WriteLine("[Program] " + message);
        Write(new LogEntry(LogLevel.Info, "[Program] " + message, DateTime.UtcNow, Environment.CurrentManagedThreadId));
    }

    public void Dispose()
    {
        sink.Dispose();
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }

    private void Write(LogEntry entry)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{entry.TimeUtc:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{entry.Level}] ({entry.ThreadId}) {entry.Message}");
        lock (gate)
        {
            if (!closed)
            {
                writer.WriteLine(line);
            }
        }
    }
}
