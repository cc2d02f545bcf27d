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
}
