// Benchmarks: `dotnet run -c Release --project bench/Bench -- [name ...]`. Each prints its figures and its goal.
using Gatebreaker.Bench;

var all = new[] { "headless" };
foreach (var name in args.Length > 0 ? args : all)
{
    switch (name)
    {
        case "headless": HeadlessBenchmark.Run(); break;
        default: Console.Error.WriteLine($"unknown benchmark \"{name}\" (the benchmarks are {string.Join(", ", all)})"); return 1;
    }
}
return 0;
