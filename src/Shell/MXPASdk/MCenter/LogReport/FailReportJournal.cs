using System.Buffers;
using System.Globalization;
using System.Text;
using AES;
using Platform.Engine;
using Platform.Files;
using Platform.Resources;

namespace MXPASdk;

/// <summary>
/// Where the reports that are not yet accepted live on the device: an append-only journal beside the engine
/// store's file, one line per change. A report is written when it is made, marked when it joins the failed-report
/// queue, rewritten when it gets its signed query late, and marked done when the server has taken it. Each change
/// costs one short append whatever the queue holds; the file is emptied as soon as nothing in it is live, and
/// rewritten with only the live reports (on a worker thread) at start-up when it holds anything spent, and
/// during a run once the spent lines outweigh the live ones, so a delivered report's body does not stay on the
/// device. Each line reaches the operating system at once, so ending the process at any moment keeps every
/// change made before it. The file is its user's alone (0600) and opened only as a regular file, never waiting: a
/// folder, a FIFO or a device in its place is removed at the start. A journal that cannot be written (a full
/// disk, a file this process may not write, something put in its place) is repaired by writing the live reports
/// into a new file that replaces it, tried again with growing pauses until it works, and once more before the
/// process ends; meanwhile the changes live in memory. With a memory-only engine store nothing is written.
/// </summary>
internal sealed class FailReportJournal
{
    /// <summary>Spent lines tolerated during a run before the file is rewritten, on top of as many as the live reports take.</summary>
    internal static int SpentSlack = DefaultSpentSlack;

    internal const int DefaultSpentSlack = 64;

    /// <summary>A line longer than this is no change this program wrote (a report body is some kilobytes): it is skipped.</summary>
    internal const int MaxLineBytes = 64 << 20;

    /// <summary>Opens the journal's file, or a new file for its rewrite, for writing; tests stand in for the disk here.</summary>
    internal static Func<string, FileMode, FileStream> OpenForWriting = DefaultOpenForWriting;

    private const int ReadPieceBytes = 1 << 16;

    // The longest line without a body: its kind, a space and a 19-digit id.
    private const int IdLineBytes = 21;
    private const double FirstRetrySeconds = 1;
    private const double LastRetrySeconds = 300;

    private const char Made = 'M';
    private const char Unsigned = 'U';
    private const char Queued = 'Q';
    private const char Signed = 'S';
    private const char Done = 'D';

    private long _lines;
    private StringBuilder? _batch;

    // Live reports whose made line is on no disk (its write failed, or waits in the batch): held in memory only.
    private readonly HashSet<FailReportData> _inMemoryOnly = new();
    private readonly List<FailReportData> _batchMade = new();
    private Task<long>? _rewrite;
    private StringBuilder? _since;
    private bool _discardRewrite;

    // The file lacks changes because a write failed: nothing is appended until a rewrite has replaced it.
    private bool _broken;

    // A run of failures is logged once; the next attempt waits until _retryAt on the real-time clock.
    private bool _failing;
    private double _retryAt;
    private double _retryDelay = FirstRetrySeconds;

    // The file could not be read: it may hold reports this run does not know, so it is never replaced or emptied.
    private bool _unread;

    private FailReportJournal(string? path) => FilePath = path;

    /// <summary>The journal's file, or null when the engine store keeps nothing on disk.</summary>
    public string? FilePath { get; }

    /// <summary>Whether the file misses changes and the time has come to try replacing it again.</summary>
    public bool RepairDue => _broken && !_unread && _rewrite is null && GameClock.RealTime >= _retryAt;

    private string Temporary => FilePath + ".tmp";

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
    /// Makes the file ready for a read while changes go on being appended: a folder standing in the journal's
    /// place and a rewrite left by a killed process are removed, and a line cut off by the end of the process is
    /// ended first, so the next line is not glued to it. Returns how many bytes a read takes in.
    /// </summary>
    public long PrepareRead()
    {
        if (FilePath is null)
        {
            return 0;
        }

        RemoveLeftRewrite();
        try
        {
            ClearPlace(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e, broken: true);
            return 0;
        }

        if (!File.Exists(FilePath))
        {
            return 0;
        }

        // A journal that others may read (an earlier version made it so) becomes its user's alone.
        PrivateFiles.MakeOwnerOnly(FilePath, "FailReportDatas journal");

        try
        {
            long length;
            string? end;
            using (var stream = RegularFile.Open(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                length = stream.Length;
                end = CutLineEnd(stream);
            }

            if (end is not null)
            {
                Write(end);
                length += _broken ? 0 : end.Length;
            }

            return length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unread = true;
            EngineLog.Error("FailReportDatas journal cannot be read: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Reads the first <paramref name="length"/> bytes of the journal, piece by piece, so a file of any size is
    /// read in bounded memory. Touches nothing else, so it may run on a worker thread while the main thread
    /// appends. Lines that cannot be read (cut short, a body that cannot be decrypted, longer than
    /// <see cref="MaxLineBytes"/>) are counted and skipped.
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
            var line = new ArrayBufferWriter<byte>(256);
            var tooLong = false;
            void EndLine()
            {
                lines++;
                if (tooLong || !Apply(line.WrittenSpan, items, made, queueOrder))
                {
                    skipped++;
                }

                line.ResetWrittenCount();
                tooLong = false;
            }

            try
            {
                using var stream = RegularFile.Open(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
                var piece = new byte[ReadPieceBytes];
                var left = length;
                int read;
                while (left > 0 && (read = stream.Read(piece, 0, (int)Math.Min(piece.Length, left))) > 0)
                {
                    left -= read;
                    ReadOnlySpan<byte> rest = piece.AsSpan(0, read);
                    while (!rest.IsEmpty)
                    {
                        var end = rest.IndexOf((byte)'\n');
                        var part = end < 0 ? rest : rest[..end];
                        tooLong |= line.WrittenCount + (long)part.Length > MaxLineBytes;
                        if (tooLong)
                        {
                            line.ResetWrittenCount();
                        }
                        else
                        {
                            line.Write(part);
                        }

                        if (end < 0)
                        {
                            break;
                        }

                        rest = rest[(end + 1)..];
                        EndLine();
                    }
                }

                if (line.WrittenCount > 0 || tooLong)
                {
                    EndLine();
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

    /// <summary>
    /// What a read that ran (maybe on a worker thread) found; a read that failed in any way counts as a file that
    /// cannot be read, so one bad file never stops the queue.
    /// </summary>
    public static Contents Take(Task<Contents> reading)
    {
        try
        {
            return reading.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            return new Contents(new(), new(), new HashSet<string>(StringComparer.Ordinal), new(), 0, 0, e.Message);
        }
    }

    /// <summary>Takes in what a read found: its lines count towards the next rewrite, and its problems are logged.</summary>
    public void Adopt(Contents contents)
    {
        _lines += contents.Lines;
        if (contents.Error is not null)
        {
            // What was not read is kept as it is: this run appends to it but never replaces or empties it.
            _unread = true;
            EngineLog.Error("FailReportDatas journal cannot be read, starting with what was read: " + contents.Error);
        }

        if (contents.Skipped > 0)
        {
            EngineLog.Error("FailReportDatas journal: " + contents.Skipped.ToString(CultureInfo.InvariantCulture) + " line(s) could not be read and were skipped");
        }
    }

    public void WriteMade(FailReportData item)
    {
        if (FilePath is null)
        {
            return;
        }

        _inMemoryOnly.Add(item);
        if (_batch is not null)
        {
            _batchMade.Add(item);
        }

        if (Append(MadeLine(item)))
        {
            _inMemoryOnly.Remove(item);
        }
    }

    /// <summary>How many live reports are held in memory only, because the journal could not be written when they were made.</summary>
    public int InMemoryOnly => _inMemoryOnly.Count;

    public void WriteQueued(FailReportData item) => Append(Line(Queued, item.id));

    public void WriteSigned(FailReportData item) => Append(Line(Signed, item.id, Field(item._jsonData)));

    /// <summary>Marks a report done; when it was the last live one, the file is emptied instead, so no spent body stays.</summary>
    public void WriteDone(FailReportData item, bool nothingLive = false)
    {
        _inMemoryOnly.Remove(item);
        if (nothingLive && !_unread)
        {
            Empty();
        }
        else
        {
            Append(Line(Done, item.id));
        }
    }

    /// <summary>
    /// Whether the file should be rewritten with the live reports (and none is under way): when it misses
    /// changes, at start-up when it holds any spent line, and during a run once the spent lines outweigh the
    /// live ones by <see cref="SpentSlack"/>. Each live report takes at most two lines of a rewritten file.
    /// </summary>
    public bool WantsRewrite(int live, bool startUp = false)
    {
        if (FilePath is null || _unread || _rewrite is not null || GameClock.RealTime < _retryAt)
        {
            return false;
        }

        var spent = _lines - (2L * live);
        return _broken || spent > (startUp ? 0 : (2L * live) + SpentSlack);
    }

    /// <summary>
    /// Starts rewriting the file with the live reports only (the queue in its order, then those still being sent)
    /// on a worker thread. The current file stays complete and in use meanwhile; the changes made until the new
    /// file is ready are written to both, and <see cref="FinishRewrite"/> puts the new file in place. With no live
    /// report the file is emptied at once.
    /// </summary>
    public void BeginRewrite(IReadOnlyList<FailReportData> queue, IEnumerable<FailReportData> sending)
    {
        if (FilePath is null || _rewrite is not null || _unread)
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

        if (snapshot.Count == 0 && !_broken)
        {
            Empty();
            return;
        }

        var temporary = Temporary;
        _since = new StringBuilder();
        _rewrite = Task.Run(() =>
        {
            // A repair may find the folder gone, or this path taken.
            Directory.CreateDirectory(Path.GetDirectoryName(temporary)!);
            ClearPlace(temporary);
            File.Delete(temporary);
            long lines = 0;
            using var writer = new StreamWriter(OpenForWriting(temporary, FileMode.CreateNew), new UTF8Encoding(false), 1 << 16);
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

        var temporary = Temporary;
        var since = _since?.ToString() ?? string.Empty;
        var task = _rewrite;
        var discard = _discardRewrite;
        _rewrite = null;
        _since = null;
        _discardRewrite = false;
        try
        {
            var lines = task.GetAwaiter().GetResult();
            if (discard)
            {
                File.Delete(temporary);
                return;
            }

            if (since.Length > 0)
            {
                using var stream = OpenForWriting(temporary, FileMode.Append);
                stream.Write(Encoding.UTF8.GetBytes(since));
            }

            ClearPlace(FilePath!);
            File.Move(temporary, FilePath!, overwrite: true);
            _lines = lines + since.Count(c => c == '\n');
            Written();

            // The new file holds every live report: those of the rewrite, and those made since.
            _inMemoryOnly.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old journal stays in place (and in use unless it cannot be written); the rewrite is tried again later.
            if (!discard)
            {
                Failed(e);
            }

            RemoveLeftRewrite();
        }
    }

    /// <summary>
    /// Empties the file: nothing in it is live. A rewrite under way is dropped, and so are the changes collected
    /// for a batch. A file that could not be written is put right by this as well.
    /// </summary>
    public void Empty()
    {
        if (FilePath is null || _unread)
        {
            return;
        }

        _batch?.Clear();
        if (_rewrite is not null)
        {
            _discardRewrite = true;
            _since = null;
        }

        if (_lines == 0 && !_broken)
        {
            return;
        }

        _lines = 0;
        try
        {
            if (_broken)
            {
                ClearPlace(FilePath);
            }

            OpenForWriting(FilePath, FileMode.Create).Dispose();
            Written();
            _inMemoryOnly.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e, broken: true);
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
        if (string.IsNullOrEmpty(text) || Write(text))
        {
            _inMemoryOnly.ExceptWith(_batchMade);
        }

        _batchMade.Clear();
    }

    /// <summary>Appends a change; false when it has not reached the file (a batch writes its changes at its end).</summary>
    private bool Append(string text)
    {
        if (FilePath is null)
        {
            return true;
        }

        _lines++;
        _since?.Append(text);
        if (_batch is not null)
        {
            _batch.Append(text);
            return false;
        }

        return Write(text);
    }

    /// <summary>Appends text to the file; false when it did not reach it.</summary>
    private bool Write(string text)
    {
        if (_broken)
        {
            // The file already misses changes; the repair writes everything that is live.
            return false;
        }

        try
        {
            using var stream = OpenForWriting(FilePath!, FileMode.Append);
            stream.Write(Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e, broken: true);
            return false;
        }
    }

    /// <summary>
    /// The last try before the process ends, waiting at most <paramref name="limit"/> in all: a rewrite under way
    /// is put in place; a file that misses changes is rewritten with the live reports now, whatever pause the
    /// retries were at; the reports a file that may not be replaced lacks are appended to it. Returns how many
    /// live reports are still on no disk.
    /// </summary>
    public int KeepBeforeExit(IReadOnlyList<FailReportData> queue, IEnumerable<FailReportData> sending, TimeSpan limit)
    {
        if (FilePath is null)
        {
            return 0;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!RewriteEnds(limit))
        {
            return _inMemoryOnly.Count;
        }

        FinishRewrite();
        if (_broken && !_unread)
        {
            BeginRewrite(queue, sending);
            if (RewriteEnds(limit - clock.Elapsed))
            {
                FinishRewrite();
            }
        }
        else
        {
            foreach (var item in _inMemoryOnly.OrderBy(i => i.made).ToList())
            {
                if (!Write(MadeLine(item) + (item.queued ? Line(Queued, item.id) : string.Empty)))
                {
                    break;
                }

                _inMemoryOnly.Remove(item);
            }
        }

        return _inMemoryOnly.Count;
    }

    /// <summary>Whether no rewrite runs, or the one that runs ends within <paramref name="limit"/>.</summary>
    private bool RewriteEnds(TimeSpan limit)
    {
        try
        {
            return _rewrite is null || _rewrite.Wait(limit > TimeSpan.Zero ? limit : TimeSpan.Zero);
        }
        catch (AggregateException)
        {
            // It failed: putting it in place drops it.
            return true;
        }
    }

    /// <summary>A write that failed: logged once per run of failures, and tried again after a pause that grows each time.</summary>
    private void Failed(Exception e, bool broken = false)
    {
        _broken |= broken && !_unread;
        _retryAt = GameClock.RealTime + _retryDelay;
        _retryDelay = Math.Min(_retryDelay * 2, LastRetrySeconds);
        if (!_failing)
        {
            _failing = true;
            EngineLog.Error("FailReportDatas journal cannot be written, keeping the reports in memory and trying again: " + e.Message);
        }
    }

    /// <summary>The whole file has been written as it should be.</summary>
    private void Written()
    {
        _broken = false;
        _retryAt = 0;
        _retryDelay = FirstRetrySeconds;
        if (_failing)
        {
            _failing = false;
            EngineLog.Info("FailReportDatas journal is written again");
        }
    }

    /// <summary>
    /// A folder, a FIFO, a device or a socket standing where a file of the journal belongs is removed (a link to
    /// one: the link only), so the journal is never opened on something that blocks or swallows what is written.
    /// </summary>
    private static void ClearPlace(string path)
    {
        CacheRepair.RemoveFolderAt(path, "FailReportDatas journal: a folder stood where " + Path.GetFileName(path) + " belongs; it is removed");
        RegularFile.RemoveOtherAt(path, "FailReportDatas journal: a FIFO or device stood where " + Path.GetFileName(path) + " belongs; it is removed");
    }

    /// <summary>
    /// The end to give a line that the end of a process cut off, or null when the file ends with a whole line. A
    /// change that holds no body ("Q id", "D id") cannot show whether its id was cut: it is ended with a space,
    /// which no reader takes, so it is skipped like any cut line, now and at every later start.
    /// </summary>
    private static string? CutLineEnd(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0)
        {
            return null;
        }

        var tail = new byte[(int)Math.Min(length, IdLineBytes + 1)];
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        if (tail[^1] == '\n')
        {
            return null;
        }

        var start = Array.LastIndexOf(tail, (byte)'\n') + 1;
        var line = tail.AsSpan(start);
        var idOnly = (start > 0 || tail.Length == length) && line.Length >= 2 && line[0] is (byte)Queued or (byte)Done && line[1] == ' '
            && !line[2..].ContainsAnyExceptInRange((byte)'0', (byte)'9');
        return idOnly ? " \n" : "\n";
    }

    /// <summary>Removes what a rewrite that did not finish left behind: it may hold bodies that are spent.</summary>
    private void RemoveLeftRewrite()
    {
        try
        {
            ClearPlace(Temporary);
            File.Delete(Temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("FailReportDatas journal: an unfinished rewrite cannot be removed: " + e.Message);
        }
    }

    internal static FileStream DefaultOpenForWriting(string path, FileMode mode) => RegularFile.Open(path, mode, FileAccess.Write);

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
            case Made when fields.Count == 2 && IsWhole(fields[1]):
                items[id] = new FailReportData(fields[0], fields[1]) { id = id };
                made.Add(id);
                return true;
            case Unsigned when fields.Count == 3 && IsWhole(fields[1]):
                items[id] = new FailReportData(fields[0], fields[1]) { id = id, unsignedRoute = fields[2] };
                made.Add(id);
                return true;
            case Queued when fields.Count == 0:
                if (items.ContainsKey(id))
                {
                    queueOrder.Add(id);
                }

                return true;
            case Signed when fields.Count == 1 && IsWhole(fields[0]):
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

    /// <summary>
    /// Whether an encrypted body is whole. One cut short never decrypts: its cipher text is no longer whole blocks,
    /// or its last block no longer ends in valid padding (a report's text is JSON, which has no byte that padding
    /// could be).
    /// </summary>
    private static bool IsWhole(string body)
    {
        try
        {
            AESTools.Decrypt(body);
            return true;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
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
            if (!IsRaw(c))
            {
                writer.Write('b');
                writer.Write(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)));
                return;
            }
        }

        writer.Write('r');
        writer.Write(text);
    }

    private static bool IsRaw(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=';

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
            // Only the Base64 alphabet is written raw: anything else is a damaged line.
            foreach (var b in field[1..])
            {
                if (!IsRaw((char)b))
                {
                    return false;
                }
            }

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
