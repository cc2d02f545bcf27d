namespace Gatebreaker.Collector;

/// <summary>
/// Keeps a store's background tasks running: a task that fails is logged, counted as down (what
/// /healthz shows) and started again after a backoff that doubles up to half a minute, until the
/// store stops. A failing task never ends the process, nor a stop.
/// </summary>
internal sealed class Supervisor(Action<string> log, CancellationToken stopping)
{
    private static readonly TimeSpan FirstDelay = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

    private readonly Dictionary<string, string> down = [];

    /// <summary>The tasks down just now and why; null while every one runs.</summary>
    public string? Problem
    {
        get
        {
            lock (down) return down.Count == 0 ? null : string.Join("; ", down.Select(d => $"{d.Key} is down ({d.Value})"));
        }
    }

    /// <summary>Runs <paramref name="body"/> until it returns; a throw is a failure, and it is started again.</summary>
    public Task Run(string name, Func<Task> body) => Task.Run(async () =>
    {
        var delay = FirstDelay;
        while (true)
        {
            var ran = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                await body().ConfigureAwait(false);
                return;
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                lock (down) down[name] = e.Message;
                // A task that ran a good while before it failed starts again soon.
                if (ran.Elapsed > TimeSpan.FromMinutes(1)) delay = FirstDelay;
                log($"collector: {name} failed: {e.GetType().Name}: {e.Message}; started again in {delay.TotalSeconds:0.##} s");
            }
            try
            {
                await Task.Delay(delay, stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxDelay.Ticks));
            lock (down) down.Remove(name);
            log($"collector: {name} started again");
        }
    });
}
