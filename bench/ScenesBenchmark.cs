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

    // The machine is shared: a round that other work slowed tells of the neighbours, not of the load.
    private const int Rounds = 5;

    public override string Name => "scenes";

    public override string Description => $"content read and checked; each scene's load, {Reloads} reloads and the new scene's first frame (the quietest of {Rounds} rounds), and memory, headless";

    public override void Run(BenchTable table)
    {
        Timing.WarmUp(() => GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog()), rounds: 2);
        var read = Stopwatch.StartNew();
        GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        table.Info("content.read_and_check", read.Elapsed.TotalMilliseconds, "ms");

        foreach (var entry in PlayRig.Content.BuildList)
        {
            var scene = entry.Index;
            var before = GC.GetTotalMemory(forceFullCollection: true);
            using var rig = new PlayRig(scene, bot: null);
            rig.Frame();
            var held = GC.GetTotalMemory(forceFullCollection: true) - before;
            // The first reloads compile the build path; measure once it is warm, with frames between as in play.
            Timing.WarmUp(() => { for (var i = 0; i < 20; i++) Reload(rig); }, rounds: 4);
            (double Load, double First)[] quietest = [];
            for (var round = 0; round < Rounds; round++)
            {
                var ms = new (double, double)[Reloads];
                for (var i = 0; i < Reloads; i++) ms[i] = Reload(rig);
                if (quietest.Length == 0 || ms.Average(r => r.Item1) < quietest.Average(r => r.Load)) quietest = ms;
            }
            table.Info($"scene.{scene}.load", rig.LoadMs, "ms");
            table.AtMost($"scene.{scene}.reload_mean", quietest.Average(r => r.Load), "ms", 2);
            table.AtMost($"scene.{scene}.reload_max", quietest.Max(r => r.Load), "ms", 5);
            table.AtMost($"scene.{scene}.first_frame_max", quietest.Max(r => r.First), "ms", 5);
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
