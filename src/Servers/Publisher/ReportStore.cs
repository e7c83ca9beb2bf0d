using System.Globalization;
using Microsoft.Data.Sqlite;
using Platform.Files;

namespace Servers.Publisher;

/// <summary>One report as the publisher server recorded it; <paramref name="Repeats"/> counts the later arrivals of its event id.</summary>
public sealed record ReceivedReport(long Id, string Route, string? EventName, string ParametersJson, string? EventId, string BodyHash, DateTimeOffset ReceivedAt, int Repeats = 0);

/// <summary>One request as the publisher server judged it (accepted, rejected with a reason, or a scripted fault).</summary>
public sealed record RequestRecord(long Id, string Route, string Outcome, string Detail, DateTimeOffset ReceivedAt);

/// <summary>The records cannot be kept: the folder cannot be made, another server holds it, or the database cannot be opened. The message names the path and what to do.</summary>
public sealed class ReportStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The server's SQLite database of received reports and judged requests, kept in its data folder so that
/// tests and people can see what arrived. A report is recorded once per event id: a later arrival of the same
/// id (a client re-sends what it could not see accepted) only counts up the row's <c>repeats</c>. Every
/// statement is parameterised.
/// </summary>
public sealed class ReportStore : IDisposable
{
    public const string FileName = "publisher.sqlite";

    /// <summary>The file in the records folder that the running server holds (see <see cref="FolderLock"/>).</summary>
    public const string LockFileName = "publisher.lock";

    // SQLite's result codes for a file that is no database and for a damaged one.
    private const int SqliteNotADatabase = 26;
    private const int SqliteCorrupt = 11;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly FolderLock _lock;

    /// <summary>Makes the records folder when it is missing, for its owner only.</summary>
    /// <exception cref="ReportStoreException">the folder cannot be made; the message names it.</exception>
    public static void MakeFolder(string dataFolder)
    {
        try
        {
            PrivateFiles.MakeFolder(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ReportStoreException($"the records folder {dataFolder} cannot be made: {e.Message}", e);
        }
    }

    public ReportStore(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        MakeFolder(dataFolder);

        // One server at a time keeps a folder's records: two would mix their rows and count each other's repeats.
        _lock = FolderLock.TryTake(dataFolder, LockFileName, out var problem) ?? throw new ReportStoreException(problem!);
        MakeOwnerOnly(FilePath);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            _connection.Open();
            Prepare();
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            _lock.Dispose();
            throw new ReportStoreException(
                e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt
                    ? $"the publisher server's records {FilePath} are damaged ({e.Message.TrimEnd('.')}): move {FileName} (with any {FileName}-wal and -shm beside it) aside, or delete it, to start with empty records"
                    : $"the publisher server's records {FilePath} cannot be opened: {e.Message}",
                e);
        }
    }

    public string FilePath { get; }

    /// <summary>
    /// A new database starts as an empty file that only its owner may open: SQLite would make it readable by all,
    /// and it gives its write-ahead log and shared-memory files the mode of the database. A database, log or
    /// shared-memory file an earlier version left readable by others is made its owner's alone.
    /// </summary>
    private static void MakeOwnerOnly(string path)
    {
        try
        {
            PrivateFiles.Open(path, FileMode.CreateNew, FileAccess.Write).Dispose();
        }
        catch (IOException)
        {
            // There is a file (or something else) at the path already: SQLite opens it, or says what is wrong with it.
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            PrivateFiles.MakeOwnerOnly(file);
        }
    }

    /// <summary>Records a report; a report whose event id is already recorded only counts a repeat. True for a new report.</summary>
    public bool AddReport(string route, string? eventName, string parametersJson, string? eventId, string bodyHash, DateTimeOffset at)
    {
        lock (_gate)
        {
            if (eventId is not null)
            {
                using var repeat = _connection.CreateCommand();
                repeat.CommandText = """
                    UPDATE reports SET repeats = repeats + 1
                    WHERE id = (SELECT MIN(id) FROM reports WHERE event_id = $eventId)
                    """;
                repeat.Parameters.AddWithValue("$eventId", eventId);
                if (repeat.ExecuteNonQuery() > 0)
                {
                    return false;
                }
            }

            using var command = _connection.CreateCommand();
            command.CommandText = """
                INSERT INTO reports (route, event_name, parameters, event_id, body_hash, received_at)
                VALUES ($route, $event, $parameters, $eventId, $hash, $at)
                """;
            command.Parameters.AddWithValue("$route", route);
            command.Parameters.AddWithValue("$event", (object?)eventName ?? DBNull.Value);
            command.Parameters.AddWithValue("$parameters", parametersJson);
            command.Parameters.AddWithValue("$eventId", (object?)eventId ?? DBNull.Value);
            command.Parameters.AddWithValue("$hash", bodyHash);
            command.Parameters.AddWithValue("$at", at.ToString("O", CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
            return true;
        }
    }

    public void AddRequest(string route, string outcome, string detail, DateTimeOffset at)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = """
                INSERT INTO requests (route, outcome, detail, received_at) VALUES ($route, $outcome, $detail, $at)
                """;
            command.Parameters.AddWithValue("$route", route);
            command.Parameters.AddWithValue("$outcome", outcome);
            command.Parameters.AddWithValue("$detail", detail);
            command.Parameters.AddWithValue("$at", at.ToString("O", CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Received reports in order of arrival, optionally only those of one event name.</summary>
    public IReadOnlyList<ReceivedReport> Reports(string? eventName = null)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = eventName is null
                ? "SELECT id, route, event_name, parameters, event_id, body_hash, received_at, repeats FROM reports ORDER BY id"
                : "SELECT id, route, event_name, parameters, event_id, body_hash, received_at, repeats FROM reports WHERE event_name = $event ORDER BY id";
            if (eventName is not null)
            {
                command.Parameters.AddWithValue("$event", eventName);
            }

            var list = new List<ReceivedReport>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                list.Add(new ReceivedReport(
                    reader.GetInt64(0),
                    reader.GetString(1),
                    reader.IsDBNull(2) ? null : reader.GetString(2),
                    reader.GetString(3),
                    reader.IsDBNull(4) ? null : reader.GetString(4),
                    reader.GetString(5),
                    DateTimeOffset.Parse(reader.GetString(6), CultureInfo.InvariantCulture),
                    reader.GetInt32(7)));
            }

            return list;
        }
    }

    /// <summary>Judged requests in order of arrival, optionally only those of one route.</summary>
    public IReadOnlyList<RequestRecord> Requests(string? route = null)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = route is null
                ? "SELECT id, route, outcome, detail, received_at FROM requests ORDER BY id"
                : "SELECT id, route, outcome, detail, received_at FROM requests WHERE route = $route ORDER BY id";
            if (route is not null)
            {
                command.Parameters.AddWithValue("$route", route);
            }

            var list = new List<RequestRecord>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                list.Add(new RequestRecord(
                    reader.GetInt64(0),
                    reader.GetString(1),
                    reader.GetString(2),
                    reader.GetString(3),
                    DateTimeOffset.Parse(reader.GetString(4), CultureInfo.InvariantCulture)));
            }

            return list;
        }
    }

    /// <summary>Event ids that arrived more than once (repeats counted, and rows of one id from before they were), with their arrival counts.</summary>
    public IReadOnlyDictionary<string, int> DuplicateEventIds()
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = """
                SELECT event_id, SUM(1 + repeats) FROM reports WHERE event_id IS NOT NULL
                GROUP BY event_id HAVING SUM(1 + repeats) > 1
                """;
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                result[reader.GetString(0)] = reader.GetInt32(1);
            }

            return result;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }

        _lock.Dispose();
    }

    /// <summary>The write-ahead log and the tables, made when missing and brought up to date.</summary>
    private void Prepare()
    {
        // Every request writes a row or two. With a write-ahead log a write does not wait for the disk each time,
        // and what was written survives a crash of the program (only a crash of the machine may lose the last rows).
        Execute("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS reports (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                route TEXT NOT NULL,
                event_name TEXT NULL,
                parameters TEXT NOT NULL,
                event_id TEXT NULL,
                body_hash TEXT NOT NULL,
                received_at TEXT NOT NULL,
                repeats INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS requests (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                route TEXT NOT NULL,
                outcome TEXT NOT NULL,
                detail TEXT NOT NULL,
                received_at TEXT NOT NULL
            );
            """);
        if (!HasColumn("reports", "repeats"))
        {
            // A database written before repeats were counted.
            Execute("ALTER TABLE reports ADD COLUMN repeats INTEGER NOT NULL DEFAULT 0");
        }

        Execute("CREATE INDEX IF NOT EXISTS reports_event_id ON reports (event_id)");
    }

    private bool HasColumn(string table, string column)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info($table) WHERE name = $column";
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$column", column);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
