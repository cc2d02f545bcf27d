namespace Gatebreaker.Bench.Table;

/// <summary>
/// One figure of the table. <see cref="Goal"/> is shown as text ("&lt;= 1 ms", "ratio &lt;= 1.5");
/// <see cref="Meets"/> is null for a figure shown for scale only.
/// </summary>
public sealed record BenchRow(string Figure, double Value, string Unit, string? Goal, double? Ratio, bool? Meets);
