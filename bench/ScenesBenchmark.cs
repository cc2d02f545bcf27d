using System.Diagnostics;
using Gatebreaker.Bench.Rigs;
using Gatebreaker.Bench.Table;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Bench;

/// <summary>
/// Reading and checking the content folder, then for every scene of the build list: its first load
/// into a world, a reload as a new attempt makes one (mean and slowest of many), and the managed
/// memory the loaded scene holds.
/// </summary>
public sealed class ScenesBenchmark : Benchmark
{
    private const int Reloads = 60;

    public override string Name => "scenes";

    public override string Description => $"content read and checked; each scene's load, then {Rounds.Default} rounds of {Reloads} reloads and the new scene's first frame, and memory, headless";

    public override void Run(BenchTable table)
    {
        Timing.WarmUp(() => GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog()), rounds: 2);
        var readPace = new Rounds();
        var read = Rounds.Of(Rounds.Default, () =>
        {
            readPace.Add(Pace.Ms());
            var start = Stopwatch.GetTimestamp();
            GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        });
        table.Info("content.machine_pace", readPace, "ms");
        table.RatioInfo("content.read_and_check", read, "ms", "content.machine_pace", readPace);

        // One scene at a time, its rounds back to back: with every scene's world held at once the
        // collections a reload meets would walk all of them, which no game run has.
        foreach (var entry in PlayRig.Content.BuildList)
        {
            var scene = entry.Index;
            var before = GC.GetTotalMemory(forceFullCollection: true);
            using var rig = new PlayRig(scene, bot: null);
            rig.Frame();
            var held = GC.GetTotalMemory(forceFullCollection: true) - before;
            // The first reloads compile the build path; measure once it is warm, with frames between as in play.
            Timing.WarmUp(() => { for (var i = 0; i < 20; i++) Reload(rig); }, rounds: 4);
            var (mean, max, first, pace) = (new Rounds(), new Rounds(), new Rounds(), new Rounds());
            for (var round = 0; round < Rounds.Default; round++)
            {
                pace.Add(Pace.Ms());
                var ms = new (double Load, double First)[Reloads];
                for (var i = 0; i < Reloads; i++) ms[i] = Reload(rig);
                mean.Add(ms.Average(r => r.Load));
                max.Add(ms.Max(r => r.Load));
                first.Add(ms.Max(r => r.First));
            }
            table.Info($"scene.{scene}.load", rig.LoadMs, "ms");
            var paceFigure = $"scene.{scene}.machine_pace";
            table.Info(paceFigure, pace, "ms");
            table.AtMost($"scene.{scene}.reload_mean", mean, "ms", 2, paceFigure, pace);
            table.AtMost($"scene.{scene}.reload_max", max, "ms", 5, paceFigure, pace);
            table.AtMost($"scene.{scene}.first_frame_max", first, "ms", 5, paceFigure, pace);
            table.Info($"scene.{scene}.heap_headless", held / 1048576.0, "MB");
        }
    }

    /// <summary>
    /// A scene load asked for in a frame, as the game asks for one: the ms of that frame (which
    /// ends in the load), and of the new scene's first frame (its starts and first physics step).
    /// </summary>
    private static (double Load, double First) Reload(PlayRig rig)
    {
        for (var i = 0; i < 5; i++) rig.Frame();
        rig.World.LoadScene(rig.World.ActiveSceneIndex);
        var start = Stopwatch.GetTimestamp();
        rig.Frame();
        var loaded = Stopwatch.GetTimestamp();
        rig.Frame();
        return (Timing.Ms(loaded - start), Timing.Ms(Stopwatch.GetTimestamp() - loaded));
    }
}
