namespace Gatebreaker.Collector;

/// <summary>
/// How long the writer's commits take, fitted over its recent ones by least squares: a fixed
/// cost a commit (its sync, the transaction) and a cost a unit of weight (an event), apart. An
/// average per event would carry the fixed cost into every event, so that a queue which one or
/// two commits take would look many commits long. The writer adds; any thread predicts.
/// </summary>
public sealed class CommitPace
{
    /// <summary>Commits the fit looks back over: a second or less under load, so it follows the disk.</summary>
    public const int Window = 64;

    private readonly (double Weight, double Ticks)[] recent = new (double, double)[Window];
    private int count;
    private int next;
    private Fit? fit;

    /// <param name="Fixed">Ticks every commit takes, whatever it holds.</param>
    /// <param name="PerWeight">Ticks each unit of weight adds.</param>
    public sealed record Fit(double Fixed, double PerWeight);

    /// <summary>The fit so far; null before the first commit.</summary>
    public Fit? Current => Volatile.Read(ref fit);

    /// <summary>A commit of <paramref name="weight"/> that took <paramref name="ticks"/>.</summary>
    public void Add(long ticks, int weight)
    {
        if (weight <= 0) return;
        recent[next] = (weight, ticks);
        next = (next + 1) % Window;
        count = Math.Min(count + 1, Window);
        Volatile.Write(ref fit, Solve());
    }

    /// <summary>Ticks to commit <paramref name="weight"/> in groups of at most <paramref name="groupWeight"/>; 0 before the first commit.</summary>
    public double Ticks(long weight, int groupWeight)
    {
        if (Current is not { } f || weight <= 0) return 0;
        var commits = (weight + groupWeight - 1) / groupWeight;
        return commits * f.Fixed + weight * f.PerWeight;
    }

    private Fit Solve()
    {
        double w = 0, t = 0;
        for (var i = 0; i < count; i++) (w, t) = (w + recent[i].Weight, t + recent[i].Ticks);
        var (meanWeight, meanTicks) = (w / count, t / count);
        double sww = 0, swt = 0, sw2 = 0, sw2t = 0;
        for (var i = 0; i < count; i++)
        {
            var (dw, dt) = (recent[i].Weight - meanWeight, recent[i].Ticks - meanTicks);
            sww += dw * dw;
            swt += dw * dt;
            sw2 += recent[i].Weight * recent[i].Weight;
            sw2t += recent[i].Weight * recent[i].Ticks;
        }
        // Commits all of about one size say nothing of how the time splits: all of it is taken
        // as the events' (the larger figure for a queue of several commits' worth).
        if (sww < count * 0.01 * meanWeight * meanWeight) return new Fit(0, meanTicks / meanWeight);
        var slope = swt / sww;
        var intercept = meanTicks - slope * meanWeight;
        // Noise can tip either below zero: the other then takes it all.
        if (slope < 0) return new Fit(meanTicks, 0);
        if (intercept < 0) return new Fit(0, sw2t / sw2);
        return new Fit(intercept, slope);
    }
}
