using System.Reflection;
using System.Text.Json;
using Gatebreaker.Reporting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Gatebreaker.Collector;

/// <summary>
/// The collector's HTTP side: POST /v1/events takes a game's batches, GET /v1/funnel answers the
/// level funnel, GET /healthz says it is up. Checks run cheapest first: the key, its budget, the
/// body's size, then the batch itself; a 2xx is answered only once the store holds the batch.
/// </summary>
public sealed class CollectorApp : IAsyncDisposable
{
    public const long MaxBody = 1 << 20;

    /// <summary>The version this build was made as, for /healthz and --version.</summary>
    public static string Version { get; } =
        typeof(CollectorApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    private readonly WebApplication app;
    private readonly IEventStore store;
    private readonly ApiKeys keys;
    private readonly TokenBuckets buckets;
    private readonly TimeProvider clock;
    private readonly Action<string> log;

    private CollectorApp(WebApplication app, IEventStore store, ApiKeys keys, TokenBuckets buckets, TimeProvider clock, Action<string> log)
    {
        this.app = app;
        this.store = store;
        this.keys = keys;
        this.buckets = buckets;
        this.clock = clock;
        this.log = log;
        app.MapPost("/v1/events", (Delegate)PostEvents);
        app.MapGet("/v1/funnel", (Delegate)GetFunnel);
        app.MapGet("/healthz", () => Results.Json(new { status = "ok", version = Version, store = store.Describe().Split(':')[0] }));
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
            k.Limits.MaxRequestBodySize = MaxBody;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        clock ??= TimeProvider.System;
        var collector = new CollectorApp(app, store, keys, new TokenBuckets(options.Rate, options.Burst, clock), clock, log);
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        collector.Address = new Uri((bound ?? $"http://{options.Listen}").Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
        return collector;
    }

    private async Task<IResult> PostEvents(HttpContext context)
    {
        var key = keys.Accept(context.Request.Headers.Authorization);
        if (key is null)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Refuse(StatusCodes.Status401Unauthorized, "missing or unknown API key (send Authorization: Bearer KEY)");
        }
        if (!buckets.TryTake(key))
        {
            context.Response.Headers.RetryAfter = "1";
            return Refuse(StatusCodes.Status429TooManyRequests, "too many requests for this key: slow down");
        }
        if (context.Request.ContentLength > MaxBody)
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBody} bytes");

        using var body = new PooledBuffer(context.Request.ContentLength is long length and > 0 and <= MaxBody ? (int)length + 1 : 64 * 1024);
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(body.GetMemory(), context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                body.Advance(read);
                if (body.Length > MaxBody) return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBody} bytes");
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBody} bytes");
        }
        var (batch, error) = BatchReader.Read(body.Memory, clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (batch is null) return Refuse(StatusCodes.Status400BadRequest, error!);
        var count = batch.Count;
        try
        {
            Task stored;
            using (batch) stored = store.StoreAsync(batch, context.RequestAborted);
            await stored.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The sender keeps the batch and repeats it: nothing is lost by refusing.
            log($"collector: a batch of {count} events could not be stored: {e.Message}");
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the store could not take the batch; send it again");
        }
        return Results.Json(new { accepted = count });
    }

    private async Task<IResult> GetFunnel(HttpContext context)
    {
        if (keys.Accept(context.Request.Headers.Authorization) is null)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Refuse(StatusCodes.Status401Unauthorized, "missing or unknown API key (send Authorization: Bearer KEY)");
        }
        try
        {
            var events = await store.ReadAllAsync(context.RequestAborted).ConfigureAwait(false);
            return Results.Text(Funnel.Compute(events).ToJson(), "application/json");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log($"collector: the funnel could not be read: {e.Message}");
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the store cannot be read just now");
        }
    }

    private static IResult Refuse(int status, string reason) =>
        Results.Json(new { error = reason }, (JsonSerializerOptions?)null, null, status);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        await store.DisposeAsync().ConfigureAwait(false);
    }
}
