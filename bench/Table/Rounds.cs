namespace Gatebreaker.Bench.Table;

/// <summary>
/// One figure measured in several rounds. On a shared machine a round swings with whatever else
/// runs, so a figure is the median of its rounds, shown with their spread (highest less lowest),
/// and goals judge the median.
/// </summary>
public sealed class Rounds
{
    public const int Default = 5;

    private readonly List<double> values = [];

    public Rounds() { }

    public Rounds(IEnumerable<double> values) => this.values.AddRange(values);

    public IReadOnlyList<double> Values => values;

    public int Count => values.Count;

    public void Add(double value) => values.Add(value);

    public double Median
    {
        get
        {
            if (values.Count == 0) return double.NaN;
            var sorted = values.Order().ToArray();
            var mid = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        }
    }

    public double Spread => values.Count == 0 ? double.NaN : values.Max() - values.Min();

    /// <summary>Each round's value over the same round's baseline: a figure against an anchor measured beside it.</summary>
    public Rounds Over(Rounds baseline)
    {
        if (baseline.Count != Count) throw new ArgumentException($"{Count} rounds against {baseline.Count} of the baseline");
        return new Rounds(values.Zip(baseline.values, (v, b) => v / b));
    }

    /// <summary>Runs <paramref name="measure"/> <paramref name="rounds"/> times.</summary>
    public static Rounds Of(int rounds, Func<double> measure) => new(Enumerable.Range(0, rounds).Select(_ => measure()));

    /// <summary>
    /// Several figures measured by turns: each round runs every measure once, in the order given,
    /// so a figure and its anchor meet the same moments of a shared machine. The result holds one
    /// <see cref="Rounds"/> per measure, in the same order.
    /// </summary>
    public static Rounds[] ByTurns(int rounds, params Func<double>[] measures)
    {
        var results = measures.Select(_ => new Rounds()).ToArray();
        for (var round = 0; round < rounds; round++)
            for (var i = 0; i < measures.Length; i++) results[i].Add(measures[i]());
        return results;
    }

    /// <summary>The lowest and highest round (NaN when there is none).</summary>
    public (double Low, double High) Range => values.Count == 0 ? (double.NaN, double.NaN) : (values.Min(), values.Max());
}
