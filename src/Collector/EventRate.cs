namespace Gatebreaker.Collector;

/// <summary>
/// Events a game's posts delivered, counted a second at a time over the last minute: what the
/// dashboard shows as events a second. Only a minute of counts is held, whatever the load.
/// </summary>
public sealed class EventRate
{
    public const int WindowSeconds = 60;

    private readonly TimeProvider clock;
    private readonly long started;
    private readonly long[] counts = new long[WindowSeconds];
    private readonly long[] secondOf = new long[WindowSeconds];
    private readonly object gate = new();
    private long total;

    public EventRate(TimeProvider clock)
    {
        this.clock = clock;
        started = Second();
        Array.Fill(secondOf, -1);
    }

    public void Add(int events)
    {
        var now = Second();
        var slot = (int)(now % WindowSeconds);
        lock (gate)
        {
            if (secondOf[slot] != now)
            {
                secondOf[slot] = now;
                counts[slot] = 0;
            }
            counts[slot] += events;
            total += events;
        }
    }

    /// <summary>
    /// The last minute's figures. The second under way is left out (it is not over yet); before
    /// a minute has passed since the start the average is over the whole seconds there were.
    /// </summary>
    public EventRateFigures Read()
    {
        var now = Second();
        var perSecond = new long[WindowSeconds];
        long lastMinute, all;
        lock (gate)
        {
            for (var ago = 1; ago <= WindowSeconds; ago++)
            {
                var second = now - ago;
                var slot = (int)(((second % WindowSeconds) + WindowSeconds) % WindowSeconds);
                if (secondOf[slot] == second) perSecond[WindowSeconds - ago] = counts[slot];
            }
            lastMinute = perSecond.Sum();
            all = total;
        }
        var seconds = Math.Clamp(now - started, 1, WindowSeconds);
        return new EventRateFigures((double)lastMinute / seconds, lastMinute, all, perSecond);
    }

    private long Second() => clock.GetTimestamp() / clock.TimestampFrequency;
}

/// <param name="PerSecond">The average over the last minute's whole seconds.</param>
/// <param name="LastMinute">Events in those seconds.</param>
/// <param name="Total">Events since the collector started.</param>
/// <param name="Seconds">Each of the last 60 whole seconds' events, oldest first.</param>
public sealed record EventRateFigures(double PerSecond, long LastMinute, long Total, IReadOnlyList<long> Seconds);
