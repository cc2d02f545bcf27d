using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector;

/// <summary>
/// Events for ClickHouse. A request is answered once its batch is synced to this collector's own
/// spool (see <see cref="SegmentSpool"/>: already in ClickHouse's row format); movers take the
/// spool to ClickHouse in large inserts (20,000 rows and more, or what gathered in a second) and
/// the spool lets a record go only after ClickHouse has acknowledged it. Many small inserts are
/// what makes ClickHouse refuse with "Too many parts", so no request ever inserts. Rows are
/// ordered by key and id, so repeats of a key's event collapse in ClickHouse (a
/// ReplacingMergeTree) and never another key's; reads collapse them themselves. The movers and
/// the spool's reader are supervised: one that fails is started again and meanwhile the store
/// reports itself degraded.
/// </summary>
public sealed class ClickHouseEventStore : IEventStore
{
    public const string Table = "gatebreaker_events";

    /// <summary>An insert waits for this many rows, or for <see cref="MoveEvery"/>.</summary>
    public const int MoveAtRows = 20_000;

    /// <summary>One insert carries at most about this many rows.</summary>
    public const int InsertRows = 100_000;

    public static readonly TimeSpan MoveEvery = TimeSpan.FromSeconds(1);

    /// <summary>A mover starts at most one insert in this time: under a heavy load its inserts grow instead of coming oftener.</summary>
    public static readonly TimeSpan InsertGap = TimeSpan.FromMilliseconds(500);

    private readonly ClickHouseTopology topology;
    private readonly string spoolPath;
    private readonly HttpClient http;
    private readonly ClickHouseLog log;
    private readonly Action<string> logLine;
    private readonly SegmentSpool spool;
    private readonly GroupCommitter<PooledBuffer> committer;
    private readonly PooledBuffer group = new(1 << 20);
    private readonly Channel<SegmentSpool.Chunk> chunks;
    private readonly System.Collections.Concurrent.ConcurrentQueue<SegmentSpool.Chunk> again = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim wake = new(0, 1);
    private readonly Supervisor supervisor;
    private readonly Task reader;
    private readonly Task[] movers;
    private long movedRows;
    private long inserts;
    private volatile bool tableReady;
    private volatile bool draining;
    // The servers whose tables exist: in a cluster a replica down at the start gets its own later.
    private readonly HashSet<Uri> serversReady = [];
    // Per shard, the replica that took its last part: tried first next time.
    private readonly int[] preferredReplica;

    public ClickHouseEventStore(Uri server, string spoolPath, Action<string> logLine, int parallelInserts = 4, HttpMessageHandler? handler = null, StoreLimits? limits = null)
        : this(ClickHouseTopology.Single(server), spoolPath, logLine, parallelInserts, handler, limits)
    {
    }

    public ClickHouseEventStore(ClickHouseTopology topology, string spoolPath, Action<string> logLine, int parallelInserts = 4, HttpMessageHandler? handler = null, StoreLimits? limits = null)
    {
        this.topology = topology;
        preferredReplica = new int[topology.Shards.Count];
        this.spoolPath = spoolPath;
        this.logLine = logLine;
        log = new ClickHouseLog(logLine);
        limits ??= new StoreLimits();
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(60) };
        var user = Environment.GetEnvironmentVariable("GATEBREAKER_CLICKHOUSE_USER");
        var password = Environment.GetEnvironmentVariable("GATEBREAKER_CLICKHOUSE_PASSWORD");
        if (!string.IsNullOrEmpty(user)) http.DefaultRequestHeaders.Add("X-ClickHouse-User", user);
        if (!string.IsNullOrEmpty(password)) http.DefaultRequestHeaders.Add("X-ClickHouse-Key", password);

        spool = new SegmentSpool(spoolPath, logLine);
        committer = new GroupCommitter<PooledBuffer>(CommitToSpool, maxWeight: MoveAtRows, limits.MaxWait, limits.MaxQueuedBytes);

        chunks = Channel.CreateBounded<SegmentSpool.Chunk>(new BoundedChannelOptions(1) { SingleWriter = true });
        supervisor = new Supervisor(logLine, stopping.Token);
        reader = supervisor.Run("the spool's reader", ReadSpool);
        movers = [.. Enumerable.Range(0, parallelInserts).Select(n => supervisor.Run($"mover {n + 1}", Move))];
    }

    public string Describe() => $"clickhouse:{topology} (spool {spoolPath})";

    public string? Problem => supervisor.Problem ?? (log.Healthy ? null : "ClickHouse takes no inserts just now; events wait in the spool");

    /// <summary>Rows waiting in the spool (tests and the load benchmark wait for 0).</summary>
    public long Spooled => spool.Rows;

    public long Moved => Interlocked.Read(ref movedRows);

    /// <summary>Inserts ClickHouse took so far.</summary>
    public long Inserts => Interlocked.Read(ref inserts);

    internal SegmentSpool Spool => spool;

    public Task StoreAsync(string key, ValidBatch batch, CancellationToken cancel)
    {
        if (batch.Count == 0) return Task.CompletedTask;
        if (committer.Full() is { } why) throw new StoreBusyException(why, TimeSpan.FromSeconds(1));
        var rows = new PooledBuffer();
        batch.WriteRows(key, rows);
        Task queued;
        try
        {
            queued = committer.Enqueue(rows, batch.Count, rows.Length);
        }
        catch
        {
            rows.Dispose();
            throw;
        }
        return queued.ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            if (spool.Unhanded >= MoveAtRows) Wake();
        }, TaskScheduler.Default);
    }

    private void Wake()
    {
        try
        {
            if (wake.CurrentCount == 0) wake.Release();
        }
        catch (SemaphoreFullException)
        {
        }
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

    // An insert goes when 20,000 rows wait to be handed out, or a second after the last one
    // went: rows already on their way count for nothing, so small posts never make small inserts.
    private async Task ReadSpool()
    {
        var token = stopping.Token;
        var last = Stopwatch.GetTimestamp();
        while (!token.IsCancellationRequested)
        {
            var waited = Stopwatch.GetElapsedTime(last);
            if (!draining && spool.Unhanded < MoveAtRows && waited < MoveEvery)
            {
                await wake.WaitAsync(MoveEvery - waited, token).ConfigureAwait(false);
                continue;
            }
            await EnsureTable(token).ConfigureAwait(false);
            // A chunk is cut only once a mover can take it, so that what gathers meanwhile goes in it.
            if (!await chunks.Writer.WaitToWriteAsync(token).ConfigureAwait(false)) return;
            last = Stopwatch.GetTimestamp();
            if (spool.Next(InsertRows) is not { } chunk)
            {
                // Stopping with nothing left to hand out: the movers end once what is out has gone.
                if (draining)
                {
                    chunks.Writer.TryComplete();
                    return;
                }
                continue;
            }
            try
            {
                await chunks.Writer.WriteAsync(chunk, token).ConfigureAwait(false);
            }
            catch
            {
                again.Enqueue(chunk);
                throw;
            }
        }
    }

    private async Task Move()
    {
        var started = Stopwatch.GetTimestamp() - Stopwatch.Frequency;
        while (true)
        {
            var since = Stopwatch.GetElapsedTime(started);
            if (since < InsertGap && !draining)
            {
                try
                {
                    await Task.Delay(InsertGap - since, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
            }
            if (!again.TryDequeue(out var chunk))
            {
                try
                {
                    chunk = await chunks.Reader.ReadAsync(stopping.Token).ConfigureAwait(false);
                }
                catch (ChannelClosedException)
                {
                    return;
                }
            }
            bool inserted;
            started = Stopwatch.GetTimestamp();
            try
            {
                inserted = await Deliver(chunk).ConfigureAwait(false);
            }
            catch
            {
                // Not lost: the next mover takes it.
                again.Enqueue(chunk);
                throw;
            }
            chunk.Body.Dispose();
            if (!inserted) continue;
            Interlocked.Add(ref movedRows, chunk.Rows);
            Interlocked.Increment(ref inserts);
            log.Works();
            spool.Acknowledge(chunk);
        }
    }

    // A chunk is retried until ClickHouse takes it: the spool keeps it meanwhile, and a repeat
    // after a lost answer collapses by key and id. Stopping leaves it for the next start.
    private async Task<bool> Deliver(SegmentSpool.Chunk chunk)
    {
        var delay = TimeSpan.FromMilliseconds(250);
        // In a cluster the chunk goes out as one part a shard; a shard that took its part is not sent it again.
        using var parts = new ShardParts(topology, chunk.Body);
        while (true)
        {
            using var attempt = stopping.IsCancellationRequested ? new CancellationTokenSource(TimeSpan.FromSeconds(1)) : null;
            var error = await Insert(parts, attempt?.Token ?? stopping.Token).ConfigureAwait(false);
            if (error is null) return true;
            log.Failing(error);
            if (stopping.IsCancellationRequested) return false;
            try
            {
                await Task.Delay(delay, stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(15).Ticks));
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
        key String, id String, session String, client String, kind String,
        game_time Float64, wall_time_ms Int64,
        status String, p1 String, p2 String,
        name String, value Nullable(Float64), params String,
        received DateTime DEFAULT now(),
        """ + ContextColumns;

    // What the game adds to every event; null in the rows of events that carry none.
    private const string ContextColumns = "mode Nullable(String), scene Nullable(Int32), attempt Nullable(Int32), install Nullable(String)";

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

    // A table made before events carried their context gains its columns (null in its rows).
    private async Task<string?> AddContextColumns(Uri server, CancellationToken cancel)
    {
        var (names, error) = await Ask(server, $"SELECT name FROM system.columns WHERE database = currentDatabase() AND table = '{Table}'", cancel).ConfigureAwait(false);
        if (error is not null) return error;
        var have = (names ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        var missing = ContextColumns.Split(", ").Where(c => !have.Contains(c[..c.IndexOf(' ')])).ToList();
        return missing.Count == 0 ? null
            : await Execute(server, $"ALTER TABLE {Table} " + string.Join(", ", missing.Select(c => "ADD COLUMN " + c)), cancel).ConfigureAwait(false);
    }

    private async Task<string?> EnsureTableOn(Uri server, CancellationToken cancel)
    {
        lock (serversReady)
            if (serversReady.Contains(server)) return null;
        // A cluster's tables are this collector's own from the first; only a single server may hold an earlier one.
        if (!topology.IsCluster && await Migrate(server, cancel).ConfigureAwait(false) is { } migrating) return migrating;
        foreach (var statement in topology.CreateStatements(Table, Columns, "key, id"))
            if (await Execute(server, statement, cancel).ConfigureAwait(false) is { } error) return error;
        // A cluster's tables are made with the context columns; a single server's may be earlier.
        if (!topology.IsCluster && await AddContextColumns(server, cancel).ConfigureAwait(false) is { } adding) return adding;
        lock (serversReady) serversReady.Add(server);
        return null;
    }

    // A table of an earlier collector is ordered by id alone, where one key's event replaces
    // another's: its rows are copied, under no key (""), into a table ordered by key and id,
    // which takes its name; the earlier table stays beside it, renamed, until an operator drops it.
    private async Task<string?> Migrate(Uri server, CancellationToken cancel)
    {
        var (exists, error) = await Ask(server, $"EXISTS TABLE {Table}", cancel).ConfigureAwait(false);
        if (error is not null || exists != "1") return error;
        (var keyed, error) = await Ask(server, $"SELECT count() FROM system.columns WHERE database = currentDatabase() AND table = '{Table}' AND name = 'key'", cancel).ConfigureAwait(false);
        if (error is not null || keyed != "0") return error;
        logLine($"collector: the ClickHouse table {Table} of an earlier collector is ordered by id alone; copying its rows under no key into one ordered by key and id");
        return await Execute(server, $"CREATE TABLE IF NOT EXISTS {Table}_keyed ({Columns}) ENGINE = ReplacingMergeTree() ORDER BY (key, id)", cancel).ConfigureAwait(false)
            ?? await Execute(server, $"""
                INSERT INTO {Table}_keyed (key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received)
                SELECT '', id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received FROM {Table}
                """, cancel).ConfigureAwait(false)
            ?? await Execute(server, $"RENAME TABLE {Table} TO {Table}_unkeyed, {Table}_keyed TO {Table}", cancel).ConfigureAwait(false);
    }

    /// <summary>Creates the table if absent; the error when ClickHouse cannot be reached or refuses.</summary>
    public async Task<string?> PrepareAsync(CancellationToken cancel)
    {
        string? error = null;
        foreach (var server in topology.Servers)
            error ??= await Execute(server, "SELECT 1", cancel).ConfigureAwait(false);
        if (error is not null) return error;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        await EnsureTable(timeout.Token).ConfigureAwait(false);
        return tableReady ? null : "the events table could not be created";
    }

    private async Task<string?> Execute(Uri server, string sql, CancellationToken cancel) => (await Ask(server, sql, cancel).ConfigureAwait(false)).Error;

    private async Task<(string? Answer, string? Error)> Ask(Uri server, string sql, CancellationToken cancel)
    {
        try
        {
            using var content = new StringContent(sql, Encoding.UTF8, "text/plain");
            using var answer = await http.PostAsync(server, content, cancel).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return (text.Trim(), null);
            return (null, $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} answered {(int)answer.StatusCode}: {FirstLine(text)}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (null, $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}");
        }
    }

    /// <summary>
    /// The funnel in one aggregate query over one pass of the key's rows: each level's events of
    /// a session sorted by game time (a repeat not yet collapsed counted once, by a hash of its
    /// id), its attempts numbered by a running count of Start events, completes and fails counted
    /// once an attempt; app events counted by distinct id; one row a session, in the order the
    /// sessions began. What the spool still holds joins ClickHouse's within a second.
    /// </summary>
    /// <summary>Not answered by this store yet.</summary>
    public Task<PlayersReport> PlayersAsync(string key, DateOnly from, DateOnly to, CancellationToken cancel) =>
        throw new NotSupportedException("the ClickHouse store does not answer players yet");

    public async IAsyncEnumerable<SessionTally> FunnelAsync(string key, [EnumeratorCancellation] CancellationToken cancel)
    {
        await EnsureTable(cancel).ConfigureAwait(false);
        var k = Literal(key);
        var sql = $"""
            SELECT session, min(start) AS began,
                groupArrayIf((level, starts, completes, fails, first), kind = 'progression' AND level != '') AS levels,
                groupArrayIf((level, apps), kind = 'app_event' AND level != '') AS app_events
            FROM (
                SELECT session, kind, if(kind = 'progression', p2, name) AS level, min(wall_time_ms) AS start,
                    arrayMap(e -> e.3, arraySort(arrayDistinct(groupArrayIf(
                        (game_time, cityHash64(id), toUInt8(multiIf(status = 'Start', 1, status = 'Complete', 2, status = 'Fail', 3, 0))),
                        kind = 'progression')))) AS statuses,
                    arrayCumSum(arrayMap(s -> toUInt64(s = 1), statuses)) AS attempts,
                    toUInt64(arraySum(arrayMap(s -> s = 1, statuses))) AS starts,
                    toUInt64(length(arrayDistinct(arrayFilter((a, s) -> s = 2, attempts, statuses)))) AS completes,
                    toUInt64(length(arrayDistinct(arrayFilter((a, s) -> s = 3, attempts, statuses)))) AS fails,
                    arrayFilter((a, s) -> s = 2, attempts, statuses) AS done,
                    if(length(done) = 0, toInt64(-1), toInt64(done[1])) AS first,
                    uniqExactIf(cityHash64(id), kind = 'app_event') AS apps
                FROM {topology.ReadTable(Table)} WHERE key = {k} GROUP BY session, kind, level
            )
            GROUP BY session ORDER BY began, session
            FORMAT JSONEachRow
            """;
        using var answer = await Send(sql, "?output_format_json_quote_64bit_integers=0", HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        using var lines = new StreamReader(await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false), Encoding.UTF8);
        while (await lines.ReadLineAsync(cancel).ConfigureAwait(false) is { } line)
        {
            if (line.Length == 0) continue;
            // An error after the first rows comes as text in the body, not as a status.
            if (line[0] != '{') throw new IOException($"ClickHouse failed during the funnel: {FirstLine(line)}");
            yield return Tally(line);
        }
    }

    private static SessionTally Tally(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var levels = new List<LevelTally>();
        foreach (var l in r.GetProperty("levels").EnumerateArray())
        {
            var first = l[4].GetInt64();
            levels.Add(new LevelTally(l[0].GetString()!, l[1].GetInt32(), l[2].GetInt32(), l[3].GetInt32(), first < 0 ? null : (int)first,
                l.GetArrayLength() > 5 && l[5].ValueKind == JsonValueKind.String ? l[5].GetString() : null));
        }
        var apps = new List<AppEventCount>();
        foreach (var a in r.GetProperty("app_events").EnumerateArray()) apps.Add(new AppEventCount(a[0].GetString()!, a[1].GetInt32()));
        return new SessionTally(r.GetProperty("session").GetString()!, levels, apps);
    }

    /// <summary>A key id as a ClickHouse literal: ids are hex digits, and anything else is refused here, never quoted.</summary>
    private static string Literal(string key) =>
        key.All(char.IsAsciiHexDigit) ? $"'{key}'" : throw new ArgumentException($"\"{key}\" is not a key id", nameof(key));

    public async Task<IReadOnlyList<OutboxEvent>> ReadAllAsync(string key, CancellationToken cancel)
    {
        var byId = new Dictionary<string, OutboxEvent>(StringComparer.Ordinal);
        // What is still spooled counts too: it has been answered as stored. Read before
        // ClickHouse, so that what moves in between is found in one or the other.
        foreach (var record in spool.ReadAll())
            foreach (var line in Encoding.UTF8.GetString(record.Span).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                Add(byId, key, line);
        await EnsureTable(cancel).ConfigureAwait(false);
        using var answer = await Send(
            $"SELECT key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, mode, scene, attempt, install FROM {topology.ReadTable(Table)} FINAL WHERE key = {Literal(key)} FORMAT JSONEachRow",
            "", HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
        var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Add(byId, key, line);
        return [.. byId.Values];
    }

    public async Task<long> CountAsync(CancellationToken cancel)
    {
        await EnsureTable(cancel).ConfigureAwait(false);
        using var answer = await Send($"SELECT uniqExact(key, id) FROM {topology.ReadTable(Table)}", "", HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
        var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return long.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture) + Spooled;
    }

    /// <summary>
    /// A read's answer from the first server that gives one: any replica reads the whole cluster
    /// through the distributed table. Throws with the first server's error when none answers.
    /// </summary>
    private async Task<HttpResponseMessage> Send(string sql, string settings, HttpCompletionOption completion, CancellationToken cancel)
    {
        string? error = null;
        foreach (var server in topology.Servers)
        {
            try
            {
                var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, settings)) { Content = new StringContent(sql, Encoding.UTF8, "text/plain") };
                var answer = await http.SendAsync(request, completion, cancel).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode) return answer;
                error ??= $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} answered {(int)answer.StatusCode}: {FirstLine(await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false))}";
                answer.Dispose();
            }
            catch (HttpRequestException e)
            {
                error ??= $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}";
            }
        }
        throw new IOException(error);
    }

    private static Uri Query(Uri server, string sql) => new(server, "?query=" + Uri.EscapeDataString(sql));

    private static void Add(Dictionary<string, OutboxEvent> byId, string key, string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        // Rows an earlier collector spooled carry no key: they belong to none.
        if ((r.TryGetProperty("key", out var k) ? k.GetString() : "") != key) return;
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
        // The peer's words reach the log: escaped, they cannot rewrite it.
        return Gatebreaker.Reporting.Files.Printable.Escape(line.Length <= 300 ? line : line[..300] + "...");
    }

    public async ValueTask DisposeAsync()
    {
        await committer.DisposeAsync().ConfigureAwait(false);
        // A last move of what is spooled, bounded so a stop never hangs on a lost ClickHouse:
        // whatever stays in the spool goes at the next start.
        draining = true;
        Wake();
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
