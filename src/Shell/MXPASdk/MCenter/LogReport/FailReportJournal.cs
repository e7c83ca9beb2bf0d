using System.Globalization;
using System.Text;
using Platform.Engine;

namespace MXPASdk;

/// <summary>
/// Where the reports that are not yet accepted live on the device: an append-only journal beside the engine
/// store's file, one line per change. A report is written when it is made, marked when it joins the failed-report
/// queue, rewritten when it gets its signed query late, and marked done when the server has taken it. Each change
/// costs one short append whatever the queue holds; the file is rewritten with only the live reports once the
/// spent lines outweigh them. Each line reaches the operating system at once, so ending the process at any moment
/// keeps every change made before it. With a memory-only engine store nothing is written.
/// </summary>
internal sealed class FailReportJournal
{
    /// <summary>Spent lines tolerated before the file is rewritten, on top of as many as there are live reports.</summary>
    internal static int SpentSlack = DefaultSpentSlack;

    internal const int DefaultSpentSlack = 1024;

    private const char Made = 'M';
    private const char Unsigned = 'U';
    private const char Queued = 'Q';
    private const char Signed = 'S';
    private const char Done = 'D';

    private long _lines;
    private StringBuilder? _batch;
    private Task<long>? _rewrite;
    private StringBuilder? _since;

    private FailReportJournal(string? path) => FilePath = path;

    /// <summary>The journal's file, or null when the engine store keeps nothing on disk.</summary>
    public string? FilePath { get; }

    /// <summary>The journal that belongs to the engine store's current file.</summary>
    public static FailReportJournal ForEngineStore()
    {
        var store = EngineStore.FilePath;
        if (store is null)
        {
            return new FailReportJournal(null);
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(store)) ?? ".";
        return new FailReportJournal(Path.Combine(folder, Path.GetFileNameWithoutExtension(store) + ".FailReportDatas.log"));
    }

    /// <summary>What a read of the journal found.</summary>
    /// <param name="Queued">The queued reports in queue order, marked queued, each body once.</param>
    /// <param name="Sending">The reports that were still being sent when the process ended, in the order they were made; not marked queued.</param>
    /// <param name="QueuedBodies">The bodies of <paramref name="Queued"/>.</param>
    /// <param name="Repeated">Queued reports whose body is already queued: to be forgotten.</param>
    internal sealed record Contents(List<FailReportData> Queued, List<FailReportData> Sending, HashSet<string> QueuedBodies, List<FailReportData> Repeated, long Lines, int Skipped, string? Error);

    /// <summary>
    /// Makes the file ready for a read while changes go on being appended: a line cut off by the end of the
    /// process is ended first, so the next line is not glued to it. Returns how many bytes a read takes in.
    /// </summary>
    public long PrepareRead()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return 0;
        }

        try
        {
            using (var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    if (stream.ReadByte() != '\n')
                    {
                        stream.Dispose();
                        Write("\n");
                    }
                }
            }

            return new FileInfo(FilePath).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FailReportDatas journal cannot be read: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Reads the first <paramref name="length"/> bytes of the journal. Touches nothing else, so it may run on a
    /// worker thread while the main thread appends. Lines that cannot be read are counted and skipped.
    /// </summary>
    public Contents Read(long length)
    {
        var items = new Dictionary<long, FailReportData>();
        var made = new List<long>();
        var queueOrder = new List<long>();
        long lines = 0;
        var skipped = 0;
        string? error = null;
        if (FilePath is not null && length > 0)
        {
            try
            {
                var bytes = new byte[length];
                using (var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                {
                    stream.ReadExactly(bytes);
                }

                ReadOnlySpan<byte> rest = bytes;
                while (!rest.IsEmpty)
                {
                    var end = rest.IndexOf((byte)'\n');
                    var line = end < 0 ? rest : rest[..end];
                    rest = end < 0 ? ReadOnlySpan<byte>.Empty : rest[(end + 1)..];
                    lines++;
                    if (!Apply(line, items, made, queueOrder))
                    {
                        skipped++;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
        }

        var queued = new List<FailReportData>(items.Count);
        var bodies = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new List<FailReportData>();
        foreach (var id in queueOrder)
        {
            if (items.Remove(id, out var item))
            {
                item.queued = true;
                (bodies.Add(item._jsonData ?? string.Empty) ? queued : repeated).Add(item);
            }
        }

        var sending = new List<FailReportData>();
        foreach (var id in made)
        {
            if (items.Remove(id, out var item))
            {
                sending.Add(item);
            }
        }

        return new Contents(queued, sending, bodies, repeated, lines, skipped, error);
    }

    /// <summary>Takes in what a read found: its lines count towards the next rewrite, and its problems are logged.</summary>
    public void Adopt(Contents contents)
    {
        _lines += contents.Lines;
        if (contents.Error is not null)
        {
            EngineLog.Error("FailReportDatas journal cannot be read, starting with what was read: " + contents.Error);
        }

        if (contents.Skipped > 0)
        {
            EngineLog.Error("FailReportDatas journal: " + contents.Skipped.ToString(CultureInfo.InvariantCulture) + " line(s) could not be read and were skipped");
        }
    }

    public void WriteMade(FailReportData item) => Append(MadeLine(item));

    public void WriteQueued(FailReportData item) => Append(Line(Queued, item.id));

    public void WriteSigned(FailReportData item) => Append(Line(Signed, item.id, Field(item._jsonData)));

    public void WriteDone(FailReportData item) => Append(Line(Done, item.id));

    /// <summary>Whether the spent lines outweigh the live reports enough for a rewrite (and none is under way).</summary>
    public bool WantsRewrite(int live) => FilePath is not null && _rewrite is null && _lines > (2L * live) + SpentSlack;

    /// <summary>
    /// Starts rewriting the file with the live reports only (the queue in its order, then those still being sent)
    /// on a worker thread. The current file stays complete and in use meanwhile; the changes made until the new
    /// file is ready are written to both, and <see cref="FinishRewrite"/> puts the new file in place.
    /// </summary>
    public void BeginRewrite(IReadOnlyList<FailReportData> queue, IEnumerable<FailReportData> sending)
    {
        if (FilePath is null || _rewrite is not null)
        {
            return;
        }

        var snapshot = new List<(FailReportData Item, string? Body, string? Route, bool Queued)>(queue.Count);
        foreach (var item in queue)
        {
            snapshot.Add((item, item._jsonData, item.unsignedRoute, true));
        }

        foreach (var item in sending)
        {
            snapshot.Add((item, item._jsonData, item.unsignedRoute, false));
        }

        var temporary = FilePath + ".tmp";
        _since = new StringBuilder();
        _rewrite = Task.Run(() =>
        {
            long lines = 0;
            using var writer = new StreamWriter(temporary, append: false, new UTF8Encoding(false), 1 << 16);
            foreach (var (item, body, route, queued) in snapshot)
            {
                WriteMadeLine(writer, item.id, item._url, body, route);
                lines++;
                if (queued)
                {
                    writer.Write(Line(Queued, item.id));
                    lines++;
                }
            }

            return lines;
        });
    }

    /// <summary>Puts a finished rewrite in place (or drops a failed one); does nothing while it is still running.</summary>
    public void FinishRewrite(bool wait = false)
    {
        if (_rewrite is null || (!wait && !_rewrite.IsCompleted))
        {
            return;
        }

        var temporary = FilePath + ".tmp";
        var since = _since!.ToString();
        var task = _rewrite;
        _rewrite = null;
        _since = null;
        try
        {
            var lines = task.GetAwaiter().GetResult();
            if (since.Length > 0)
            {
                using var stream = new FileStream(temporary, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(Encoding.UTF8.GetBytes(since));
            }

            File.Move(temporary, FilePath!, overwrite: true);
            _lines = lines + since.Count(c => c == '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old journal stays in place and in use; the rewrite is tried again later.
            EngineLog.Error("FailReportDatas journal could not be rewritten: " + e.Message);
        }
    }

    private static string MadeLine(FailReportData item)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        WriteMadeLine(writer, item.id, item._url, item._jsonData, item.unsignedRoute);
        return writer.ToString();
    }

    /// <summary>"M id url body", or "U id url body route" for a body that still lacks its signed query.</summary>
    private static void WriteMadeLine(TextWriter writer, long id, string? url, string? body, string? unsignedRoute)
    {
        writer.Write(unsignedRoute is null ? Made : Unsigned);
        writer.Write(' ');
        writer.Write(id.ToString(CultureInfo.InvariantCulture));
        WriteField(writer, url);
        WriteField(writer, body);
        if (unsignedRoute is not null)
        {
            WriteField(writer, unsignedRoute);
        }

        writer.Write('\n');
    }

    /// <summary>Collects the following changes and writes them in one go at <see cref="EndBatch"/>.</summary>
    public void BeginBatch() => _batch ??= new StringBuilder();

    public void EndBatch()
    {
        var text = _batch?.ToString();
        _batch = null;
        if (!string.IsNullOrEmpty(text))
        {
            Write(text);
        }
    }

    private void Append(string text)
    {
        if (FilePath is null)
        {
            return;
        }

        _lines++;
        _since?.Append(text);
        if (_batch is not null)
        {
            _batch.Append(text);
            return;
        }

        Write(text);
    }

    private void Write(string text)
    {
        try
        {
            using var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FailReportDatas journal could not be written: " + e.Message);
        }
    }

    private static bool Apply(ReadOnlySpan<byte> line, Dictionary<long, FailReportData> items, List<long> made, List<long> queueOrder)
    {
        if (line.IsEmpty)
        {
            return true;
        }

        // "K id" then the kind's fields, each after one space.
        var fields = new List<string>(4);
        var idEnd = line.Length < 3 ? -1 : line[2..].IndexOf((byte)' ');
        idEnd = idEnd < 0 ? line.Length : idEnd + 2;
        if (line.Length < 3 || line[1] != (byte)' '
            || !long.TryParse(line[2..idEnd], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }

        var rest = line[idEnd..];
        while (!rest.IsEmpty)
        {
            rest = rest[1..];
            var next = rest.IndexOf((byte)' ');
            if (!TryText(next < 0 ? rest : rest[..next], out var text))
            {
                return false;
            }

            fields.Add(text);
            rest = next < 0 ? ReadOnlySpan<byte>.Empty : rest[next..];
        }

        switch ((char)line[0])
        {
            case Made when fields.Count == 2:
                items[id] = new FailReportData(fields[0], fields[1]) { id = id };
                made.Add(id);
                return true;
            case Unsigned when fields.Count == 3:
                items[id] = new FailReportData(fields[0], fields[1]) { id = id, unsignedRoute = fields[2] };
                made.Add(id);
                return true;
            case Queued when fields.Count == 0:
                if (items.ContainsKey(id))
                {
                    queueOrder.Add(id);
                }

                return true;
            case Signed when fields.Count == 1:
                if (items.TryGetValue(id, out var item))
                {
                    item._jsonData = fields[0];
                    item.unsignedRoute = null;
                }

                return true;
            case Done when fields.Count == 0:
                items.Remove(id);
                return true;
            default:
                return false;
        }
    }

    private static string Line(char kind, long id, params string[] fields)
    {
        var text = new StringBuilder(64 + fields.Sum(f => f.Length));
        text.Append(kind).Append(' ').Append(id.ToString(CultureInfo.InvariantCulture));
        foreach (var field in fields)
        {
            text.Append(' ').Append(field);
        }

        return text.Append('\n').ToString();
    }

    /// <summary>
    /// A text as one field after a space: Base64 cipher text as it is ("r" before it), anything else as Base64 of
    /// its UTF-8 ("b"), so a field never holds a space or a line break.
    /// </summary>
    private static void WriteField(TextWriter writer, string? text)
    {
        text ??= string.Empty;
        writer.Write(' ');
        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '='))
            {
                writer.Write('b');
                writer.Write(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)));
                return;
            }
        }

        writer.Write('r');
        writer.Write(text);
    }

    private static string Field(string? text)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        WriteField(writer, text);
        return writer.ToString()[1..];
    }

    private static bool TryText(ReadOnlySpan<byte> field, out string text)
    {
        text = string.Empty;
        if (field.IsEmpty)
        {
            return false;
        }

        if (field[0] == (byte)'r')
        {
            text = Encoding.ASCII.GetString(field[1..]);
            return true;
        }

        if (field[0] != (byte)'b')
        {
            return false;
        }

        var decoded = new byte[field.Length];
        if (!Convert.TryFromBase64Chars(Encoding.ASCII.GetString(field[1..]), decoded, out var length))
        {
            return false;
        }

        text = Encoding.UTF8.GetString(decoded, 0, length);
        return true;
    }
}
