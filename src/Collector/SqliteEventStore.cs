using System.Text.Json;
using Gatebreaker.Reporting.Outbox;
using Microsoft.Data.Sqlite;

namespace Gatebreaker.Collector;

/// <summary>
/// Events in one SQLite file, unique by id. Requests are committed in groups (one transaction
/// and one sync for every batch that queued meanwhile), which is where the rate is won: the id
/// index makes each row cost, a commit per request would make each request cost far more.
/// </summary>
public sealed class SqliteEventStore : IEventStore
{
    private static readonly string[] InsertParameters =
        ["$id", "$session", "$client", "$kind", "$game_time", "$wall_time_ms", "$status", "$p1", "$p2", "$name", "$value", "$params", "$received_ms", "$mode", "$scene", "$attempt", "$install"];

    private readonly string path;
    private readonly SqliteConnection writer;
    private readonly SqliteCommand insert;
    private readonly SqliteParameter[] fields;
    private readonly GroupCommitter<IReadOnlyList<OutboxEvent>> committer;
    private readonly WalCheckpointer checkpointer;

    private SqliteEventStore(string path)
    {
        this.path = path;
        writer = Open(path);
        Execute(writer, """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            PRAGMA cache_size = -65536;
            CREATE TABLE IF NOT EXISTS events (
                id TEXT NOT NULL PRIMARY KEY,
                session TEXT NOT NULL,
                client TEXT NOT NULL,
                kind TEXT NOT NULL,
                game_time REAL NOT NULL,
                wall_time_ms INTEGER NOT NULL,
                status TEXT, p1 TEXT, p2 TEXT,
                name TEXT, value REAL, params TEXT,
                received_ms INTEGER NOT NULL
            ) WITHOUT ROWID;
            """);
        EventRow.AddContextColumns(writer, "events");
        insert = writer.CreateCommand();
        insert.CommandText = """
            INSERT OR IGNORE INTO events (id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received_ms, mode, scene, attempt, install)
            VALUES ($id, $session, $client, $kind, $game_time, $wall_time_ms, $status, $p1, $p2, $name, $value, $params, $received_ms, $mode, $scene, $attempt, $install)
            """;
        fields = InsertParameters.Select(n => insert.Parameters.Add(new SqliteParameter { ParameterName = n })).ToArray();
        insert.Prepare();
        committer = new GroupCommitter<IReadOnlyList<OutboxEvent>>(Commit, maxWeight: 5_000);
        checkpointer = new WalCheckpointer(path);
    }

    public static SqliteEventStore Create(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        return new SqliteEventStore(path);
    }

    public string Describe() => $"sqlite:{path}";

    public Task StoreAsync(ValidBatch batch, CancellationToken cancel) =>
        batch.Count == 0 ? Task.CompletedTask : committer.Enqueue(batch.Events(), batch.Count);

    private void Commit(IReadOnlyList<IReadOnlyList<OutboxEvent>> batches)
    {
        var received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var transaction = writer.BeginTransaction();
        insert.Transaction = transaction;
        foreach (var batch in batches)
        {
            foreach (var e in batch)
            {
                EventRow.Bind(fields, e);
                fields[12].Value = received;
                EventRow.BindContext(fields, 13, e);
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();

    }

    public Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(CancellationToken cancel) => Task.Run(() =>
    {
        using var connection = Open(path);
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install FROM events";
        var events = new List<OutboxEvent>();
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            events.Add(EventRow.WithContext(new OutboxEvent
            {
                Id = rows.GetString(0),
                Session = rows.GetString(1),
                Client = rows.GetString(2),
                Kind = rows.GetString(3),
                GameTime = rows.GetDouble(4),
                WallTimeMs = rows.GetInt64(5),
                Status = rows.IsDBNull(6) ? null : rows.GetString(6),
                P1 = rows.IsDBNull(7) ? null : rows.GetString(7),
                P2 = rows.IsDBNull(8) ? null : rows.GetString(8),
                Name = rows.IsDBNull(9) ? null : rows.GetString(9),
                Value = rows.IsDBNull(10) ? null : rows.GetDouble(10),
                Params = rows.IsDBNull(11) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(rows.GetString(11)),
            }, rows, 12));
        }
        return (IReadOnlyList<OutboxEvent>)events;
    }, cancel);

    public Task<long> CountAsync(CancellationToken cancel) => Task.Run(() =>
    {
        using var connection = Open(path);
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events";
        return (long)count.ExecuteScalar()!;
    }, cancel);

    public async ValueTask DisposeAsync()
    {
        await committer.DisposeAsync();
        checkpointer.Dispose();
        insert.Dispose();
        writer.Dispose();
    }

    internal static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // The store's checkpointer copies the log back, never a commit (see WalCheckpointer).
        Execute(connection, "PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0;");
        return connection;
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
