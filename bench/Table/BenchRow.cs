namespace Gatebreaker.Bench.Table;

/// <summary>
/// One figure of the table. <see cref="Goal"/> is shown as text ("&lt;= 1 ms", "ratio &gt;= 0.6");
/// <see cref="Meets"/> is null for a figure shown for scale only. A figure measured in rounds has
/// <see cref="Value"/> its median, with <see cref="Spread"/> (highest less lowest) and the number
/// of <see cref="Rounds"/>; a ratio's <see cref="Anchor"/> names what it was measured against.
/// </summary>
public sealed record BenchRow(string Figure, double Value, string Unit, string? Goal, double? Ratio, bool? Meets)
{
    public double? Spread { get; init; }

    public int? Rounds { get; init; }

    /// <summary>Each round's value, in the order measured (null for a figure measured once).</summary>
    public IReadOnlyList<double>? Values { get; init; }

    /// <summary>The ratio's spread over its rounds (each round's figure over the same round's anchor).</summary>
    public double? RatioSpread { get; init; }

    public string? Anchor { get; init; }

    /// <summary>
    /// For a figure shown for scale: the ratio row measured from the same rounds against an anchor.
    /// The figure moves with the machine as its anchor does, so runs are compared by that ratio.
    /// </summary>
    public string? ComparedBy { get; init; }
}
