using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector;

/// <summary>
/// Events for ClickHouse. A request is answered once its batch is synced to this collector's own
/// spool (see <see cref="SegmentSpool"/>: already in ClickHouse's row format); movers take the
/// spool to ClickHouse in large inserts (tens of thousands of rows, or what gathered in a second)
/// and the spool lets a record go only after ClickHouse has acknowledged it. Many small
/// inserts are what makes ClickHouse refuse with "Too many parts", so no request ever inserts.
/// Repeats collapse in ClickHouse (a ReplacingMergeTree on the id) and reads use FINAL.
/// </summary>
public sealed class ClickHouseEventStore : IEventStore
{
    public const string Table = "gatebreaker_events";

    /// <summary>A spool holding this many rows is moved at once instead of at the next second.</summary>
    public const int MoveAtRows = 20_000;

    /// <summary>One insert carries at most this many rows.</summary>
    public const int InsertRows = 50_000;

    private readonly Uri server;
    private readonly string spoolPath;
    private readonly HttpClient http;
    private readonly ClickHouseLog log;
    private readonly SegmentSpool spool;
    private readonly GroupCommitter<PooledBuffer> committer;
    private readonly PooledBuffer group = new(1 << 20);
    private readonly Channel<SegmentSpool.Chunk> chunks;
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Task reader;
    private readonly Task[] movers;
    private long movedRows;
    private volatile bool tableReady;

    public ClickHouseEventStore(Uri server, string spoolPath, Action<string> logLine, int parallelInserts = 4, HttpMessageHandler? handler = null)
    {
        this.server = server;
        this.spoolPath = spoolPath;
        log = new ClickHouseLog(logLine);
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(60) };
        var user = Environment.GetEnvironmentVariable("GATEBREAKER_CLICKHOUSE_USER");
        var password = Environment.GetEnvironmentVariable("GATEBREAKER_CLICKHOUSE_PASSWORD");
        if (!string.IsNullOrEmpty(user)) http.DefaultRequestHeaders.Add("X-ClickHouse-User", user);
        if (!string.IsNullOrEmpty(password)) http.DefaultRequestHeaders.Add("X-ClickHouse-Key", password);

        spool = new SegmentSpool(spoolPath, logLine);
        committer = new GroupCommitter<PooledBuffer>(CommitToSpool, maxWeight: 64);

        chunks = Channel.CreateBounded<SegmentSpool.Chunk>(new BoundedChannelOptions(parallelInserts) { SingleWriter = true });
        reader = Task.Run(ReadSpool);
        movers = Enumerable.Range(0, parallelInserts).Select(_ => Task.Run(Move)).ToArray();
    }

    public string Describe() => $"clickhouse:{server.GetLeftPart(UriPartial.Authority)} (spool {spoolPath})";

    /// <summary>Rows waiting in the spool (tests and the load benchmark wait for 0).</summary>
    public long Spooled => spool.Rows;

    public long Moved => Interlocked.Read(ref movedRows);

    public Task StoreAsync(ValidBatch batch, CancellationToken cancel)
    {
        if (batch.Count == 0) return Task.CompletedTask;
        var rows = new PooledBuffer();
        batch.WriteRows(rows);
        return committer.Enqueue(rows, 1).ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            if (spool.Rows >= MoveAtRows) wake.Release();
        }, TaskScheduler.Default);
    }

    // A record a group of requests: a request costs a share of one write and one sync whatever its size.
    private void CommitToSpool(IReadOnlyList<PooledBuffer> bodies)
    {
        try
        {
            group.Clear();
            foreach (var body in bodies) group.Write(body.Span);
            spool.Append(group.Span, CountLines(group.Span));
        }
        finally
        {
            foreach (var body in bodies) body.Dispose();
        }
    }

    private async Task ReadSpool()
    {
        var token = stopping.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                // Once a second, or at once when a large amount has gathered.
                await wake.WaitAsync(TimeSpan.FromSeconds(1), token).ConfigureAwait(false);
                while (!token.IsCancellationRequested)
                {
                    await EnsureTable(token).ConfigureAwait(false);
                    if (spool.Next(InsertRows) is not { } chunk) break;
                    await chunks.Writer.WriteAsync(chunk, token).ConfigureAwait(false);
                    if (chunk.Rows < MoveAtRows) break;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        finally
        {
            chunks.Writer.TryComplete();
        }
    }

    private async Task Move()
    {
        await foreach (var chunk in chunks.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            // A chunk is retried until ClickHouse takes it: the spool keeps it meanwhile, and a
            // repeat after a lost answer collapses by id. Stopping leaves it for the next start.
            var delay = TimeSpan.FromMilliseconds(250);
            var inserted = false;
            while (!inserted)
            {
                using var attempt = stopping.IsCancellationRequested ? new CancellationTokenSource(TimeSpan.FromSeconds(1)) : null;
                var error = await Insert(chunk.Body, attempt?.Token ?? stopping.Token).ConfigureAwait(false);
                if (error is null)
                {
                    inserted = true;
                    break;
                }
                log.Failing(error);
                if (stopping.IsCancellationRequested) break;
                try
                {
                    await Task.Delay(delay, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(15).Ticks));
            }
            if (!inserted)
            {
                chunk.Body.Dispose();
                continue;
            }
            chunk.Body.Dispose();
            spool.Acknowledge(chunk);
            Interlocked.Add(ref movedRows, chunk.Rows);
            log.Works();
        }
    }

    private async Task<string?> Insert(PooledBuffer rows, CancellationToken cancel)
    {
        try
        {
            using var content = new ByteArrayContent(rows.Array, 0, rows.Length);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            using var answer = await http.PostAsync(Query($"INSERT INTO {Table} FORMAT JSONEachRow"), content, cancel).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return null;
            var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return $"ClickHouse answered {(int)answer.StatusCode}: {FirstLine(text)}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}";
        }
    }

    private const string ContextColumns = "mode Nullable(String), scene Nullable(Int32), attempt Nullable(Int32), install Nullable(String)";

    private async Task EnsureTable(CancellationToken cancel)
    {
        while (!tableReady && !cancel.IsCancellationRequested)
        {
            var error = await Execute($"""
                CREATE TABLE IF NOT EXISTS {Table} (
                    id String, session String, client String, kind String,
                    game_time Float64, wall_time_ms Int64,
                    status String, p1 String, p2 String,
                    name String, value Nullable(Float64), params String,
                    received DateTime DEFAULT now(),
                    {ContextColumns}
                ) ENGINE = ReplacingMergeTree() ORDER BY id
                """, cancel).ConfigureAwait(false);
            // A table made before events carried their context gains its columns, null in its rows.
            error ??= await Execute(
                $"ALTER TABLE {Table} " + string.Join(", ", ContextColumns.Split(", ").Select(c => "ADD COLUMN IF NOT EXISTS " + c)), cancel).ConfigureAwait(false);
            if (error is null)
            {
                tableReady = true;
                return;
            }
            log.Failing(error);
            await Task.Delay(TimeSpan.FromSeconds(1), cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Creates the table if absent; the error when ClickHouse cannot be reached or refuses.</summary>
    public async Task<string?> PrepareAsync(CancellationToken cancel)
    {
        var error = await Execute("SELECT 1", cancel).ConfigureAwait(false);
        if (error is not null) return error;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        await EnsureTable(timeout.Token).ConfigureAwait(false);
        return tableReady ? null : "the events table could not be created";
    }

    private async Task<string?> Execute(string sql, CancellationToken cancel)
    {
        try
        {
            using var content = new StringContent(sql, Encoding.UTF8, "text/plain");
            using var answer = await http.PostAsync(server, content, cancel).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return null;
            return $"ClickHouse answered {(int)answer.StatusCode}: {FirstLine(await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false))}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}";
        }
    }

    public async Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(CancellationToken cancel)
    {
        var byId = new Dictionary<string, OutboxEvent>(StringComparer.Ordinal);
        // What is still spooled counts too: it has been answered as stored. Read before
        // ClickHouse, so that what moves in between is found in one or the other.
        foreach (var record in spool.ReadAll())
            foreach (var line in Encoding.UTF8.GetString(record.Span).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                Add(byId, line);
        await EnsureTable(cancel).ConfigureAwait(false);
        using var answer = await http.PostAsync(Query(
            $"SELECT id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install FROM {Table} FINAL FORMAT JSONEachRow"),
            new StringContent(""), cancel).ConfigureAwait(false);
        var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode) throw new IOException($"ClickHouse answered {(int)answer.StatusCode}: {FirstLine(text)}");
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Add(byId, line);
        return [.. byId.Values];
    }

    public async Task<long> CountAsync(CancellationToken cancel)
    {
        await EnsureTable(cancel).ConfigureAwait(false);
        using var answer = await http.PostAsync(Query($"SELECT uniqExact(id) FROM {Table}"), new StringContent(""), cancel).ConfigureAwait(false);
        var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode) throw new IOException($"ClickHouse answered {(int)answer.StatusCode}: {FirstLine(text)}");
        return long.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture) + Spooled;
    }

    private Uri Query(string sql) => new(server, "?query=" + Uri.EscapeDataString(sql));

    private static void Add(Dictionary<string, OutboxEvent> byId, string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        string? Text(string name) => r.GetProperty(name).GetString() is { Length: > 0 } s ? s : null;
        var progression = r.GetProperty("kind").GetString() == OutboxEvent.ProgressionKind;
        var parameters = Text("params");
        var e = new OutboxEvent
        {
            Id = r.GetProperty("id").GetString()!,
            Session = r.GetProperty("session").GetString()!,
            Client = r.GetProperty("client").GetString()!,
            Kind = r.GetProperty("kind").GetString()!,
            GameTime = r.GetProperty("game_time").GetDouble(),
            // ClickHouse quotes 64-bit integers in JSON by default.
            WallTimeMs = r.GetProperty("wall_time_ms") is { ValueKind: JsonValueKind.String } w ? long.Parse(w.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : r.GetProperty("wall_time_ms").GetInt64(),
            Status = progression ? Text("status") : null,
            P1 = progression ? Text("p1") : null,
            P2 = progression ? Text("p2") : null,
            Name = progression ? null : Text("name"),
            Value = r.GetProperty("value").ValueKind == JsonValueKind.Number ? r.GetProperty("value").GetDouble() : null,
            Params = parameters is null ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(parameters),
            Mode = r.TryGetProperty("mode", out var mode) && mode.ValueKind == JsonValueKind.String ? mode.GetString() : null,
            Scene = r.TryGetProperty("scene", out var scene) && scene.ValueKind == JsonValueKind.Number ? scene.GetInt32() : null,
            Attempt = r.TryGetProperty("attempt", out var attempt) && attempt.ValueKind == JsonValueKind.Number ? attempt.GetInt32() : null,
            Install = r.TryGetProperty("install", out var install) && install.ValueKind == JsonValueKind.String ? install.GetString() : null,
        };
        byId.TryAdd(e.Id, e);
    }

    private static int CountLines(ReadOnlySpan<byte> body) => body.Count((byte)'\n');

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', 2)[0].Trim();
        return line.Length <= 300 ? line : line[..300] + "...";
    }

    public async ValueTask DisposeAsync()
    {
        await committer.DisposeAsync().ConfigureAwait(false);
        // A last move of what is spooled, bounded so a stop never hangs on a lost ClickHouse:
        // whatever stays in the spool goes at the next start.
        wake.Release();
        await Task.Delay(TimeSpan.FromMilliseconds(50)).ConfigureAwait(false);
        stopping.CancelAfter(TimeSpan.FromSeconds(2));
        await reader.ConfigureAwait(false);
        await Task.WhenAll(movers).ConfigureAwait(false);
        spool.Dispose();
        group.Dispose();
        http.Dispose();
    }

    /// <summary>One line when ClickHouse starts failing and one when it works again, not one a retry.</summary>
    private sealed class ClickHouseLog(Action<string> line)
    {
        private int failing;

        public bool Healthy => Volatile.Read(ref failing) == 0;

        public void Failing(string error)
        {
            if (Interlocked.Exchange(ref failing, 1) == 0) line($"collector: {error}; the spool keeps the events and the move is retried");
        }

        public void Works()
        {
            if (Interlocked.Exchange(ref failing, 0) == 1) line("collector: ClickHouse takes inserts again");
        }
    }
}
