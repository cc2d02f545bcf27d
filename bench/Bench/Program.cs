// Benchmarks: `dotnet run -c Release --project bench/Bench -- [name ...]`. Each prints its figures and its goal.
// The window benchmark needs a display (run it under xvfb-run); the others run anywhere.
using Gatebreaker.Bench;

var names = args.Length > 0 ? args : ["store", "outbox", "frame", "physics", "headless", "chart"];
var exitCode = 0;
foreach (var name in names)
{
    switch (name)
    {
        case "store": StoreBenchmark.Run(); break;
        case "outbox": OutboxBenchmark.Run(); break;
        case "frame": FrameBenchmark.Run(); break;
        case "physics": PhysicsBenchmark.Run(); break;
        case "headless": HeadlessBenchmark.Run(); break;
        case "window": WindowBenchmark.Run(); break;
        case "chart": ChartTimingBenchmark.Run(); break;
        default:
            Console.Error.WriteLine($"unknown benchmark \"{name}\"");
            exitCode = 2;
            break;
    }
}
return exitCode;
