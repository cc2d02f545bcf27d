using System.Globalization;
using System.Text.Json;

namespace Gatebreaker.Bench.Table;

/// <summary>
/// The rows every benchmark adds to. A figure's name is stable from run to run (lower case, dotted:
/// "scene.0.runner.frames_per_s"), so a JSON file of one run compares with another's. A goal on a
/// ratio judges the ratio (a figure against its baseline measured in the same run), else the value.
/// </summary>
public sealed class BenchTable
{
    private readonly List<BenchRow> rows = [];

    /// <summary>Rows shown for scale by the rounds they were made from, so a ratio row made from the same rounds can claim them.</summary>
    private readonly Dictionary<Rounds, int> scaleRows = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<BenchRow> Rows => rows;

    /// <summary>A figure shown for scale, with no goal.</summary>
    public BenchRow Info(string figure, double value, string unit) =>
        Add(new BenchRow(figure, value, unit, null, null, null));

    public BenchRow AtMost(string figure, double value, string unit, double limit) =>
        Add(new BenchRow(figure, value, unit, $"<= {Goal(limit)} {unit}", null, value <= limit));

    public BenchRow AtLeast(string figure, double value, string unit, double limit) =>
        Add(new BenchRow(figure, value, unit, $">= {Goal(limit)} {unit}", null, value >= limit));

    /// <summary>A figure beside its baseline: the ratio value / baseline is what the goal judges.</summary>
    public BenchRow RatioAtMost(string figure, double value, string unit, double baseline, double limit)
    {
        var ratio = value / baseline;
        return Add(new BenchRow(figure, value, unit, $"ratio <= {Goal(limit)}", ratio, ratio <= limit));
    }

    /// <summary>A figure beside its baseline, shown for scale.</summary>
    public BenchRow RatioInfo(string figure, double value, string unit, double baseline) =>
        Add(new BenchRow(figure, value, unit, null, value / baseline, null));

    /// <summary>A figure measured in rounds, shown for scale.</summary>
    public BenchRow Info(string figure, Rounds values, string unit)
    {
        var row = Add(Measured(new BenchRow(figure, values.Median, unit, null, null, null), values));
        scaleRows.TryAdd(values, rows.Count - 1);
        return row;
    }

    public BenchRow AtMost(string figure, Rounds values, string unit, double limit) =>
        Add(Measured(new BenchRow(figure, values.Median, unit, $"<= {Goal(limit)} {unit}", null, values.Median <= limit), values));

    public BenchRow AtLeast(string figure, Rounds values, string unit, double limit) =>
        Add(Measured(new BenchRow(figure, values.Median, unit, $">= {Goal(limit)} {unit}", null, values.Median >= limit), values));

    /// <summary>
    /// A figure measured in rounds beside its anchor (<paramref name="anchor"/> names the anchor's
    /// figure), each round of it next to a round of the anchor: the goal judges the median of the
    /// rounds' ratios, which holds however busy the machine was as long as both felt it alike.
    /// </summary>
    public BenchRow RatioAtLeast(string figure, Rounds values, string unit, string anchor, Rounds baseline, double limit) =>
        Ratio(figure, values, unit, anchor, baseline, limit, atLeast: true);

    public BenchRow RatioAtMost(string figure, Rounds values, string unit, string anchor, Rounds baseline, double limit) =>
        Ratio(figure, values, unit, anchor, baseline, limit, atLeast: false);

    /// <summary>
    /// A figure in rounds with a goal of its own on its median, shown beside an anchor measured in
    /// the same rounds (the machine's pace, a bare write): the ratio is for scale and for comparing
    /// runs, which agree when it does; the goal judges the figure.
    /// </summary>
    public BenchRow AtMost(string figure, Rounds values, string unit, double limit, string anchor, Rounds baseline) =>
        Beside(AtMostRow(figure, values, unit, limit), values, anchor, baseline);

    public BenchRow AtLeast(string figure, Rounds values, string unit, double limit, string anchor, Rounds baseline) =>
        Beside(new BenchRow(figure, values.Median, unit, $">= {Goal(limit)} {unit}", null, values.Median >= limit), values, anchor, baseline);

    private static BenchRow AtMostRow(string figure, Rounds values, string unit, double limit) =>
        new(figure, values.Median, unit, $"<= {Goal(limit)} {unit}", null, values.Median <= limit);

    private BenchRow Beside(BenchRow row, Rounds values, string anchor, Rounds baseline)
    {
        var ratios = values.Over(baseline);
        return Claim(values, Add(Measured(row with { Ratio = ratios.Median }, values) with { RatioSpread = ratios.Spread, Anchor = anchor }));
    }

    /// <summary>A figure in rounds beside its anchor, shown for scale.</summary>
    public BenchRow RatioInfo(string figure, Rounds values, string unit, string anchor, Rounds baseline)
    {
        var ratios = values.Over(baseline);
        return Claim(values, Add(Measured(new BenchRow(figure, values.Median, unit, null, ratios.Median, null), values) with { RatioSpread = ratios.Spread, Anchor = anchor }));
    }

    private BenchRow Ratio(string figure, Rounds values, string unit, string anchor, Rounds baseline, double limit, bool atLeast)
    {
        var ratios = values.Over(baseline);
        var ratio = ratios.Median;
        var row = new BenchRow(figure, values.Median, unit, $"ratio {(atLeast ? ">=" : "<=")} {Goal(limit)}", ratio, atLeast ? ratio >= limit : ratio <= limit);
        return Claim(values, Add(Measured(row, values) with { RatioSpread = ratios.Spread, Anchor = anchor }));
    }

    /// <summary>The first ratio row made from a scale row's rounds becomes what that row is compared by.</summary>
    private BenchRow Claim(Rounds values, BenchRow ratioRow)
    {
        if (scaleRows.Remove(values, out var index)) rows[index] = rows[index] with { ComparedBy = ratioRow.Figure };
        return ratioRow;
    }

    private static BenchRow Measured(BenchRow row, Rounds values) => row with { Spread = values.Spread, Rounds = values.Count, Values = [.. values.Values] };

    public BenchRow Add(BenchRow row)
    {
        if (rows.Any(r => r.Figure == row.Figure)) throw new InvalidOperationException($"the figure {row.Figure} is in the table twice");
        rows.Add(row);
        // Printed as it comes too, so a long run shows its progress.
        Console.Error.WriteLine($"  {row.Figure} = {Number(row.Value)} {row.Unit}{(row.Rounds is int n ? $" (median of {n}, spread {Number(row.Spread ?? double.NaN)})" : "")}"
            + (row.Ratio is double ratio ? $", ratio {Number(ratio)}{(row.Goal is { } goal ? $" ({goal}: {(row.Meets == true ? "met" : "missed")})" : "")}" : ""));
        return row;
    }

    /// <summary>
    /// The table: a figure measured in rounds shows its median as the value, the spread of its
    /// rounds and how many; a ratio goal ("ratio >= 0.6") judges the ratio column, the figure
    /// over its anchor (named under the table).
    /// </summary>
    public void Print(TextWriter output)
    {
        string[] header = ["figure", "value", "spread", "rounds", "unit", "goal", "ratio", "meets"];
        var cells = rows.Select(r => new[]
        {
            r.Figure, Number(r.Value), r.Spread is double s ? Number(s) : "-", r.Rounds?.ToString(CultureInfo.InvariantCulture) ?? "-",
            r.Unit, r.Goal ?? "-",
            r.Ratio is double q ? RatioText(q) + (r.RatioSpread is double rs ? $" ±{(Math.Abs(q) >= 0.1 ? (rs / 2).ToString("0.00", CultureInfo.InvariantCulture) : Number(rs / 2))}" : "") : "-",
            r.Meets switch { true => "yes", false => "NO", null => "-" },
        }).ToList();
        var widths = header.Select((h, i) => cells.Select(c => c[i].Length).Append(h.Length).Max()).ToArray();
        void Line(string[] c) => output.WriteLine(string.Join("  ", c.Select((s, i) => i is 1 or 2 or 3 or 6 ? s.PadLeft(widths[i]) : s.PadRight(widths[i]))).TrimEnd());
        Line(header);
        foreach (var c in cells) Line(c);
        var anchored = rows.Where(r => r.Anchor is not null).ToList();
        if (anchored.Count == 0) return;
        output.WriteLine();
        output.WriteLine("ratios: each round's figure over its anchor measured beside it in the same run, median of the rounds (± half their spread);");
        output.WriteLine("a ratio goal judges the ratio; beside a goal of its own (\"<= 0.5 ms\") the ratio is for scale and for comparing runs");
        foreach (var r in anchored) output.WriteLine($"  {r.Figure} / {r.Anchor}");
    }

    public void WriteJson(string path)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartArray();
        foreach (var r in rows)
        {
            json.WriteStartObject();
            json.WriteString("figure", r.Figure);
            if (double.IsFinite(r.Value)) json.WriteNumber("value", r.Value);
            else json.WriteNull("value");
            json.WriteString("unit", r.Unit);
            if (r.Goal is null) json.WriteNull("goal");
            else json.WriteString("goal", r.Goal);
            if (r.Ratio is double q && double.IsFinite(q)) json.WriteNumber("ratio", q);
            else json.WriteNull("ratio");
            if (r.Meets is bool m) json.WriteBoolean("meets", m);
            else json.WriteNull("meets");
            // A figure measured once is its own median, of no spread, in one round.
            Number("median", r.Value);
            Number("spread", r.Spread ?? 0);
            json.WriteNumber("rounds", r.Rounds ?? 1);
            if (r.Values is { } values)
            {
                json.WriteStartArray("values");
                foreach (var v in values)
                {
                    if (double.IsFinite(v)) json.WriteNumberValue(v);
                    else json.WriteNullValue();
                }
                json.WriteEndArray();
            }
            if (r.RatioSpread is double ratioSpread && double.IsFinite(ratioSpread)) json.WriteNumber("ratio_spread", ratioSpread);
            if (r.Anchor is not null) json.WriteString("anchor", r.Anchor);
            if (r.ComparedBy is not null) json.WriteString("compared_by", r.ComparedBy);
            json.WriteEndObject();
        }
        json.WriteEndArray();

        void Number(string name, double value)
        {
            if (double.IsFinite(value)) json.WriteNumber(name, value);
            else json.WriteNull(name);
        }
    }

    /// <summary>Two decimals, or three significant figures for a ratio under 0.1 (a figure against the machine's pace).</summary>
    private static string RatioText(double ratio) =>
        Math.Abs(ratio) >= 0.1 || ratio == 0 ? ratio.ToString("0.00", CultureInfo.InvariantCulture) : Number(ratio);

    private static string Goal(double limit) => limit.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>Three significant figures at least, no exponent, invariant culture.</summary>
    public static string Number(double value)
    {
        if (!double.IsFinite(value)) return value.ToString(CultureInfo.InvariantCulture);
        var magnitude = Math.Abs(value);
        if (value == Math.Round(value) && magnitude < 1e15) return value.ToString("0", CultureInfo.InvariantCulture);
        var format = magnitude >= 100 ? "0" : magnitude >= 10 ? "0.0" : magnitude >= 1 ? "0.00" : magnitude >= 0.01 ? "0.0000" : "0.000000";
        return value.ToString(format, CultureInfo.InvariantCulture);
    }
}
