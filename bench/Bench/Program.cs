// Benchmarks: `dotnet run -c Release --project bench/Bench -- [name ...]`. Each prints its figures and its goal.
using Gatebreaker.Bench;

var chosen = args.Length > 0 ? args : ["window"];
foreach (var name in chosen)
{
    switch (name)
    {
        case "window": WindowBenchmark.Run(); break;
        default: Console.Error.WriteLine($"no benchmark named {name}"); return 64;
    }
}
return 0;
