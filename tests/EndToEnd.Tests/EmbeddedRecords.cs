using Microsoft.Data.Sqlite;
using Servers.Publisher;

namespace EndToEndTests;

/// <summary>Reads what the desktop program's embedded publisher server recorded in a data folder.</summary>
public static class EmbeddedRecords
{
    /// <summary>The rows of a query of the database, read without changing it; a NULL reads as null.</summary>
    public static List<string?[]> Query(string dataFolder, string sql)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, "servers", ReportStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string?[]>();
        while (reader.Read())
        {
            rows.Add(Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? null : reader.GetString(i)).ToArray());
        }

        return rows;
    }
}
