using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Polly;
using Polly.Retry;
using Polly.Timeout;

namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// Delivers the outbox in the background: batches of pending events, oldest first, posted as
/// JSON. An endpoint that is down, times out or answers 5xx or 429 is retried with exponential
/// backoff and jitter until it takes the batch, or, for a batch it answers 5xx for longer than
/// <see cref="DeliveryOptions.GiveUpAfter"/>, until that time is up; a 2xx answer marks the batch
/// delivered; any other answer, or that time running out, sets the batch aside in the outbox with
/// one log line, and the next batch goes. A batch
/// sent again carries the same ids, and the receiver drops the repeats. Its log lines reach the
/// game's log on the main thread, through <see cref="DeliverPending"/>.
/// </summary>
public sealed class OutboxSender : IMainThreadPump, IDisposable
{
    private readonly DeliveryQueue queue;
    private readonly DeliveryOptions options;
    private readonly IWarningLog log;
    private readonly TimeProvider clock;
    private readonly HttpClient http;
    private readonly ResiliencePipeline<HttpResponseMessage> pipeline;
    private readonly ConcurrentQueue<string> messages = new();
    private readonly List<string> skipped = [];
    private readonly CancellationTokenSource drain = new();
    private readonly CancellationTokenSource halt = new();
    private readonly ConcurrentQueue<TaskCompletionSource<PlayDataErasure>> erasures = new();
    // Installs the collector erased in this run: events of theirs kept after the request are never sent.
    private readonly HashSet<string> erased = new(StringComparer.Ordinal);
    private Task? loop;
    private volatile bool failing;
    private DateTimeOffset? serverErrorSince;
    private volatile bool drained;
    private bool released;
    private long delivered;
    private long setAside;

    public OutboxSender(DeliveryQueue queue, DeliveryOptions options, IWarningLog log, TimeProvider? clock = null)
    {
        this.queue = queue;
        this.options = options;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        var handler = options.Handler ?? DeliveryOptions.HandlerFor(options.Endpoint, options.AttemptTimeout);
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                    .Handle<HttpRequestException>()
                    .Handle<IOException>()
                    .Handle<TimeoutRejectedException>()
                    .HandleResult(r => IsTransient(r.StatusCode) && !GivenUp(r.StatusCode)),
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = options.FirstRetryDelay,
                MaxDelay = options.MaxRetryDelay,
                // Nothing is given up: the batch waits in the outbox for as long as it takes.
                MaxRetryAttempts = int.MaxValue,
                DelayGenerator = args => ValueTask.FromResult(RetryAfter(args.Outcome.Result)),
                OnRetry = args =>
                {
                    NoteFailure(args.Outcome.Result is { } r ? $"answer {(int)r.StatusCode}" : args.Outcome.Exception?.Message ?? "no answer");
                    return default;
                },
            })
            .AddTimeout(options.AttemptTimeout)
            .Build();
    }

    /// <summary>Events delivered by this sender so far.</summary>
    public long Delivered => Interlocked.Read(ref delivered);

    /// <summary>Events set aside after a refusal so far.</summary>
    public long SetAside => Interlocked.Read(ref setAside);

    public void Start()
    {
        if (loop is not null) throw new InvalidOperationException("the sender is already running");
        loop = Task.Run(RunAsync);
    }

    /// <summary>
    /// Sends what is left for at most <paramref name="budget"/>, then stops; whatever is still
    /// pending is sent at the next start. Returns true when everything had been handled.
    /// </summary>
    public bool Stop(TimeSpan budget)
    {
        var running = loop;
        if (running is null) return true;
        if (released) return drained;
        drain.Cancel();
        // Most of the budget for the last batches, the rest for an attempt under way to give up.
        var done = running.Wait(budget * 0.8);
        if (!done)
        {
            halt.Cancel();
            done = running.Wait(budget * 0.2);
        }
        if (done) Release();
        // An attempt that outlives the budget is abandoned with the process; its batch stays pending.
        DeliverPending();
        return drained;
    }

    /// <summary>
    /// Stops at once if still running (what is pending stays for the next start) and lets go of
    /// the delivery record and the connections; an attempt still under way keeps them, as after
    /// <see cref="Stop"/>, and ends with the process.
    /// </summary>
    public void Dispose()
    {
        if (loop is { IsCompleted: false }) Stop(TimeSpan.Zero);
        else Release();
    }

    private void Release()
    {
        if (released) return;
        released = true;
        queue.Dispose();
        http.Dispose();
        drain.Dispose();
        halt.Dispose();
    }

    /// <summary>
    /// Asks the collector to erase this install's events, between batches on the sender's own
    /// thread, whatever the player's answer on sharing: what waits undelivered is dropped first
    /// (so none of it follows the request), then the request goes with the install's secret.
    /// Completes with the outcome; a request the sender stops before is answered as not sent.
    /// </summary>
    public Task<PlayDataErasure> EraseAsync()
    {
        var done = new TaskCompletionSource<PlayDataErasure>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (loop is null || loop.IsCompleted) done.SetResult(new PlayDataErasure(false, 0, "DELIVERY IS STOPPED: TRY AGAIN LATER"));
        else erasures.Enqueue(done);
        return done.Task;
    }

    private async Task EraseWaiting()
    {
        while (erasures.TryDequeue(out var done))
        {
            try
            {
                done.SetResult(await Erase());
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                done.SetResult(new PlayDataErasure(false, 0, "NOT ERASED: " + e.Message));
            }
        }
    }

    private async Task<PlayDataErasure> Erase()
    {
        queue.Withhold(clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (options.Install is not { } install) return new PlayDataErasure(false, 0, "NOT ERASED: THIS COPY HAS NO INSTALL ID");
        var (id, secret) = (install.Id, install.Secret);
        using var request = new HttpRequestMessage(HttpMethod.Post, options.EraseAddress)
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["install"] = id, ["proof"] = secret }),
                System.Text.Encoding.UTF8, "application/json"),
        };
        if (options.Key is { Length: > 0 } key) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(halt.Token);
        limit.CancelAfter(options.EraseTimeout);
        HttpResponseMessage answer;
        try
        {
            answer = await http.SendAsync(request, limit.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || e is OperationCanceledException && !halt.IsCancellationRequested)
        {
            messages.Enqueue($"analytics erase request to {options.ShownEndpoint} failed: {Files.Printable.Escape(e.Message)}");
            return new PlayDataErasure(false, 0, "NOT ERASED: THE COLLECTOR CANNOT BE REACHED");
        }
        using (answer)
        {
            var code = (int)answer.StatusCode;
            if (answer.IsSuccessStatusCode)
            {
                long count = 0;
                try
                {
                    using var body = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync(limit.Token));
                    if (body.RootElement.TryGetProperty("erased", out var n) && n.TryGetInt64(out var said)) count = said;
                }
                catch (System.Text.Json.JsonException)
                {
                }
                erased.Add(id);
                messages.Enqueue($"analytics: the collector at {options.ShownEndpoint} erased this install's {count} events");
                return new PlayDataErasure(true, count, $"ERASED: {count} EVENT{(count == 1 ? "" : "S")}");
            }
            messages.Enqueue($"analytics erase request to {options.ShownEndpoint} refused with {code} {Files.Printable.Escape(answer.ReasonPhrase)}");
            return new PlayDataErasure(false, 0, code switch
            {
                403 => "NOT ERASED: THE COLLECTOR DID NOT TAKE THIS COPY'S PROOF",
                404 => "NOT ERASED: THE COLLECTOR CANNOT ERASE",
                >= 500 or 429 => "NOT ERASED: THE COLLECTOR IS BUSY, TRY AGAIN LATER",
                _ => $"NOT ERASED: THE COLLECTOR ANSWERED {code}",
            });
        }
    }

    public void DeliverPending()
    {
        while (messages.TryDequeue(out var line)) log.Warning(line);
    }

    private async Task RunAsync()
    {
        try
        {
            while (!halt.IsCancellationRequested)
            {
                await EraseWaiting();
                if (options.Consent is { Choice: not ConsentChoice.Yes } consent)
                {
                    // Nothing leaves before a yes; a no drops what waits, so a later yes sends only what came after it.
                    if (consent.Choice == ConsentChoice.No) queue.Withhold(clock.GetUtcNow().ToUnixTimeMilliseconds());
                    if (drain.IsCancellationRequested)
                    {
                        drained = true;
                        return;
                    }
                    await Idle();
                    continue;
                }
                var batch = queue.Next(options.BatchSize, clock.GetUtcNow().ToUnixTimeMilliseconds(), skipped);
                if (skipped.Count > 0)
                {
                    Interlocked.Add(ref setAside, skipped.Count);
                    foreach (var line in skipped) messages.Enqueue(line);
                    skipped.Clear();
                }
                if (erased.Count > 0 && batch.Count > 0 && Unerased(batch) is var kept && kept.Count < batch.Count)
                {
                    if (kept.Count == 0)
                    {
                        var run = batch.TakeWhile(b => b.Event.Install is { } i && erased.Contains(i)).ToList();
                        queue.Record(run[0].Seq, run[^1].Seq, DeliveryQueue.Withheld, 0, clock.GetUtcNow().ToUnixTimeMilliseconds());
                        continue;
                    }
                    batch = kept;
                }
                if (batch.Count == 0)
                {
                    if (drain.IsCancellationRequested)
                    {
                        drained = true;
                        return;
                    }
                    await Idle();
                    continue;
                }
                await Deliver(batch);
            }
        }
        catch (OperationCanceledException) when (halt.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            messages.Enqueue($"analytics delivery stopped: {e.Message}; pending events are sent at the next start");
        }
        while (erasures.TryDequeue(out var waiting)) waiting.TrySetResult(new PlayDataErasure(false, 0, "DELIVERY STOPPED: TRY AGAIN AT THE NEXT START"));
    }

    private async Task Idle()
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(drain.Token, halt.Token);
        try
        {
            await Task.Delay(options.IdlePoll, clock, either.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Deliver(IReadOnlyList<(long Seq, OutboxEvent Event)> batch)
    {
        serverErrorSince = null;
        // Only this install's own events carry its lock: events kept under an id since renewed go without.
        var install = options.Install;
        var body = EventJson.Batch([.. batch.Select(b => install is not null && b.Event.Install == install.Id ? b.Event with { EraseLock = install.Lock } : b.Event)]);
        using var answer = await pipeline.ExecuteAsync(async token =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, options.EventsAddress)
            {
                Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
            };
            if (options.Key is { Length: > 0 } key) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
        }, halt.Token);

        var first = batch[0].Seq;
        var last = batch[^1].Seq;
        var code = (int)answer.StatusCode;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (answer.IsSuccessStatusCode)
        {
            queue.Record(first, last, DeliveryQueue.Delivered, code, now);
            Interlocked.Add(ref delivered, batch.Count);
            if (failing)
            {
                failing = false;
                messages.Enqueue($"analytics delivery to {options.ShownEndpoint} works again");
            }
            return;
        }
        queue.Record(first, last, DeliveryQueue.SetAside, code, now);
        Interlocked.Add(ref setAside, batch.Count);
        if (code >= 500)
        {
            messages.Enqueue(
                $"analytics delivery to {options.ShownEndpoint} failed a batch of {batch.Count} events with {code} {answer.ReasonPhrase} " +
                $"for {Shown(options.GiveUpAfter)}; set it aside in the outbox and went on with the next");
            return;
        }
        messages.Enqueue(
            $"analytics delivery to {options.ShownEndpoint} refused a batch of {batch.Count} events with {code} {Files.Printable.Escape(answer.ReasonPhrase)}; " +
            "set it aside in the outbox and went on with the next");
    }

    /// <summary>The batch's lead up to its first event of an erased install.</summary>
    private IReadOnlyList<(long Seq, OutboxEvent Event)> Unerased(IReadOnlyList<(long Seq, OutboxEvent Event)> batch) =>
        [.. batch.TakeWhile(b => b.Event.Install is not { } i || !erased.Contains(i))];

    private void NoteFailure(string reason)
    {
        if (failing) return;
        failing = true;
        messages.Enqueue($"analytics delivery to {options.ShownEndpoint} failing ({reason}); retrying with backoff, the events wait in the outbox");
    }

    /// <summary>Whether this batch's 5xx answers have lasted their time (the first one starts it).</summary>
    private bool GivenUp(HttpStatusCode code)
    {
        if ((int)code < 500) return false;
        var now = clock.GetUtcNow();
        serverErrorSince ??= now;
        return now - serverErrorSince.Value >= options.GiveUpAfter;
    }

    private static string Shown(TimeSpan time) =>
        time >= TimeSpan.FromHours(1) ? $"{time.TotalHours:0.#} hours" : time >= TimeSpan.FromMinutes(1) ? $"{time.TotalMinutes:0.#} minutes" : $"{time.TotalSeconds:0.#} s";

    private static bool IsTransient(HttpStatusCode code) =>
        code is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout || (int)code >= 500;

    /// <summary>A 429 or 503's Retry-After, within the longest delay; null leaves the backoff's own.</summary>
    private TimeSpan? RetryAfter(HttpResponseMessage? answer)
    {
        var header = answer?.Headers.RetryAfter;
        var wait = header?.Delta ?? (header?.Date is { } at ? at - clock.GetUtcNow() : null);
        if (wait is not { } w) return null;
        return w < TimeSpan.Zero ? TimeSpan.Zero : w > options.MaxRetryDelay ? options.MaxRetryDelay : w;
    }
}
