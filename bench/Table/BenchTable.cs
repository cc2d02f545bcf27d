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

    public BenchRow Add(BenchRow row)
    {
        if (rows.Any(r => r.Figure == row.Figure)) throw new InvalidOperationException($"the figure {row.Figure} is in the table twice");
        rows.Add(row);
        // Printed as it comes too, so a long run shows its progress.
        Console.Error.WriteLine($"  {row.Figure} = {Number(row.Value)} {row.Unit}");
        return row;
    }

    public void Print(TextWriter output)
    {
        string[] header = ["figure", "value", "unit", "goal", "ratio", "meets"];
        var cells = rows.Select(r => new[]
        {
            r.Figure, Number(r.Value), r.Unit, r.Goal ?? "-", r.Ratio is double q ? q.ToString("0.00", CultureInfo.InvariantCulture) : "-",
            r.Meets switch { true => "yes", false => "NO", null => "-" },
        }).ToList();
        var widths = header.Select((h, i) => cells.Select(c => c[i].Length).Append(h.Length).Max()).ToArray();
        void Line(string[] c) => output.WriteLine(string.Join("  ", c.Select((s, i) => i is 1 or 4 ? s.PadLeft(widths[i]) : s.PadRight(widths[i]))).TrimEnd());
        Line(header);
        foreach (var c in cells) Line(c);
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
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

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
