// `dotnet run -c Release --project bench -- [NAME ...] [--json FILE] [--list]`: runs the named
// benchmarks (all that run by default when none is named) and prints one table of figures.
// `--compare A.json B.json` says whether two runs' files agree on every goal and median.
using Gatebreaker.Bench.Table;

if (args.Length > 0 && args[0] == "--compare")
{
    if (args.Length != 3)
    {
        Console.Error.WriteLine("bench: --compare needs two files written by --json, and nothing else");
        return 2;
    }
    return Comparison.Run(args[1], args[2], Console.Out, Console.Error);
}

var all = Benchmark.All();
var names = new List<string>();
string? jsonPath = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following argument, which ++i consumes; a trailing --json falls to the
        // next case.
        case "--json" when i + 1 < args.Length: jsonPath = args[++i]; break;
        case "--json":
            Console.Error.WriteLine("bench: --json needs a file");
            return 2;
        case "--list":
            foreach (var b in all) Console.WriteLine($"{b.Name,-12} {(b.RunsByDefault ? "" : "(only when named) ")}{b.Description}");
            return 0;
        // Mistyped options land here too and are rejected below as unknown benchmarks.
        default: names.Add(args[i]); break;
    }
}
var unknown = names.Where(n => all.All(b => b.Name != n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"bench: unknown benchmark {string.Join(", ", unknown)}: the benchmarks are {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}
// Filtering the full list keeps its order and runs a name given twice only once.
var chosen = names.Count > 0 ? all.Where(b => names.Contains(b.Name)).ToList() : all.Where(b => b.RunsByDefault).ToList();

var table = new BenchTable();
foreach (var benchmark in chosen)
{
    if (benchmark.CannotRunBecause is { } why)
    {
        Console.Error.WriteLine($"{benchmark.Name}: skipped ({why})");
        continue;
    }
    Console.Error.WriteLine($"{benchmark.Name}: {benchmark.Description}");
    try
    {
        benchmark.Run(table);
    }
    catch (Exception e)
    {
        // One benchmark that breaks must not cost the figures of the others: it is named, with
        // why, and counted as a missed goal.
        Console.Error.WriteLine($"{benchmark.Name}: failed: {e}");
        table.AtMost($"{benchmark.Name}.failed", 1, "failures", 0);
    }
}
Console.WriteLine();
table.Print(Console.Out);
if (jsonPath is not null) table.WriteJson(jsonPath);
return table.Rows.Any(r => r.Meets == false) ? 1 : 0;
