using System.Buffers;
using System.Text;
using System.Text.Json;
using Gatebreaker.Reporting.Outbox;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Gatebreaker.Collector;

/// <summary>
/// The writer's insert of one event, a statement of the connection's own bound by position. A
/// command binds each of its parameters by name and converts each text anew on every run, which
/// cost the single writer more than SQLite's own work on the row. Texts are written as UTF-8
/// into one buffer, the parameters as the game's outbox writes them.
/// </summary>
internal sealed class EventInsert : IDisposable
{
    /// <summary>The columns in the order they are bound.</summary>
    public const string Sql = """
        INSERT OR IGNORE INTO events (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received_ms, mode, scene, attempt, install)
        VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14, ?15, ?16, ?17, ?18)
        """;

    private readonly sqlite3 db;
    private readonly sqlite3_stmt statement;
    private readonly ArrayBufferWriter<byte> json = new(256);
    private readonly Utf8JsonWriter writer;
    private byte[] text = new byte[256];

    public EventInsert(SqliteConnection connection)
    {
        db = connection.Handle!;
        Check(raw.sqlite3_prepare_v2(db, Sql, out statement));
        writer = new Utf8JsonWriter(json);
    }

    /// <summary>Inserts the event under <paramref name="key"/>; false when the key already holds its id.</summary>
    public bool Insert(string key, OutboxEvent e, long receivedMs)
    {
        Text(1, key);
        Text(2, e.Id);
        Text(3, e.Session);
        Text(4, e.Client);
        Text(5, e.Kind);
        raw.sqlite3_bind_double(statement, 6, e.GameTime);
        raw.sqlite3_bind_int64(statement, 7, e.WallTimeMs);
        Text(8, e.Status);
        Text(9, e.P1);
        Text(10, e.P2);
        Text(11, e.Name);
        if (e.Value is double value) raw.sqlite3_bind_double(statement, 12, value);
        else raw.sqlite3_bind_null(statement, 12);
        Params(13, e.Params);
        raw.sqlite3_bind_int64(statement, 14, receivedMs);
        Text(15, e.Mode);
        Number(16, e.Scene);
        Number(17, e.Attempt);
        Text(18, e.Install);
        var done = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (done != raw.SQLITE_DONE) Check(done);
        return raw.sqlite3_changes(db) > 0;
    }

    private void Text(int at, string? value)
    {
        if (value is null)
        {
            raw.sqlite3_bind_null(statement, at);
            return;
        }
        var most = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (most > text.Length) text = new byte[Math.Max(most, text.Length * 2)];
        var length = Encoding.UTF8.GetBytes(value, text);
        // An empty span would reach SQLite as no pointer, which it stores as null.
        if (length == 0) raw.sqlite3_bind_text(statement, at, "");
        else raw.sqlite3_bind_text(statement, at, text.AsSpan(0, length));
    }

    private void Number(int at, int? value)
    {
        if (value is int v) raw.sqlite3_bind_int64(statement, at, v);
        else raw.sqlite3_bind_null(statement, at);
    }

    // The same text as the outbox's serializer writes: one object, names and values in order.
    private void Params(int at, IReadOnlyDictionary<string, string>? values)
    {
        if (values is null)
        {
            raw.sqlite3_bind_null(statement, at);
            return;
        }
        json.ResetWrittenCount();
        writer.Reset(json);
        writer.WriteStartObject();
        foreach (var (name, value) in values) writer.WriteString(name, value);
        writer.WriteEndObject();
        writer.Flush();
        raw.sqlite3_bind_text(statement, at, json.WrittenSpan);
    }

    private void Check(int code)
    {
        if (code != raw.SQLITE_OK) throw new SqliteException($"SQLite Error {code}: '{raw.sqlite3_errmsg(db).utf8_to_string()}'.", code);
    }

    public void Dispose()
    {
        raw.sqlite3_finalize(statement);
        writer.Dispose();
    }
}
