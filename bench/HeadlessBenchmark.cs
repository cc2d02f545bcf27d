using System.Diagnostics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using DesktopProgram = Gatebreaker.Desktop.Program;

namespace Gatebreaker.Bench;

/// <summary>
/// A headless run of 10,000 frames of the smoke scene (a small scene) through the command line's
/// own code, start to end, five times over on the same data folder (a player's second start finds
/// the folder too).
/// </summary>
public sealed class HeadlessBenchmark : Benchmark
{
    private const int Frames = 10_000;
    private const int SmokeScene = 9;

    public override string Name => "headless";

    public override string Description => $"the command line's headless run, {Frames:N0} frames of the smoke scene, {Rounds.Default} times";

    public override void Run(BenchTable table)
    {
        var dataDir = Directory.CreateTempSubdirectory("gatebreaker-bench-").FullName;
        try
        {
            string[] args = ["--headless", "--scene", SmokeScene.ToString(), "--data-dir", dataDir, "--frames"];
            // Once first, so that compiling is not counted as run time.
            DesktopProgram.Run([.. args, "100"], TextWriter.Null, TextWriter.Null);
            var pace = new Rounds();
            var runs = Rounds.Of(Rounds.Default, () =>
            {
                pace.Add(Pace.Ms());
                var whole = Stopwatch.StartNew();
                var code = DesktopProgram.Run([.. args, Frames.ToString()], TextWriter.Null, TextWriter.Null);
                whole.Stop();
                if (code != 0) throw new InvalidOperationException($"the headless run failed with exit code {code}");
                return whole.Elapsed.TotalMilliseconds;
            });
            table.Info("headless.machine_pace", pace, "ms");
            table.AtMost("headless.smoke_10k_frames", runs, "ms", 1000, "headless.machine_pace", pace);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
