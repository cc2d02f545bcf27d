using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Reporting.Outbox;

/// <summary>An event as a row of the SQLite stores that keep events (the game's outbox, the collector's store).</summary>
public static class EventRow
{
    /// <summary>Binds the event's twelve fields, in the order id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params.</summary>
    public static void Bind(IReadOnlyList<SqliteParameter> columns, OutboxEvent e)
    {
        columns[0].Value = e.Id;
        columns[1].Value = e.Session;
        columns[2].Value = e.Client;
        columns[3].Value = e.Kind;
        columns[4].Value = e.GameTime;
        columns[5].Value = e.WallTimeMs;
        columns[6].Value = (object?)e.Status ?? DBNull.Value;
        columns[7].Value = (object?)e.P1 ?? DBNull.Value;
        columns[8].Value = (object?)e.P2 ?? DBNull.Value;
        columns[9].Value = (object?)e.Name ?? DBNull.Value;
        columns[10].Value = e.Value is double v ? v : DBNull.Value;
        columns[11].Value = e.Params is null ? DBNull.Value : JsonSerializer.Serialize(e.Params, OutboxJson.Default.IReadOnlyDictionaryStringString);
    }

    /// <summary>Binds the event's context, in the order mode, scene, attempt, install, from <paramref name="at"/>.</summary>
    public static void BindContext(IReadOnlyList<SqliteParameter> columns, int at, OutboxEvent e)
    {
        columns[at].Value = (object?)e.Mode ?? DBNull.Value;
        columns[at + 1].Value = e.Scene is int scene ? scene : DBNull.Value;
        columns[at + 2].Value = e.Attempt is int attempt ? attempt : DBNull.Value;
        columns[at + 3].Value = (object?)e.Install ?? DBNull.Value;
    }

    /// <summary>Adds the context columns to a table of events made before they were (as nullable columns: its rows keep nulls there).</summary>
    public static void AddContextColumns(SqliteConnection connection, string table)
    {
        var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var info = connection.CreateCommand())
        {
            info.CommandText = $"SELECT name FROM pragma_table_info('{table}')";
            using var reader = info.ExecuteReader();
            while (reader.Read()) have.Add(reader.GetString(0));
        }
        foreach (var (name, type) in (ReadOnlySpan<(string, string)>)[("mode", "TEXT"), ("scene", "INTEGER"), ("attempt", "INTEGER"), ("install", "TEXT")])
        {
            if (have.Contains(name)) continue;
            using var add = connection.CreateCommand();
            add.CommandText = $"ALTER TABLE {table} ADD COLUMN {name} {type}";
            add.ExecuteNonQuery();
        }
    }

    /// <summary>Reads the context columns from <paramref name="at"/> (mode, scene, attempt, install) into the event.</summary>
    public static OutboxEvent WithContext(OutboxEvent e, SqliteDataReader r, int at) => e with
    {
        Mode = r.IsDBNull(at) ? null : r.GetString(at),
        Scene = r.IsDBNull(at + 1) ? null : r.GetInt32(at + 1),
        Attempt = r.IsDBNull(at + 2) ? null : r.GetInt32(at + 2),
        Install = r.IsDBNull(at + 3) ? null : r.GetString(at + 3),
    };
}
