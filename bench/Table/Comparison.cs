using System.Globalization;
using System.Text.Json;

namespace Gatebreaker.Bench.Table;

/// <summary>
/// Two runs' JSON files side by side, row by row: they agree on a figure when its goal is met in
/// both or missed in both, and, for a figure measured in rounds, when the two medians lie no
/// further apart than the larger of the two spreads. A figure measured against an anchor is
/// compared by its ratio, and the anchor itself not at all: both are meant to move with the
/// machine, and the ratio is what stays; so is a figure shown for scale whose ratio to an anchor,
/// made from the same rounds, is a row of its own. A figure measured once (a count, a size, a yes or no) is
/// judged by its goal alone.
/// </summary>
public static class Comparison
{
    /// <summary>One figure as a run's file holds it.</summary>
    public sealed record Row(string Figure, double? Median, double Spread, int Rounds, string Unit, string? Goal, double? Ratio, double? RatioSpread, bool? Meets, string? Anchor = null, string? ComparedBy = null);

    /// <summary>A figure on which the two runs differ, and how.</summary>
    public sealed record Disagreement(string Figure, string Why);

    /// <summary>The rows of a file written by <c>--json</c>; a clear error names the file and the entry that is wrong.</summary>
    public static List<Row> Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not JSON (line {e.LineNumber + 1}: {e.Message})");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{path}: not an array of rows, as --json writes");
            var rows = new List<Row>();
            var index = 0;
            foreach (var e in document.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("figure", out var figure) || figure.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: row {index} has no \"figure\"");
                var name = figure.GetString()!;
                double? Number(string property) => e.TryGetProperty(property, out var p) ? p.ValueKind switch
                {
                    JsonValueKind.Number => p.GetDouble(),
                    JsonValueKind.Null => null,
                    _ => throw new InvalidDataException($"{path}: row {index} ({name}): \"{property}\" is not a number"),
                } : null;
                string? Text(string property) => e.TryGetProperty(property, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                bool? meets = e.TryGetProperty("meets", out var m) && m.ValueKind is JsonValueKind.True or JsonValueKind.False ? m.GetBoolean() : null;
                // Files from before rounds were kept: every figure was one measurement.
                rows.Add(new Row(name, Number("median") ?? Number("value"), Number("spread") ?? 0, (int)(Number("rounds") ?? 1),
                    Text("unit") ?? "", Text("goal"), Number("ratio"), Number("ratio_spread"), meets, Text("anchor"), Text("compared_by")));
                index++;
            }
            return rows;
        }
    }

    /// <summary>Where the two runs differ, figure by figure in the first run's order, then the figures only the second has.</summary>
    public static List<Disagreement> Compare(IReadOnlyList<Row> a, IReadOnlyList<Row> b)
    {
        var inB = b.ToDictionary(r => r.Figure);
        var inA = a.Select(r => r.Figure).ToHashSet();
        var anchors = a.Concat(b).Select(r => r.Anchor).OfType<string>().ToHashSet();
        var found = new List<Disagreement>();
        foreach (var x in a)
        {
            if (!inB.TryGetValue(x.Figure, out var y))
            {
                found.Add(new Disagreement(x.Figure, "only in the first run"));
                continue;
            }
            if (x.Meets != y.Meets) found.Add(new Disagreement(x.Figure, $"goal {x.Goal ?? y.Goal}: {Verdict(x.Meets)} in the first run, {Verdict(y.Meets)} in the second"));
            var byRatio = x.Anchor is not null || x.ComparedBy is not null || anchors.Contains(x.Figure);
            if (!byRatio && x.Rounds > 1 && y.Rounds > 1 && Apart(x.Median, x.Spread, y.Median, y.Spread) is { } apart)
                found.Add(new Disagreement(x.Figure, $"medians {apart} {x.Unit}"));
            if (x.Rounds > 1 && y.Rounds > 1 && x.RatioSpread is double rx && y.RatioSpread is double ry && Apart(x.Ratio, rx, y.Ratio, ry) is { } ratioApart)
                found.Add(new Disagreement(x.Figure, $"ratios {ratioApart}"));
        }
        found.AddRange(b.Where(r => !inA.Contains(r.Figure)).Select(r => new Disagreement(r.Figure, "only in the second run")));
        return found;
    }

    /// <summary>Null when the two lie within the larger spread of each other, else how far apart they are.</summary>
    private static string? Apart(double? x, double spreadX, double? y, double spreadY)
    {
        if (x is not double p || y is not double q) return x == y ? null : $"{Show(x)} and {Show(y)}: one is not a number";
        var allowed = Math.Max(spreadX, spreadY);
        return Math.Abs(p - q) <= allowed ? null
            : $"{Show(p)} (spread {Show(spreadX)}) and {Show(q)} (spread {Show(spreadY)}) lie {Show(Math.Abs(p - q))} apart, more than the larger spread {Show(allowed)}";
    }

    private static string Verdict(bool? meets) => meets switch { true => "met", false => "missed", null => "not judged" };

    private static string Show(double? value) => value is double v ? BenchTable.Number(v) : "none";

    /// <summary>
    /// `bench --compare A.json B.json`: prints every figure judged in both runs beside each other and
    /// then what disagrees; the exit code is 0 when they agree on everything, 1 when not, 2 for a bad file.
    /// </summary>
    public static int Run(string first, string second, TextWriter output, TextWriter errors)
    {
        List<Row> a, b;
        try
        {
            a = Read(first);
            b = Read(second);
        }
        catch (InvalidDataException e)
        {
            errors.WriteLine($"bench: {e.Message}");
            return 2;
        }
        var inB = b.ToDictionary(r => r.Figure);
        var disagreements = Compare(a, b);
        var differs = disagreements.Select(d => d.Figure).ToHashSet();
        string[] header = ["figure", "first", "second", "goal", "first meets", "second meets", "agree"];
        var cells = a.Where(r => inB.ContainsKey(r.Figure) && (r.Rounds > 1 || r.Meets is not null)).Select(x =>
        {
            var y = inB[x.Figure];
            return new[] { x.Figure, Cell(x), Cell(y), x.Goal ?? "-", Verdict(x.Meets), Verdict(y.Meets), differs.Contains(x.Figure) ? "NO" : "yes" };
        }).ToList();
        var widths = header.Select((h, i) => cells.Select(c => c[i].Length).Append(h.Length).Max()).ToArray();
        void Line(string[] c) => output.WriteLine(string.Join("  ", c.Select((s, i) => s.PadRight(widths[i]))).TrimEnd());
        Line(header);
        foreach (var c in cells) Line(c);
        output.WriteLine();
        var judged = a.Count(r => r.Meets is not null && inB.ContainsKey(r.Figure));
        var anchors = a.Concat(b).Select(r => r.Anchor).OfType<string>().ToHashSet();
        var inRounds = a.Count(r => r.Rounds > 1 && inB.TryGetValue(r.Figure, out var y) && y.Rounds > 1);
        var byRatio = a.Count(r => r.Rounds > 1 && (r.Anchor is not null || r.ComparedBy is not null || anchors.Contains(r.Figure)));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{judged} goals judged in both, {inRounds} figures in rounds in both ({byRatio} of them anchors or against one, compared by their ratios): {(disagreements.Count == 0 ? "the runs agree on every one" : $"{disagreements.Count} disagreements")}"));
        foreach (var d in disagreements) output.WriteLine($"  {d.Figure}: {d.Why}");
        return disagreements.Count == 0 ? 0 : 1;
    }

    private static string Cell(Row r)
    {
        var value = r.Rounds > 1 ? $"{Show(r.Median)} (spread {Show(r.Spread)})" : Show(r.Median);
        if (r.Ratio is double q) value += $" (ratio {q.ToString("0.00", CultureInfo.InvariantCulture)}{(r.RatioSpread is double s ? $" ±{(s / 2).ToString("0.00", CultureInfo.InvariantCulture)}" : "")})";
        return value;
    }
}
