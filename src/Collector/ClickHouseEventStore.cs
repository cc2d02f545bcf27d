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

    private readonly ClickHouseTopology topology;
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
    // The servers whose tables exist: in a cluster a replica down at the start gets its own later.
    private readonly HashSet<Uri> serversReady = [];
    // Per shard, the replica that took its last insert: tried first next time.
    private readonly int[] preferredReplica;

    public ClickHouseEventStore(Uri server, string spoolPath, Action<string> logLine, int parallelInserts = 4, HttpMessageHandler? handler = null)
        : this(ClickHouseTopology.Single(server), spoolPath, logLine, parallelInserts, handler)
    {
    }

    public ClickHouseEventStore(ClickHouseTopology topology, string spoolPath, Action<string> logLine, int parallelInserts = 4, HttpMessageHandler? handler = null)
    {
        this.topology = topology;
        preferredReplica = new int[topology.Shards.Count];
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

    public string Describe() => $"clickhouse:{topology} (spool {spoolPath})";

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
            // In a cluster the chunk goes out as one part a shard; a shard that took its part is not sent it again.
            using var parts = new ShardParts(topology, chunk.Body);
            while (!inserted)
            {
                using var attempt = stopping.IsCancellationRequested ? new CancellationTokenSource(TimeSpan.FromSeconds(1)) : null;
                var error = await Insert(parts, attempt?.Token ?? stopping.Token).ConfigureAwait(false);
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

    /// <summary>Inserts every part not yet taken, each into a live replica of its shard; the first error when one is left.</summary>
    private async Task<string?> Insert(ShardParts parts, CancellationToken cancel)
    {
        string? firstError = null;
        for (var shard = 0; shard < topology.Shards.Count; shard++)
        {
            if (parts.Taken(shard)) continue;
            var replicas = topology.Shards[shard];
            var preferred = Volatile.Read(ref preferredReplica[shard]);
            string? error = null;
            for (var i = 0; i < replicas.Count; i++)
            {
                var replica = (preferred + i) % replicas.Count;
                error = await EnsureTableOn(replicas[replica], cancel).ConfigureAwait(false)
                    ?? await InsertInto(replicas[replica], parts.Rows(shard), cancel).ConfigureAwait(false);
                if (error is null)
                {
                    parts.Take(shard);
                    Volatile.Write(ref preferredReplica[shard], replica);
                    break;
                }
            }
            firstError ??= error;
        }
        return firstError;
    }

    private async Task<string?> InsertInto(Uri server, PooledBuffer rows, CancellationToken cancel)
    {
        if (rows.Length == 0) return null;
        try
        {
            using var content = new ByteArrayContent(rows.Array, 0, rows.Length);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            using var answer = await http.PostAsync(Query(server, $"INSERT INTO {Table} FORMAT JSONEachRow"), content, cancel).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return null;
            var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} answered {(int)answer.StatusCode}: {FirstLine(text)}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}";
        }
    }

    private const string Columns = """
        id String, session String, client String, kind String,
        game_time Float64, wall_time_ms Int64,
        status String, p1 String, p2 String,
        name String, value Nullable(Float64), params String,
        received DateTime DEFAULT now()
        """;

    /// <summary>
    /// Waits until the tables exist where they are needed: on the one server, or on at least one
    /// replica of every shard (the others get theirs when an insert first reaches them).
    /// </summary>
    private async Task EnsureTable(CancellationToken cancel)
    {
        while (!tableReady && !cancel.IsCancellationRequested)
        {
            string? error = null;
            var shardsReady = 0;
            foreach (var shard in topology.Shards)
            {
                var any = false;
                foreach (var server in shard)
                {
                    var failed = await EnsureTableOn(server, cancel).ConfigureAwait(false);
                    any |= failed is null;
                    error ??= failed;
                }
                if (any) shardsReady++;
            }
            if (shardsReady == topology.Shards.Count)
            {
                tableReady = true;
                return;
            }
            log.Failing(error!);
            await Task.Delay(TimeSpan.FromSeconds(1), cancel).ConfigureAwait(false);
        }
    }

    private async Task<string?> EnsureTableOn(Uri server, CancellationToken cancel)
    {
        lock (serversReady)
            if (serversReady.Contains(server)) return null;
        foreach (var statement in topology.CreateStatements(Table, Columns))
            if (await Execute(server, statement, cancel).ConfigureAwait(false) is { } error) return error;
        lock (serversReady) serversReady.Add(server);
        return null;
    }

    /// <summary>Creates the table if absent; the error when ClickHouse cannot be reached or refuses.</summary>
    public async Task<string?> PrepareAsync(CancellationToken cancel)
    {
        string? error = null;
        foreach (var server in topology.Servers)
            error ??= await Execute(server, "SELECT 1", cancel).ConfigureAwait(false);
        if (error is not null) return error;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        await EnsureTable(timeout.Token).ConfigureAwait(false);
        return tableReady ? null : "the events table could not be created";
    }

    private async Task<string?> Execute(Uri server, string sql, CancellationToken cancel)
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
        var text = await Read(
            $"SELECT id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params FROM {topology.ReadTable(Table)} FINAL FORMAT JSONEachRow",
            cancel).ConfigureAwait(false);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Add(byId, line);
        return [.. byId.Values];
    }

    public async Task<long> CountAsync(CancellationToken cancel)
    {
        await EnsureTable(cancel).ConfigureAwait(false);
        var text = await Read($"SELECT uniqExact(id) FROM {topology.ReadTable(Table)}", cancel).ConfigureAwait(false);
        return long.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture) + Spooled;
    }

    /// <summary>A query's answer from the first server that gives one (any replica reads the whole cluster through the distributed table).</summary>
    private async Task<string> Read(string sql, CancellationToken cancel)
    {
        string? error = null;
        foreach (var server in topology.Servers)
        {
            try
            {
                using var answer = await http.PostAsync(Query(server, sql), new StringContent(""), cancel).ConfigureAwait(false);
                var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode) return text;
                error ??= $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} answered {(int)answer.StatusCode}: {FirstLine(text)}";
            }
            catch (HttpRequestException e)
            {
                error ??= $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}";
            }
        }
        throw new IOException(error);
    }

    private static Uri Query(Uri server, string sql) => new(server, "?query=" + Uri.EscapeDataString(sql));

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

    /// <summary>A chunk's rows split by the shard each id belongs to, and which shards have taken theirs.</summary>
    private sealed class ShardParts : IDisposable
    {
        private readonly PooledBuffer whole;
        private readonly PooledBuffer[]? parts;
        private readonly bool[] taken;

        public ShardParts(ClickHouseTopology topology, PooledBuffer rows)
        {
            whole = rows;
            taken = new bool[topology.Shards.Count];
            if (!topology.IsCluster) return;
            parts = [.. Enumerable.Range(0, topology.Shards.Count).Select(_ => new PooledBuffer())];
            var rest = rows.Span;
            while (rest.Length > 0)
            {
                var end = rest.IndexOf((byte)'\n');
                var line = end < 0 ? rest : rest[..(end + 1)];
                parts[topology.ShardOf(IdOf(line))].Write(line);
                rest = rest[line.Length..];
            }
        }

        public PooledBuffer Rows(int shard) => parts?[shard] ?? whole;

        public bool Taken(int shard) => taken[shard];

        public void Take(int shard) => taken[shard] = true;

        /// <summary>The id of a spooled row (its own JSON object: the spool holds only rows the collector wrote).</summary>
        private static ReadOnlySpan<byte> IdOf(ReadOnlySpan<byte> line)
        {
            var reader = new Utf8JsonReader(line);
            while (reader.Read())
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("id"u8) && reader.Read())
                    return reader.ValueSpan;
            throw new InvalidDataException("a spooled row without an id");
        }

        public void Dispose()
        {
            if (parts is null) return;
            foreach (var part in parts) part.Dispose();
        }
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
