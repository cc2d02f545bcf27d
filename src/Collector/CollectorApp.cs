using System.Reflection;
using System.Text.Json;
using Gatebreaker.Reporting.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Gatebreaker.Collector;

/// <summary>What a read route may see: the game of the read key that asked, and that key's id.</summary>
public sealed record ReadScope(string Game, string KeyId);

/// <summary>
/// The collector's HTTP side: POST /v1/events takes a game's batches (with its write key),
/// GET /v1/funnel answers the level funnel of the read key's game and GET /v1/players who played
/// over a range of days, POST /v1/erase deletes an install's events, GET /metrics gives the
/// collector's figures to Prometheus, GET /healthz says whether it is up and whole. Every read
/// route passes <see cref="CheckScope"/> first, so that a write key reads nothing and a read key
/// only its own game. Checks run cheapest first: the peer's budget of refusals, the key, its
/// budget, room to take the body, the body's size, then the batch itself; a 2xx is answered only
/// once the store holds the batch. What the sender got wrong is a 400 with the reason, which it
/// does not send again; a 503 (with Retry-After when it is only busy) is the collector's own
/// trouble, sent again.
/// </summary>
public sealed class CollectorApp : IAsyncDisposable
{
    /// <summary>
    /// 1,048,576 bytes. A body of exactly this size passes, as the checks here use "greater than".
    /// </summary>
    public const long MaxBody = 1 << 20;

    /// <summary>The version this build was made as, for /healthz and --version.</summary>
    public static string Version { get; } =
        typeof(CollectorApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";


    /// <summary>How long without a post before the memory a load left is given back.</summary>
    private static readonly TimeSpan QuietBeforeTrim = TimeSpan.FromSeconds(10);

    /// <summary>Funnel and players reads at once over every key: each is a query over a key's whole store.</summary>
    private const int MaxFunnelReads = 2;

    private readonly WebApplication app;
    private readonly IEventStore store;
    private readonly ApiKeys keys;
    private readonly TokenBuckets buckets;
    private readonly TokenBuckets reads;
    private readonly TokenBuckets refusals;
    // An install's own erasure comes with the write key every copy carries: it is limited by address.
    private readonly TokenBuckets installErasures;
    private readonly SemaphoreSlim funnelReads = new(MaxFunnelReads, MaxFunnelReads);
    // Erasures one at a time (each may wait for the spool and for ClickHouse), a few waiting.
    private readonly SemaphoreSlim erasing = new(1, 1);
    private int erasuresWaiting;
    private const int MaxErasuresWaiting = 8;
    private readonly TimeProvider clock;
    private readonly Action<string> log;
    private readonly long maxTaking;
    private readonly ITimer trimmer;
    private long taking;
    private long posts;
    private long postsAtTrim;
    private long lastPostTicks;

    private CollectorApp(WebApplication app, IEventStore store, ApiKeys keys, CollectorOptions options, TimeProvider clock, Action<string> log, CollectorMetrics metrics)
    {
        this.app = app;
        Metrics = metrics;
        this.store = store;
        this.keys = keys;
        this.clock = clock;
        this.log = log;
        buckets = new TokenBuckets(options.Rate, options.Burst, clock);
        reads = new TokenBuckets(options.ReadRate, options.ReadBurst, clock);
        refusals = new TokenBuckets(options.RefusalRate, options.RefusalBurst, clock);
        installErasures = new TokenBuckets(0.1, 5, clock);
        maxTaking = options.MaxTakingBytes ?? (store is ClickHouseEventStore ? 16L << 20 : 1L << 20);
        trimmer = clock.CreateTimer(_ => TrimAfterLoad(), null, QuietBeforeTrim, QuietBeforeTrim);
        app.MapPost("/v1/events", (Delegate)PostEvents);
        app.MapGet("/v1/funnel", (Delegate)GetFunnel);
        app.MapPost("/v1/erase", (Delegate)Erase);
        app.MapGet("/metrics", (Delegate)GetMetrics);
        app.MapGet("/v1/players", (Delegate)GetPlayers);
        app.MapGet("/healthz", Health);
    }

    public IEventStore Store => store;

    public CollectorMetrics Metrics { get; }

    /// <summary>The routes that answer what the store holds or how the collector does: every GET but /healthz (for the test that each passes <see cref="Scope"/>).</summary>
    internal IReadOnlyList<string> ReadRoutes =>
    [
        .. app.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods.Contains("GET") == true)
            .Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/'))
            .Where(r => r != "/healthz")
            .Order(StringComparer.Ordinal),
    ];

    /// <summary>Where it listens, once started (the port is the one given, or the one chosen for port 0).</summary>
    public Uri Address { get; private set; } = null!;

    public static async Task<CollectorApp> StartAsync(CollectorOptions options, IEventStore store, ApiKeys keys, Action<string> log, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Listen);
            // The limit is on the body itself, counted as it is read: chunk framing is no part of
            // it. Kestrel's own limit counts the framing too, so it stands well above, against
            // a body of one-byte chunks.
            k.Limits.MaxRequestBodySize = MaxBody * 8;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        clock ??= TimeProvider.System;
        var metrics = new CollectorMetrics(store);
        // Requests counted and timed by route and answer, into this collector's own figures.
        Prometheus.HttpMetricsMiddlewareExtensions.UseHttpMetrics(app, o => o.SetMetricFactory(Prometheus.Metrics.WithCustomRegistry(metrics.Registry)));
        var collector = new CollectorApp(app, store, keys, options, clock, log, metrics);
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        collector.Address = new Uri((bound ?? $"http://{options.Listen}").Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
        return collector;
    }

    private IResult Health()
    {
        var kind = store.Describe().Split(':')[0];
        var problem = store.Problem;
        // A ClickHouse store's figures: how much waits, and how large its inserts are.
        var figures = store is ClickHouseEventStore ch ? new { spooled_rows = ch.Spooled, moved_rows = ch.Moved, inserts = ch.Inserts } : null;
        return Results.Json(new { status = problem is null ? "ok" : "degraded", version = Version, store = kind, problem, clickhouse = figures },
            new JsonSerializerOptions { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull },
            null, problem is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    private const string Unknown = "{\"error\":\"missing or unknown API key (send Authorization: Bearer KEY)\"}";

    /// <summary>
    /// A request without an accepted key: a JSON 401 while the peer's budget of refusals lasts,
    /// then a bare 429. Either way its connection goes, so that no body of it is read or drained.
    /// </summary>
    private IResult Unauthenticated(HttpContext context)
    {
        context.Response.Headers.Connection = "close";
        var peer = context.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!refusals.TryTake(peer))
        {
            Metrics.Refused("flood");
            context.Response.Headers.RetryAfter = "10";
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        }
        Metrics.Refused("unknown_key");
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Text(Unknown, "application/json", null, StatusCodes.Status401Unauthorized);
    }

    /// <summary>Why a request may not read, when it may not.</summary>
    internal enum ScopeRefusal
    {
        None,
        /// <summary>No accepted key.</summary>
        NoKey,
        /// <summary>A write key, which every copy of a game carries: it only posts.</summary>
        WriteKey,
        /// <summary>The read key's budget of reads is spent for now.</summary>
        Budget,
    }

    /// <summary>
    /// The one gate of every read route: the game a request may read, from its "Authorization:
    /// Bearer KEY", or why not. A read key past its budget of reads is refused when the route is
    /// <paramref name="budgeted"/> (a query over a game's whole store). A route that answers in
    /// JSON takes <see cref="Scope"/>, which turns a refusal into its answer.
    /// </summary>
    internal (ReadScope? Scope, ScopeRefusal Refusal) CheckScope(HttpContext context, bool budgeted = true) =>
        CheckKey(keys.Accept(context.Request.Headers.Authorization), budgeted);

    /// <summary>A key as a reader: its game, or why it may not read (for a key that comes otherwise than in the header).</summary>
    internal (ReadScope? Scope, ScopeRefusal Refusal) CheckKey(ApiKey? key, bool budgeted)
    {
        if (key is null) return (null, ScopeRefusal.NoKey);
        if (key.Role != KeyRole.Read)
        {
            Metrics.Refused("write_key_reading");
            return (null, ScopeRefusal.WriteKey);
        }
        if (budgeted && !reads.TryTake(key.Id))
        {
            Metrics.Refused("read_rate");
            return (null, ScopeRefusal.Budget);
        }
        return (new ReadScope(key.Game, key.Id), ScopeRefusal.None);
    }

    /// <summary>
    /// <see cref="CheckScope"/> for a JSON route: null with the <paramref name="scope"/>, or the
    /// answer to give instead (a 401, or a bare 429 past the address's budget of refusals; a 403
    /// for a write key; a 429 past the read budget).
    /// </summary>
    public IResult? Scope(HttpContext context, out ReadScope scope, bool budgeted = true)
    {
        var (found, refusal) = CheckScope(context, budgeted);
        scope = found!;
        switch (refusal)
        {
            case ScopeRefusal.NoKey: return Unauthenticated(context);
            case ScopeRefusal.WriteKey: return Refuse(StatusCodes.Status403Forbidden, "this is a write key: it only posts events; reading needs the game's read key");
            case ScopeRefusal.Budget:
                context.Response.Headers.RetryAfter = "1";
                return Refuse(StatusCodes.Status429TooManyRequests, "too many reads for this key: slow down");
            default: return null;
        }
    }

    private async Task<IResult> PostEvents(HttpContext context)
    {
        if (keys.Accept(context.Request.Headers.Authorization) is not { } key) return Unauthenticated(context);
        if (key.Role != KeyRole.Write)
        {
            Metrics.Refused("read_key_posting");
            return Refuse(StatusCodes.Status403Forbidden, "this is a read key: events are posted with the game's write key");
        }
        if (!buckets.TryTake(key.Id))
        {
            Metrics.Refused("rate");
            context.Response.Headers.RetryAfter = "1";
            return Refuse(StatusCodes.Status429TooManyRequests, "too many requests for this key: slow down");
        }
        if (context.Request.ContentLength > MaxBody) return TooLarge(context);
        // Posts being taken hold at most so many bytes of bodies (one is always taken, however
        // large): more would only wait for the processor and the disk, each making every other
        // one later, so they are refused at once, before any of their work is done. A body that
        // does not say its length holds as much as the largest.
        var held = context.Request.ContentLength ?? MaxBody;
        var now = Interlocked.Add(ref taking, held);
        if (now > maxTaking && now > held)
        {
            Interlocked.Add(ref taking, -held);
            return Busy(context, "too many batches are being taken just now");
        }
        try
        {
            Interlocked.Increment(ref posts);
            Volatile.Write(ref lastPostTicks, clock.GetTimestamp());
            return await Take(context, key.Game).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Add(ref taking, -held);
        }
    }

    private async Task<IResult> Take(HttpContext context, string key)
    {
        var size = context.Request.ContentLength is long length and > 0 and <= MaxBody ? (int)length + 1 : 64 * 1024;
        using var body = new PooledBuffer(size);
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(body.GetMemory(), context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                body.Advance(read);
                if (body.Length > MaxBody) return TooLarge(context);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge(context);
        }
        var (batch, error) = BatchReader.Read(body.Memory, clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (batch is null)
        {
            Metrics.Refused("bad_batch");
            return Refuse(StatusCodes.Status400BadRequest, error!);
        }
        var count = batch.Count;
        try
        {
            Task stored;
            using (batch) stored = store.StoreAsync(key, batch, context.RequestAborted);
            await stored.ConfigureAwait(false);
        }
        catch (StoreBusyException e)
        {
            return Busy(context, e.Message, e.RetryAfter);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The sender keeps the batch and repeats it: nothing is lost by refusing.
            log($"collector: a batch of {count} events could not be stored: {e.Message}");
            Metrics.StoreFailed();
            Metrics.Refused("store_failed");
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the store could not take the batch; send it again");
        }
        Metrics.Accepted(count);
        return Results.Json(new { accepted = count });
    }

    /// <summary>
    /// After a load, once posts have paused, the runtime is asked to give back what the load made
    /// it take (the heap and the pooled body buffers), so a burst does not leave the collector at
    /// its largest for good.
    /// </summary>
    private void TrimAfterLoad()
    {
        var now = Interlocked.Read(ref posts);
        if (now == Interlocked.Read(ref postsAtTrim)) return;
        if (clock.GetElapsedTime(Volatile.Read(ref lastPostTicks)) < QuietBeforeTrim) return;
        Interlocked.Exchange(ref postsAtTrim, now);
        PooledBuffer.Trim();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private IResult TooLarge(HttpContext context)
    {
        Metrics.Refused("too_large");
        // What is left of the body is not read: the connection goes with the answer.
        context.Response.Headers.Connection = "close";
        return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBody} bytes");
    }

    private IResult Busy(HttpContext context, string why, TimeSpan? after = null)
    {
        Metrics.Refused("busy");
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling((after ?? TimeSpan.FromSeconds(1)).TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Refuse(StatusCodes.Status503ServiceUnavailable, $"{why}; send it again after the Retry-After");
    }

    private async Task GetFunnel(HttpContext context)
    {
        if (Scope(context, out var scope) is { } refused)
        {
            await refused.ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        if (!await funnelReads.WaitAsync(TimeSpan.Zero, context.RequestAborted).ConfigureAwait(false))
        {
            await Busy(context, "other funnels are being read").ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        try
        {
            await using var sessions = store.FunnelAsync(scope.Game, context.RequestAborted).GetAsyncEnumerator(context.RequestAborted);
            bool any;
            try
            {
                any = await sessions.MoveNextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log($"collector: the funnel could not be read: {e.Message}");
                await Refuse(StatusCodes.Status503ServiceUnavailable, "the store cannot be read just now").ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            context.Response.ContentType = "application/json";
            try
            {
                await FunnelWriter.WriteAsync(context.Response.Body, sessions, any, context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Part of the answer has gone: the cut connection tells the reader it is not whole.
                log($"collector: the funnel failed while it was sent: {e.Message}");
                context.Abort();
            }
        }
        finally
        {
            funnelReads.Release();
        }
    }

    private async Task GetMetrics(HttpContext context)
    {
        // Scraped every few seconds: no read budget, and the figures are the collector's, no game's.
        if (Scope(context, out _, budgeted: false) is { } refused)
        {
            await refused.ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await Metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// POST /v1/erase <c>{"install": ID, "proof": SECRET}</c>: with the game's write key, the
    /// install's own request, taken only with the secret that opens the lock its events brought;
    /// with the read key, the studio's, by id alone. Answered once the events are gone, with how
    /// many went. The log line names the install only by a hash of its id.
    /// </summary>
    private async Task<IResult> Erase(HttpContext context)
    {
        if (keys.Accept(context.Request.Headers.Authorization) is not { } key) return Unauthenticated(context);
        var budget = key.Role == KeyRole.Read ? reads.TryTake(key.Id) : installErasures.TryTake(context.Connection.RemoteIpAddress?.ToString() ?? "");
        if (!budget)
        {
            Metrics.Refused("erase_rate");
            context.Response.Headers.RetryAfter = key.Role == KeyRole.Read ? "1" : "10";
            return Refuse(StatusCodes.Status429TooManyRequests, "too many erasures asked from here: ask again later");
        }
        if (context.Request.ContentLength > MaxEraseBody) return TooLarge(context);
        string? install, proof;
        try
        {
            using var body = await JsonDocument.ParseAsync(new LimitedStream(context.Request.Body, MaxEraseBody), default, context.RequestAborted).ConfigureAwait(false);
            var root = body.RootElement;
            install = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("install", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            proof = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("proof", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        }
        catch (JsonException e)
        {
            Metrics.Refused("bad_erasure");
            return Refuse(StatusCodes.Status400BadRequest, $"malformed JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
        catch (InvalidDataException)
        {
            return TooLarge(context);
        }
        if (install is null || install.Length is < 8 or > 64 || !install.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            Metrics.Refused("bad_erasure");
            return Refuse(StatusCodes.Status400BadRequest, "\"install\" must be the install id: 8 to 64 letters, digits, '-' or '_'");
        }
        var byStudio = key.Role == KeyRole.Read;
        if (!byStudio && (proof is null || !InstallSecret.IsSecret(proof)))
        {
            Metrics.Refused("bad_erasure");
            return Refuse(StatusCodes.Status400BadRequest, "\"proof\" must be the install's secret: 64 lowercase hex digits (or ask with the game's read key)");
        }
        if (Interlocked.Increment(ref erasuresWaiting) > MaxErasuresWaiting)
        {
            Interlocked.Decrement(ref erasuresWaiting);
            return Busy(context, "other erasures are under way", TimeSpan.FromSeconds(5));
        }
        var shown = InstallRef(install);
        Erasure done;
        try
        {
            await erasing.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            try
            {
                done = await store.EraseAsync(key.Game, install, byStudio ? null : proof, context.RequestAborted).ConfigureAwait(false);
            }
            finally
            {
                erasing.Release();
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log($"collector: game {key.Game}: the events of install ref {shown} could not be erased: {e.Message}");
            Metrics.StoreFailed();
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the store could not erase just now; ask again later");
        }
        finally
        {
            Interlocked.Decrement(ref erasuresWaiting);
        }
        switch (done.Outcome)
        {
            case ErasureOutcome.WrongProof:
                log($"collector: game {key.Game}: refused to erase install ref {shown}: the proof does not open its lock");
                Metrics.Refused("wrong_proof");
                return Refuse(StatusCodes.Status403Forbidden, "the proof does not match this install: nothing was erased");
            case ErasureOutcome.NoLock:
                log($"collector: game {key.Game}: refused to erase install ref {shown}: its events carry no lock");
                Metrics.Refused("no_lock");
                return Refuse(StatusCodes.Status403Forbidden, "this install's events came without a lock: the studio can erase them with the read key");
        }
        log($"collector: game {key.Game}: erased {done.Events} events of install ref {shown}, asked by {(byStudio ? $"read key {key.Id}" : "the install")}");
        Metrics.Erased(byStudio);
        return Results.Json(new { erased = done.Events });
    }

    private const int MaxEraseBody = 4096;

    /// <summary>What the log names an install by: a hash of its id, which a studio can make from the id it was given, and which gives the id to nobody.</summary>
    public static string InstallRef(string install) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("gatebreaker install ref\n" + install)))[..16];

    private async Task GetPlayers(HttpContext context)
    {
        if (Scope(context, out var scope) is { } refused)
        {
            await refused.ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        var (from, to, wrong) = Range(context.Request.Query);
        if (wrong is not null)
        {
            await Refuse(StatusCodes.Status400BadRequest, wrong).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        if (!await funnelReads.WaitAsync(TimeSpan.Zero, context.RequestAborted).ConfigureAwait(false))
        {
            await Busy(context, "other reads are under way").ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        try
        {
            PlayersReport report;
            try
            {
                report = await store.PlayersAsync(scope.Game, from!.Value, to!.Value, context.RequestAborted).ConfigureAwait(false);
            }
            catch (NotSupportedException e)
            {
                await Refuse(StatusCodes.Status501NotImplemented, e.Message).ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log($"collector: the players could not be read: {e.Message}");
                await Refuse(StatusCodes.Status503ServiceUnavailable, "the store cannot be read just now").ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            context.Response.ContentType = "application/json";
            await using var json = new Utf8JsonWriter(context.Response.Body);
            report.WriteJson(json);
            await json.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            funnelReads.Release();
        }
    }

    /// <summary>The from and to days a players read asks for, or what is wrong with them.</summary>
    private static (DateOnly? From, DateOnly? To, string? Wrong) Range(IQueryCollection query)
    {
        var days = new DateOnly?[2];
        string[] names = ["from", "to"];
        for (var i = 0; i < 2; i++)
        {
            var text = query[names[i]].ToString();
            if (text.Length == 0) return (null, null, $"the query needs {names[i]}=YYYY-MM-DD");
            days[i] = PlayersReport.ParseDay(text);
            if (days[i] is null) return (null, null, $"{names[i]}=\"{Shown(text)}\" is no YYYY-MM-DD day");
        }
        var (from, to) = (days[0]!.Value, days[1]!.Value);
        if (to < from) return (null, null, $"to={PlayersReport.Day(to)} is before from={PlayersReport.Day(from)}");
        if (to.DayNumber - from.DayNumber + 1 > PlayersReport.MaxDays)
            return (null, null, $"from={PlayersReport.Day(from)} to={PlayersReport.Day(to)} spans {to.DayNumber - from.DayNumber + 1} days; at most {PlayersReport.MaxDays} a read");
        return (from, to, null);
    }

    private static string Shown(string text) => Gatebreaker.Reporting.Files.Printable.Escape(text.Length <= 40 ? text : text[..40] + "...");

    /// <summary>
    /// The typed null picks the overload that takes JsonSerializerOptions; a bare null would fit
    /// several overloads.
    /// </summary>
    private static IResult Refuse(int status, string reason) =>
        Results.Json(new { error = reason }, (JsonSerializerOptions?)null, null, status);

    public async ValueTask DisposeAsync()
    {
        await trimmer.DisposeAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        await store.DisposeAsync().ConfigureAwait(false);
        funnelReads.Dispose();
        erasing.Dispose();
    }
}
