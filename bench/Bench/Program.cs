// Benchmarks: `dotnet run -c Release --project bench/Bench -- [name ...]`. Each prints its figures and its goal.
Console.WriteLine("no benchmarks yet");
