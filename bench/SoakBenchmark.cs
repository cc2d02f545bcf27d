/*
 * Runs one soak through SoakRun and turns its result into table rows, sending progress and problem
 * lines to standard error. Goals judge game time, memory growth, problems and scene errors; the
 * other rows are for scale.
 */
using Gatebreaker.Bench.Table;
using Gatebreaker.Rigs.Soak;

namespace Gatebreaker.Bench;

/// <summary>The soak: one hour of game time cycling every scene with its bot at full speed (<see cref="SoakRun"/>).</summary>
public sealed class SoakBenchmark : Benchmark
{
    /// <summary>
    /// The 1 h goal in Run is a separate literal, so change the two together.
    /// </summary>
    private const double GameSeconds = 3600;
    private const double SecondsPerScene = 60;

    public override string Name => "soak";

    public override string Description => $"{GameSeconds / 3600:0} h of game time, every scene with its bot for {SecondsPerScene:0} s in turn, at full speed";

    public override void Run(BenchTable table)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var result = SoakRun.Run(GameSeconds, SecondsPerScene, progress: line => Console.Error.WriteLine($"  {line}"));
        // Only the first 20 problems are printed, but the goal below counts them all: 35 problems
        // print 20 lines and report 35.
        foreach (var problem in result.Problems.Take(20)) Console.Error.WriteLine($"  soak: {problem}");
        table.AtLeast("soak.game_time", result.GameSeconds / 3600, "h", 1);
        table.Info("soak.cycles", result.Cycles, "cycles");
        table.Info("soak.wall_time", wall.Elapsed.TotalSeconds, "s");
        table.Info("soak.memory_after_first_cycle", result.MemoryAfterFirstCycle / 1048576.0, "MB");
        // Growth is a fraction: 0.04 becomes 4 % and meets the goal.
        table.AtMost("soak.memory_growth", result.MemoryGrowth * 100, "%", 5);
        table.AtMost("soak.leaks_and_faults", result.Problems.Count, "problems", 0);
        table.AtMost("soak.scene_errors", result.SceneErrors, "errors", 0);
    }
}
