// Benchmarks: `dotnet run -c Release --project bench/Bench -- [name ...]`. Each prints its figures and its goal.
using Gatebreaker.Bench;

if (args.Length == 0)
{
    Console.Error.WriteLine("name one or more benchmarks to run, for example: physics");
    return 2;
}
foreach (var name in args)
{
    switch (name)
    {
        case "physics": PhysicsBenchmark.Run(); break;
        default:
            Console.Error.WriteLine($"unknown benchmark '{name}'");
            return 2;
    }
}
return 0;
