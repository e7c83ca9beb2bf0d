using System.Globalization;
using System.Text;
using Platform.Engine;
using Platform.Files;

namespace Desktop;

/// <summary>
/// Writes every engine log entry to a file, one line each (UTC time, level, thread, message), appended to what
/// earlier runs wrote. Lines are flushed as they are written, so a crash keeps everything before it. A line the
/// file does not take (a full disk) is left out and never ends the run: the first such failure is said once on
/// the console, and every later line is tried again, so the file goes on once it can be written.
/// The console gets the program's own lines and the engine log's entries from <see cref="ConsoleLevel"/> up.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly TextWriter console;
    private readonly IDisposable sink;
    private bool closed;
    private bool failed;

    public LogFile(string path)
        // Unbuffered: each line goes to the file as one write, and a write that fails leaves nothing behind to send again.
        : this(path, PrivateFiles.Open(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0), null)
    {
        // A log an earlier version left readable by others is its user's alone from now on.
        PrivateFiles.MakeOwnerOnly(path);
    }

    /// <summary>A log written to <paramref name="file"/>; the program's own lines go to <paramref name="console"/> (null: the standard error).</summary>
    internal LogFile(string path, Stream file, TextWriter? console)
    {
        Path = path;
        this.console = console ?? Console.Error;
        writer = new StreamWriter(file, new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        sink = EngineLog.AddSink(Take);
    }

    public string Path { get; }

    /// <summary>The engine log's entries from this level up are also said on the console; null: none are.</summary>
    public LogLevel? ConsoleLevel { get; set; }

    /// <summary>
    /// A line of the program itself (not of the shell), written to the file and the console whatever the engine
    /// log's filter lets through: the launcher narrows that filter to errors once it starts.
    /// </summary>
    public void Note(string message)
    {
        message = LogAddresses.Scrub(message);
        console.WriteLine("[Program] " + message);
        Write(new LogEntry(LogLevel.Info, "[Program] " + message, DateTime.UtcNow, Environment.CurrentManagedThreadId));
    }

    public void Dispose()
    {
        sink.Dispose();
        lock (gate)
        {
            closed = true;
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // Nothing is left unwritten (every line was flushed or dropped); the file is closed all the same.
            }
        }
    }

    private void Take(LogEntry entry)
    {
        if (ConsoleLevel is { } level && entry.Level >= level)
        {
            console.WriteLine($"[{entry.Level}] {entry.Message}");
        }

        Write(entry);
    }

    private void Write(LogEntry entry)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{entry.TimeUtc:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{entry.Level}] ({entry.ThreadId}) {entry.Message}");
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            try
            {
                writer.WriteLine(line);
            }
            catch (IOException e)
            {
                if (!failed)
                {
                    failed = true;
                    console.WriteLine($"[Program] the log {Path} cannot be written ({e.Message}); the run goes on, and its lines are left out of the file until it can be written again");
                }
            }
        }
    }
}
