using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Servers.Publisher;

/// <summary>One report as the publisher server received it.</summary>
public sealed record ReceivedReport(long Id, string Route, string? EventName, string ParametersJson, string? EventId, string BodyHash, DateTimeOffset ReceivedAt);

/// <summary>One request as the publisher server judged it (accepted, rejected with a reason, or a scripted fault).</summary>
public sealed record RequestRecord(long Id, string Route, string Outcome, string Detail, DateTimeOffset ReceivedAt);

/// <summary>
/// The server's SQLite database of received reports and judged requests, kept in its data folder so that
/// tests and people can see what arrived and count duplicates. Every statement is parameterised.
/// </summary>
public sealed class ReportStore : IDisposable
{
    public const string FileName = "publisher.sqlite";

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    public ReportStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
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
                received_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS requests (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                route TEXT NOT NULL,
                outcome TEXT NOT NULL,
                detail TEXT NOT NULL,
                received_at TEXT NOT NULL
            );
            """);
    }

    public string FilePath { get; }

    public void AddReport(string route, string? eventName, string parametersJson, string? eventId, string bodyHash, DateTimeOffset at)
    {
        lock (_gate)
        {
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
                ? "SELECT id, route, event_name, parameters, event_id, body_hash, received_at FROM reports ORDER BY id"
                : "SELECT id, route, event_name, parameters, event_id, body_hash, received_at FROM reports WHERE event_name = $event ORDER BY id";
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
                    DateTimeOffset.Parse(reader.GetString(6), CultureInfo.InvariantCulture)));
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

    /// <summary>Reports whose body arrived more than once (same event id), with their counts.</summary>
    public IReadOnlyDictionary<string, int> DuplicateEventIds()
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = """
                SELECT event_id, COUNT(*) FROM reports WHERE event_id IS NOT NULL
                GROUP BY event_id HAVING COUNT(*) > 1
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
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
