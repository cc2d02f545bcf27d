using System.Diagnostics;
using System.Globalization;
using Gatebreaker.Bench.Table;
using Gatebreaker.Game.Bots;
using Gatebreaker.Rigs.Soak;

namespace Gatebreaker.Bench;

/// <summary>
/// Every bot on its own for 200,000 s of game time (about 55 hours of play), each in a process of
/// its own (<see cref="BotSoak"/>, in the rigs), all at once: resident memory at the end against its value
/// after the first game hour. The four take about a minute side by side.
/// </summary>
public sealed class BotSoakBenchmark : Benchmark
{
    private const double GameSeconds = 200_000;
    private const double GrowthGoalPercent = 10;

    // The menu's bot tours the modes from the home scene and then stays in the menu.
    private static readonly (string Bot, int Scene)[] Runs = [.. BotRegistry.Shipped().Plays.Select(p => (p.Bot, p.Scene)).Append(("menu", 0))];

    public override string Name => "soak-bots";

    public override string Description => $"each bot ({string.Join(", ", Runs.Select(r => r.Bot))}) alone for {GameSeconds:N0} s of game time in its own process, headless at full speed: resident memory at the end against after the first hour";

    public override void Run(BenchTable table)
    {
        var wall = Stopwatch.StartNew();
        var runs = Runs.Select(r => (r.Bot, Result: Task.Run(() => Child(r.Bot, r.Scene)))).ToList();
        foreach (var (bot, result) in runs)
        {
            var (hour, end) = result.Result;
            var name = bot.Split(':')[0];
            table.Info($"soak.{name}.resident_after_first_hour", hour.Resident, "MB");
            table.Info($"soak.{name}.resident_at_end", end.Resident, "MB");
            table.AtMost($"soak.{name}.resident_growth", (end.Resident - hour.Resident) / hour.Resident * 100, "%", GrowthGoalPercent);
            table.Info($"soak.{name}.managed_growth", end.Managed - hour.Managed, "MB");
            table.AtMost($"soak.{name}.scene_errors", end.SceneErrors, "errors", 0);
        }
        table.Info("soak.bots.wall_time", wall.Elapsed.TotalSeconds, "s");
    }

    private readonly record struct Sample(double Resident, double Managed, double SceneErrors);

    private static (Sample Hour, Sample End) Child(string bot, int scene)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gatebreaker.Rigs.dll"));
        foreach (var a in new[] { BotSoak.Flag, bot, scene.ToString(CultureInfo.InvariantCulture), GameSeconds.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line) Console.Error.WriteLine($"  {bot}: {line}");
        };
        process.BeginErrorReadLine();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        process.WaitForExit();
        if (process.ExitCode != 0 || lines.Length != 2)
            throw new InvalidOperationException($"the soak of {bot} failed ({process.ExitCode}): {string.Join(" / ", lines)}");
        foreach (var line in lines) Console.Error.WriteLine($"  {bot}: {line}");
        return (Parse(lines[0]), Parse(lines[1]));
    }

    // "at_s T resident_mb R managed_mb M scene_errors E"
    private static Sample Parse(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        double Word(string name) => double.Parse(words[Array.IndexOf(words, name) + 1], CultureInfo.InvariantCulture);
        return new Sample(Word("resident_mb"), Word("managed_mb"), Word("scene_errors"));
    }
}
