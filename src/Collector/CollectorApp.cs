using System.Reflection;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Gatebreaker.Collector;

/// <summary>
/// The collector's HTTP side: POST /v1/events takes a game's batches, GET /v1/funnel answers the
/// level funnel of the caller's key and GET /v1/players who played over a range of days, GET /healthz says whether it is up and whole. Checks run
/// cheapest first: the peer's budget of refusals, the key, its budget, room to take the body,
/// the body's size, then the batch itself; a 2xx is answered only once the store holds the
/// batch. What the sender got wrong is a 400 with the reason, which it does not send again;
/// a 503 (with Retry-After when it is only busy) is the collector's own trouble, sent again.
/// </summary>
public sealed class CollectorApp : IAsyncDisposable
{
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
    private readonly SemaphoreSlim funnelReads = new(MaxFunnelReads, MaxFunnelReads);
    private readonly TimeProvider clock;
    private readonly Action<string> log;
    private readonly long maxTaking;
    private readonly ITimer trimmer;
    private long taking;
    private long posts;
    private long postsAtTrim;
    private long lastPostTicks;

    private CollectorApp(WebApplication app, IEventStore store, ApiKeys keys, CollectorOptions options, TimeProvider clock, Action<string> log)
    {
        this.app = app;
        this.store = store;
        this.keys = keys;
        this.clock = clock;
        this.log = log;
        buckets = new TokenBuckets(options.Rate, options.Burst, clock);
        reads = new TokenBuckets(options.ReadRate, options.ReadBurst, clock);
        refusals = new TokenBuckets(options.RefusalRate, options.RefusalBurst, clock);
        maxTaking = options.MaxTakingBytes ?? (store is ClickHouseEventStore ? 16L << 20 : 1L << 20);
        trimmer = clock.CreateTimer(_ => TrimAfterLoad(), null, QuietBeforeTrim, QuietBeforeTrim);
        app.MapPost("/v1/events", (Delegate)PostEvents);
        app.MapGet("/v1/funnel", (Delegate)GetFunnel);
        app.MapGet("/v1/players", (Delegate)GetPlayers);
        app.MapGet("/healthz", Health);
    }

    public IEventStore Store => store;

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
        var collector = new CollectorApp(app, store, keys, options, clock, log);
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
            context.Response.Headers.RetryAfter = "10";
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        }
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Text(Unknown, "application/json", null, StatusCodes.Status401Unauthorized);
    }

    private async Task<IResult> PostEvents(HttpContext context)
    {
        if (keys.Accept(context.Request.Headers.Authorization) is not { } key) return Unauthenticated(context);
        if (!buckets.TryTake(key))
        {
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
            return await Take(context, key).ConfigureAwait(false);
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
        if (batch is null) return Refuse(StatusCodes.Status400BadRequest, error!);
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
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the store could not take the batch; send it again");
        }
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

    private static IResult TooLarge(HttpContext context)
    {
        // What is left of the body is not read: the connection goes with the answer.
        context.Response.Headers.Connection = "close";
        return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBody} bytes");
    }

    private static IResult Busy(HttpContext context, string why, TimeSpan? after = null)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling((after ?? TimeSpan.FromSeconds(1)).TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Refuse(StatusCodes.Status503ServiceUnavailable, $"{why}; send it again after the Retry-After");
    }

    private async Task GetFunnel(HttpContext context)
    {
        if (keys.Accept(context.Request.Headers.Authorization) is not { } key)
        {
            await Unauthenticated(context).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        if (!reads.TryTake(key))
        {
            context.Response.Headers.RetryAfter = "1";
            await Refuse(StatusCodes.Status429TooManyRequests, "too many funnel reads for this key: slow down").ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        if (!await funnelReads.WaitAsync(TimeSpan.Zero, context.RequestAborted).ConfigureAwait(false))
        {
            await Busy(context, "other funnels are being read").ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        try
        {
            await using var sessions = store.FunnelAsync(key, context.RequestAborted).GetAsyncEnumerator(context.RequestAborted);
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

    private async Task GetPlayers(HttpContext context)
    {
        if (keys.Accept(context.Request.Headers.Authorization) is not { } key)
        {
            await Unauthenticated(context).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        if (!reads.TryTake(key))
        {
            context.Response.Headers.RetryAfter = "1";
            await Refuse(StatusCodes.Status429TooManyRequests, "too many reads for this key: slow down").ExecuteAsync(context).ConfigureAwait(false);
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
                report = await store.PlayersAsync(key, from!.Value, to!.Value, context.RequestAborted).ConfigureAwait(false);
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

    private static IResult Refuse(int status, string reason) =>
        Results.Json(new { error = reason }, (JsonSerializerOptions?)null, null, status);

    public async ValueTask DisposeAsync()
    {
        await trimmer.DisposeAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        await store.DisposeAsync().ConfigureAwait(false);
        funnelReads.Dispose();
    }
}
