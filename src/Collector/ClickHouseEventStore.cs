using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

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
public sealed partial class ClickHouseEventStore : IEventStore, IMeteredStore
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
    // For the one long statement, filling the summaries of a store that holds many rows.
    private readonly HttpClient patient;
    // One server's tables are prepared by one caller at a time: a fill runs once.
    private readonly SemaphoreSlim preparing = new(1, 1);
    private readonly ClickHouseLog log;
    private readonly Action<string> logLine;
    private readonly SegmentSpool spool;
    private readonly GroupCommitter<SpoolPost> committer;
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
        handler ??= new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        patient = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        var user = Environment.GetEnvironmentVariable("GATEBREAKER_CLICKHOUSE_USER");
        var password = Environment.GetEnvironmentVariable("GATEBREAKER_CLICKHOUSE_PASSWORD");
        foreach (var client in (HttpClient[])[http, patient])
        {
            if (!string.IsNullOrEmpty(user)) client.DefaultRequestHeaders.Add("X-ClickHouse-User", user);
            if (!string.IsNullOrEmpty(password)) client.DefaultRequestHeaders.Add("X-ClickHouse-Key", password);
        }

        spool = new SegmentSpool(spoolPath, logLine);
        committer = new GroupCommitter<SpoolPost>(CommitToSpool, maxWeight: MoveAtRows, limits.MaxWait, limits.MaxQueuedBytes);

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

    /// <summary>When the oldest spooled row that ClickHouse has not yet taken was answered for, to the millisecond; null when none waits.</summary>
    public DateTimeOffset? OldestSpooledSince => spool.OldestWaiting() is long ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;

    /// <summary>Inserts ClickHouse took so far.</summary>
    public long Inserts => Interlocked.Read(ref inserts);

    internal SegmentSpool Spool => spool;

    public StoreMeter Meter { get; set; } = StoreMeter.None;

    // When records were spooled, a mark at most every tenth of a second: the oldest not yet in
    // ClickHouse says how long the spool's oldest row has waited.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(SegmentSpool.Mark After, long At)> spooledAt = new();
    private long lastSpooledAt;

    /// <summary>How long the oldest row in the spool has waited (to within a tenth of a second); zero when none waits.</summary>
    public TimeSpan OldestSpooled
    {
        get
        {
            while (spooledAt.TryPeek(out var first) && spool.Reached(first.After)) spooledAt.TryDequeue(out _);
            return spooledAt.TryPeek(out var oldest) && spool.Rows > 0 ? Stopwatch.GetElapsedTime(oldest.At) : TimeSpan.Zero;
        }
    }

    public Task StoreAsync(string key, ValidBatch batch, CancellationToken cancel)
    {
        if (batch.Count == 0) return Task.CompletedTask;
        if (committer.Full() is { } why) throw new StoreBusyException(why, TimeSpan.FromSeconds(1));
        var post = new SpoolPost(new PooledBuffer());
        batch.WriteRows(key, post.Rows);
        Task queued;
        try
        {
            queued = committer.Enqueue(post, batch.Count, post.Rows.Length);
        }
        catch
        {
            post.Rows.Dispose();
            throw;
        }
        return Answer(queued, post);
    }

    // Queued is not yet stored: the post is answered once the sync of the record holding it has succeeded.
    private async Task Answer(Task queued, SpoolPost post)
    {
        await queued.ConfigureAwait(false);
        await (post.Synced ?? throw new InvalidOperationException("a post was taken for written without a record")).ConfigureAwait(false);
        if (spool.Unhanded >= MoveAtRows) Wake();
    }

    /// <summary>A post's rows, and once the writer has written them, the sync of the record that holds them.</summary>
    private sealed class SpoolPost(PooledBuffer rows)
    {
        public PooledBuffer Rows { get; } = rows;

        public Task? Synced { get; set; }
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

    // A record a group of requests: a request costs a share of one write and one sync whatever its
    // size. The writer goes on to the next group while this one's sync runs.
    private void CommitToSpool(IReadOnlyList<SpoolPost> posts)
    {
        try
        {
            group.Clear();
            foreach (var post in posts) group.Write(post.Rows.Span);
            var now = Stopwatch.GetTimestamp();
            var synced = spool.Write(group.Span, CountLines(group.Span));
            foreach (var post in posts) post.Synced = synced;
            if (Stopwatch.GetElapsedTime(lastSpooledAt, now) >= TimeSpan.FromMilliseconds(100) || spooledAt.IsEmpty)
            {
                lastSpooledAt = now;
                spooledAt.Enqueue((spool.Now(), now));
            }
        }
        finally
        {
            foreach (var post in posts) post.Rows.Dispose();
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
            Meter.Inserted(chunk.Rows, Stopwatch.GetElapsedTime(started));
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
            Meter.Failed();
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
            // A replicated table drops a block it already holds, and then feeds none of it to the
            // summaries' views: an insert whose rows landed but whose views failed (ZooKeeper lost
            // between the two) and that is sent again would leave the summaries short. Repeated
            // rows collapse by key and id anyway, and every summary comes to the same again.
            var insert = Query(server, $"INSERT INTO {Table} FORMAT JSONEachRow");
            if (topology.IsCluster) insert = new Uri(insert + "&insert_deduplicate=0");
            using var answer = await http.PostAsync(insert, content, cancel).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return null;
            var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} answered {(int)answer.StatusCode}: {FirstLine(text)}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return $"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} cannot be reached: {e.Message}";
        }
    }

    /// <summary>The table's columns, as its CREATE TABLE lists them.</summary>
    internal const string Columns = """
        key String, id String, session String, client String, kind String,
        game_time Float64, wall_time_ms Int64,
        status String, p1 String, p2 String,
        name String, value Nullable(Float64), params String,
        received DateTime DEFAULT now(),
        """ + ContextColumns;

    // What the game adds to every event; null in the rows of events that carry none.
    // The erase lock is kept on an install's first row of each batch (empty on the rest).
    private const string ContextColumns = "mode Nullable(String), scene Nullable(Int32), attempt Nullable(Int32), install Nullable(String), erase_lock String DEFAULT ''";

    private const string ColumnNames = "key, id, session, client, kind, game_time, wall_time_ms, status, p1, p2, name, value, params, received, mode, scene, attempt, install, erase_lock";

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

    // A table made before events carried their context (or the erase lock) gains its columns
    // (null or empty in its rows). In a cluster a replica may take the column from another
    // meanwhile: one that is there already is no failure.
    private async Task<string?> AddContextColumns(Uri server, string table, CancellationToken cancel)
    {
        var (names, error) = await Ask(server, $"SELECT name FROM system.columns WHERE database = currentDatabase() AND table = '{table}'", cancel).ConfigureAwait(false);
        if (error is not null) return error;
        var have = (names ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        foreach (var column in ContextColumns.Split(", ").Where(c => !have.Contains(c[..c.IndexOf(' ')])))
        {
            error = await Execute(server, $"ALTER TABLE {table} ADD COLUMN {column}", cancel).ConfigureAwait(false);
            if (error is not null && !error.Contains("already exists", StringComparison.Ordinal)) return error;
        }
        return null;
    }

    private async Task<string?> EnsureTableOn(Uri server, CancellationToken cancel)
    {
        lock (serversReady)
            if (serversReady.Contains(server)) return null;
        await preparing.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            lock (serversReady)
                if (serversReady.Contains(server)) return null;
            return await PrepareTablesOn(server, cancel).ConfigureAwait(false);
        }
        finally
        {
            preparing.Release();
        }
    }

    private async Task<string?> PrepareTablesOn(Uri server, CancellationToken cancel)
    {
        // A cluster's tables are this collector's own from the first; only a single server may hold an earlier one.
        if (!topology.IsCluster && await Migrate(server, cancel).ConfigureAwait(false) is { } migrating) return migrating;
        foreach (var statement in topology.CreateStatements(Table, Columns, "key, id"))
            if (await Execute(server, statement, cancel).ConfigureAwait(false) is { } error) return error;
        foreach (var table in topology.IsCluster ? [Table, topology.ReadTable(Table)] : (string[])[Table])
            if (await AddContextColumns(server, table, cancel).ConfigureAwait(false) is { } adding) return adding;
        if (await EnsureSummaries(server, cancel).ConfigureAwait(false) is { } summing) return summing;
        lock (serversReady) serversReady.Add(server);
        return null;
    }

    /// <summary>
    /// The summaries of the funnel and the players, and the views that fill them on every insert into this server's
    /// events; a server that held events before them gets them filled from its rows once (see
    /// <see cref="ClickHouseSummaries"/>: a fill cut short is simply done again at the next start).
    /// </summary>
    private async Task<string?> EnsureSummaries(Uri server, CancellationToken cancel)
    {
        var summaries = ClickHouseSummaries.All(Table);
        foreach (var (table, columns, orderBy, engine, select) in summaries)
        {
            foreach (var statement in topology.CreateStatements(table, columns, orderBy, engine))
                if (await Execute(server, statement, cancel).ConfigureAwait(false) is { } error) return error;
            if (await Execute(server, $"CREATE MATERIALIZED VIEW IF NOT EXISTS {table}_view TO {table} AS {select}", cancel).ConfigureAwait(false) is { } viewing) return viewing;
        }
        if (await Execute(server, $"CREATE TABLE IF NOT EXISTS {ClickHouseSummaries.Filled} (name String) ENGINE = TinyLog", cancel).ConfigureAwait(false) is { } making) return making;
        var (filled, asking) = await Ask(server, $"SELECT count() FROM {ClickHouseSummaries.Filled} WHERE name = '{ClickHouseSummaries.Version}'", cancel).ConfigureAwait(false);
        if (asking is not null || filled != "0") return asking;
        var (rows, counting) = await Ask(server, $"SELECT count() FROM {Table}", cancel).ConfigureAwait(false);
        if (counting is not null) return counting;
        if (rows != "0")
        {
            logLine($"collector: ClickHouse at {server.GetLeftPart(UriPartial.Authority)}: filling the summaries of the funnel and the players from the {rows} rows already stored");
            var watch = Stopwatch.StartNew();
            // Not given up when the caller stops waiting (a start's bounded wait): begun again, it would never end.
            foreach (var (table, _, _, _, select) in summaries)
                if (await Execute(server, $"INSERT INTO {table} {select}", stopping.Token, patient).ConfigureAwait(false) is { } filling) return filling;
            logLine($"collector: the summaries filled in {watch.Elapsed.TotalSeconds:0.0} s");
        }
        return await Execute(server, $"INSERT INTO {ClickHouseSummaries.Filled} VALUES ('{ClickHouseSummaries.Version}')", cancel).ConfigureAwait(false);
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

    private async Task<string?> Execute(Uri server, string sql, CancellationToken cancel, HttpClient? client = null) => (await Ask(server, sql, cancel, client).ConfigureAwait(false)).Error;

    private async Task<(string? Answer, string? Error)> Ask(Uri server, string sql, CancellationToken cancel, HttpClient? client = null)
    {
        try
        {
            using var content = new StringContent(sql, Encoding.UTF8, "text/plain");
            using var answer = await (client ?? http).PostAsync(server, content, cancel).ConfigureAwait(false);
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
    /// The funnel from the summaries the views keep (see <see cref="ClickHouseSummaries"/>): one
    /// query yields each session's attempts, app counts and earlier version's statuses, in the
    /// order the sessions began, and <see cref="SessionCount"/> counts each by the report's rules.
    /// What the spool still holds joins ClickHouse's within a second.
    /// </summary>
    public async IAsyncEnumerable<SessionTally> FunnelAsync(string key, [EnumeratorCancellation] CancellationToken cancel)
    {
        await EnsureTable(cancel).ConfigureAwait(false);
        // The whole answer is made before it is sent, so that an error is a status, never rows cut short.
        using var answer = await Send(ClickHouseSummaries.FunnelQuery(Literal(key), topology.ReadTable), "?wait_end_of_query=1",
            HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var rows = new RowBinaryStream(await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false));
        // Rows are cut from the answer in order and counted on other threads a batch at a time
        // (the counting is most of a read's work); they are yielded in the order they came.
        var pending = new Queue<Task<SessionTally[]>>();
        // Pooled: buffers this size would each be a large object, and a read makes hundreds.
        var batch = new PooledBuffer(1 << 17);
        var count = 0;
        try
        {
            while (true)
            {
                var more = await rows.NextAsync(SkipRow, cancel).ConfigureAwait(false) is (true, _);
                if (more)
                {
                    batch.Write(rows.Last.Span);
                    count++;
                }
                if (count == CountedTogether || (!more && count > 0))
                {
                    var (bytes, n) = (batch, count);
                    pending.Enqueue(Task.Run(() =>
                    {
                        using (bytes) return CountRows(bytes.Span, n);
                    }, cancel));
                    (batch, count) = (new PooledBuffer(1 << 17), 0);
                }
                while (pending.Count > 0 && (pending.Count >= Environment.ProcessorCount * 2 || !more))
                    foreach (var tally in await pending.Dequeue().ConfigureAwait(false)) yield return tally;
                if (!more) break;
            }
        }
        finally
        {
            batch.Dispose();
        }
    }

    /// <summary>Sessions counted by one task: enough that a task's cost is small beside theirs.</summary>
    private const int CountedTogether = 64;

    [ThreadStatic] private static SessionCount? threadCount;
    [ThreadStatic] private static Words? threadWords;

    private static int SkipRow(ref RowBinaryReader r)
    {
        r.Bytes();
        r.Int64();
        for (var n = r.Length(); n > 0 && !r.Short; n--)
        {
            r.Bytes();
            r.Int32();
            r.Bytes();
            r.UInt8();
        }
        for (var n = r.Length(); n > 0 && !r.Short; n--)
        {
            r.Bytes();
            r.UInt32();
        }
        for (var n = r.Length(); n > 0 && !r.Short; n--)
        {
            r.Bytes();
            r.Bytes();
        }
        return 0;
    }

    /// <summary>Whole rows of the funnel's answer (see <see cref="ClickHouseSummaries.FunnelQuery"/>), each counted by the report's rules.</summary>
    private static SessionTally[] CountRows(ReadOnlySpan<byte> bytes, int rows)
    {
        var count = threadCount ??= new SessionCount();
        var words = threadWords ??= new Words();
        var r = new RowBinaryReader(bytes);
        var tallies = new SessionTally[rows];
        for (var i = 0; i < rows; i++)
        {
            count.Clear();
            var session = r.String();
            r.Int64();
            for (var n = r.Length(); n > 0; n--)
            {
                var mode = words.Of(r.Bytes());
                var number = r.Int32();
                var level = words.Of(r.Bytes());
                var bits = r.UInt8();
                // A level of "" is a press of PLAY alone.
                if (level.Length > 0) count.Attempt(mode, number, level, (bits & 1) != 0, (bits & 2) != 0, (bits & 4) != 0);
                if ((bits & 8) != 0) count.Play(mode, number);
            }
            for (var n = r.Length(); n > 0; n--) count.App(words.Of(r.Bytes()), (int)r.UInt32());
            for (var n = r.Length(); n > 0; n--)
            {
                var level = words.Of(r.Bytes());
                foreach (var status in r.Bytes())
                    count.Progression(null, null, level, status switch
                    {
                        1 => nameof(ProgressionStatus.Start),
                        2 => nameof(ProgressionStatus.Complete),
                        3 => nameof(ProgressionStatus.Fail),
                        _ => null,
                    });
            }
            tallies[i] = SessionTally.Of(count.Result(session));
        }
        if (r.Short) throw new InvalidDataException("a funnel row cut short");
        return tallies;
    }

    /// <summary>The few names a funnel repeats (modes, levels, app events), made once each and found by their bytes.</summary>
    private sealed class Words
    {
        private const int Slots = 1 << 12;
        private readonly (byte[] Utf8, string Text)?[] slots = new (byte[], string)?[Slots];

        public string Of(ReadOnlySpan<byte> utf8)
        {
            var hash = utf8.Length;
            if (utf8.Length > 0) hash = hash * 31 + utf8[0];
            if (utf8.Length > 1) hash = hash * 31 + utf8[^1];
            if (utf8.Length > 2) hash = hash * 31 + utf8[^2];
            if (utf8.Length > 3) hash = hash * 31 + utf8[utf8.Length / 2];
            // A few probes, then a string of its own: a store with many names is only slower.
            for (var probe = 0; probe < 4; probe++)
            {
                ref var slot = ref slots[(hash + probe) & (Slots - 1)];
                if (slot is not { } word)
                {
                    var text = Encoding.UTF8.GetString(utf8);
                    if (utf8.Length <= 64) slot = (utf8.ToArray(), text);
                    return text;
                }
                if (utf8.SequenceEqual(word.Utf8)) return word.Text;
            }
            return Encoding.UTF8.GetString(utf8);
        }
    }

    /// <summary>A game's name, a key id or an install id as a ClickHouse literal: each is letters, digits, '-', '_' and '.', and anything else is refused here, never quoted.</summary>
    private static string Literal(string key) =>
        key.Length == 0 || ApiKeys.IsGame(key) ? $"'{key}'" : throw new ArgumentException($"\"{key}\" is no game, key or install", nameof(key));

    /// <summary>How long an erasure waits for what the spool held to reach ClickHouse, and for ClickHouse to delete.</summary>
    public static readonly TimeSpan EraseWait = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Waits until everything spooled before now is in ClickHouse, and the spool's files that held
    /// it are gone: a delete in ClickHouse then finds it, and no restart sends it again.
    /// </summary>
    private async Task Settle(CancellationToken cancel)
    {
        var mark = spool.Now();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel, stopping.Token);
        limit.CancelAfter(EraseWait);
        var rotated = false;
        while (!spool.Gone(mark))
        {
            if (!rotated && spool.Reached(mark))
            {
                spool.Rotate();
                rotated = true;
                continue;
            }
            Wake();
            try
            {
                await Task.Delay(50, limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new IOException("what waits in the spool has not reached ClickHouse yet; ask again later");
            }
        }
    }

    /// <summary>What each server answers (its shard, whether it answered, its lines split at tabs); every server down is an <see cref="IOException"/>.</summary>
    private async Task<IReadOnlyList<(int Shard, bool Answered, IReadOnlyList<string[]> Lines)>> EveryServer(string sql, CancellationToken cancel)
    {
        var answers = new List<(int, bool, IReadOnlyList<string[]>)>();
        string? firstError = null;
        for (var shard = 0; shard < topology.Shards.Count; shard++)
            foreach (var server in topology.Shards[shard])
            {
                var (text, error) = await Ask(server, sql, cancel).ConfigureAwait(false);
                firstError ??= error;
                answers.Add((shard, error is null, error is null ? [.. (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t'))] : []));
            }
        return answers.Exists(a => a.Item2) ? answers : throw new IOException(firstError);
    }

    /// <summary>
    /// The store's other tables filed by key (figures kept beside the events), each with the
    /// names of its columns among key, session and a plain text install or player.
    /// </summary>
    private async Task<IReadOnlyList<(string Table, HashSet<string> Columns)>> KeyedTables(CancellationToken cancel)
    {
        var columns = await Lines($"""
            SELECT c.table, c.name FROM system.columns AS c ANY INNER JOIN (SELECT name AS table, engine FROM system.tables WHERE database = currentDatabase()) AS t USING table
            WHERE c.database = currentDatabase() AND c.table LIKE 'gatebreaker\_%' AND c.table != '{Table}' AND t.engine LIKE '%MergeTree'
                AND (c.name IN ('key', 'session') OR c.name IN ('install', 'player') AND c.type IN ('String', 'Nullable(String)'))
            FORMAT TSV
            """, cancel).ConfigureAwait(false);
        return
        [
            .. columns.Select(l => l.Split('\t')).GroupBy(l => l[0], l => l[1])
                .Select(t => (t.Key, t.ToHashSet(StringComparer.Ordinal))).Where(t => t.Item2.Contains("key")),
        ];
    }

    /// <summary>The lines ClickHouse answers, or the error as an <see cref="IOException"/>.</summary>
    private async Task<IReadOnlyList<string>> Lines(string sql, CancellationToken cancel)
    {
        using var answer = await Send(sql, "", HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
        return (await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Runs a statement on the local table of every shard (on the first replica that takes it: a
    /// replicated table passes it to the others), then waits until no mutation of the table is
    /// left undone on any server that answers: ClickHouse applies ALTER ... DELETE after answering.
    /// </summary>
    private async Task OnEveryShard(string sql, bool mutation, CancellationToken cancel)
    {
        foreach (var shard in topology.Shards)
        {
            string? error = null;
            foreach (var server in shard)
            {
                error = await EnsureTableOn(server, cancel).ConfigureAwait(false) ?? await Execute(server, sql, cancel).ConfigureAwait(false);
                if (error is null) break;
            }
            if (error is not null) throw new IOException(error);
        }
        if (!mutation) return;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(EraseWait);
        foreach (var server in topology.Servers)
        {
            while (true)
            {
                var (left, error) = await Ask(server, $"SELECT count() FROM system.mutations WHERE database = currentDatabase() AND table = '{Table}' AND is_done = 0", limit.Token).ConfigureAwait(false);
                if (error is not null || left == "0") break;
                if (limit.IsCancellationRequested) throw new IOException($"ClickHouse at {server.GetLeftPart(UriPartial.Authority)} has not finished deleting after {EraseWait.TotalSeconds:0} s");
                try
                {
                    await Task.Delay(100, limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                }
            }
        }
    }

    public async Task<long> AssignAsync(string from, string game, CancellationToken cancel)
    {
        if (from == game) return 0;
        // Rows an earlier collector spooled under the key go to ClickHouse as they are first.
        await Settle(cancel).ConfigureAwait(false);
        await EnsureTable(cancel).ConfigureAwait(false);
        var (f, g) = (Literal(from), Literal(game));
        // Each server's own table: a replica behind the others would find too little.
        var seen = await EveryServer($"SELECT uniqExact(id) FROM {Table} WHERE key = {f} FORMAT TSV", cancel).ConfigureAwait(false);
        var moved = seen.GroupBy(s => s.Shard).Sum(shard => shard.SelectMany(s => s.Lines).Select(l => long.Parse(l[0], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty().Max());
        if (moved == 0 && seen.All(s => s.Answered)) return 0;
        // Copied under the game (a repeat of one of its ids collapses with it), then deleted:
        // a stop between the two only copies again at the next start.
        await OnEveryShard($"INSERT INTO {Table} ({ColumnNames}) SELECT {g}, {ColumnNames[5..]} FROM {Table} WHERE key = {f}", mutation: false, cancel).ConfigureAwait(false);
        await OnEveryShard($"ALTER TABLE {Table} DELETE WHERE key = {f}", mutation: true, cancel).ConfigureAwait(false);
        // What other tables keep of them was made again under the game from the copy (a view
        // fills them from every insert); what they keep under the key goes.
        foreach (var (table, _) in await KeyedTables(cancel).ConfigureAwait(false))
            await OnEveryShard($"ALTER TABLE {table} DELETE WHERE key = {f}", mutation: true, cancel).ConfigureAwait(false);
        return moved;
    }

    public async Task<Erasure> EraseAsync(string key, string install, string? proof, CancellationToken cancel)
    {
        await Settle(cancel).ConfigureAwait(false);
        await EnsureTable(cancel).ConfigureAwait(false);
        var (k, i) = (Literal(key), Literal(install));
        // Asked of every server's own table: a read through the cluster may take a replica that
        // has not yet caught up, and would find too little (or no lock, or nothing to erase).
        var seen = await EveryServer($"""
            SELECT 'n', toString(uniqExact(id)) FROM {Table} WHERE key = {k} AND install = {i}
            UNION ALL SELECT 'lock', concat(toString(toUInt32(min(received))), ' ', argMin(erase_lock, (received, id))) FROM {Table} WHERE key = {k} AND install = {i} AND erase_lock != ''
            UNION ALL SELECT 'session', session FROM {Table} WHERE key = {k} AND install = {i} GROUP BY session
            FORMAT TSV
            """, cancel).ConfigureAwait(false);
        var found = seen.GroupBy(s => s.Shard).Sum(shard => shard.SelectMany(s => s.Lines).Where(l => l[0] == "n").Select(l => long.Parse(l[1], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty().Max());
        if (found == 0 && seen.All(s => s.Answered)) return new Erasure(ErasureOutcome.Erased, 0);
        if (proof is not null)
        {
            // The lock of the install's first events: one a later sender brought opens nothing.
            var eraseLock = seen.SelectMany(s => s.Lines).Where(l => l[0] == "lock" && l[1].Contains(' ', StringComparison.Ordinal))
                .Select(l => l[1].Split(' ')).Where(l => l[1].Length > 0).OrderBy(l => long.Parse(l[0], System.Globalization.CultureInfo.InvariantCulture)).Select(l => l[1]).FirstOrDefault();
            if (eraseLock is null) return new Erasure(ErasureOutcome.NoLock, 0);
            if (!InstallSecret.Opens(eraseLock, install, proof)) return new Erasure(ErasureOutcome.WrongProof, 0);
        }
        var sessions = seen.SelectMany(s => s.Lines).Where(l => l[0] == "session").Select(l => l[1]).Distinct(StringComparer.Ordinal).ToList();
        // Null-safe: ClickHouse 18.16's DELETE takes a row whose condition is NULL (an event
        // without an install, of any game) for one to delete.
        await OnEveryShard($"ALTER TABLE {Table} DELETE WHERE key = {k} AND ifNull(install, '') = {i}", mutation: true, cancel).ConfigureAwait(false);
        // What other tables keep of them goes too: any table of the store filed by key and
        // session, or by key and install (a plain text column named install or player).
        foreach (var (table, names) in await KeyedTables(cancel).ConfigureAwait(false))
        {
            if (names.FirstOrDefault(n => n is "install" or "player") is { } by)
                await OnEveryShard($"ALTER TABLE {table} DELETE WHERE key = {k} AND ifNull({by}, '') = {i}", mutation: true, cancel).ConfigureAwait(false);
            if (names.Contains("session"))
                foreach (var some in sessions.Chunk(2000))
                    await OnEveryShard($"ALTER TABLE {table} DELETE WHERE key = {k} AND session IN ({string.Join(", ", some.Select(Literal))})", mutation: true, cancel).ConfigureAwait(false);
        }
        return new Erasure(ErasureOutcome.Erased, found);
    }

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
        patient.Dispose();
        http.Dispose();
        preparing.Dispose();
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
