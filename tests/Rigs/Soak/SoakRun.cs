using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Bots;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Rigs.Soak;

/// <summary>What a soak found: how long it ran, memory after the first cycle and at the end, and every leak or fault.</summary>
public sealed record SoakResult(double GameSeconds, int Cycles, long Frames, long MemoryAfterFirstCycle, long MemoryAtEnd, int SceneErrors, IReadOnlyList<string> Problems)
{
    public double MemoryGrowth => MemoryAfterFirstCycle == 0 ? 0 : (MemoryAtEnd - MemoryAfterFirstCycle) / (double)MemoryAfterFirstCycle;
}

/// <summary>
/// One long headless run in one world, as a player who never quits would make it: every scene of
/// the build list in turn, each for a share of game time with the bot the bot registry gives it
/// (idle when none plays it), at full speed, over and over. At every scene change it checks that
/// nothing of the scene left (objects, components, timed sequences) lives on; it counts scene
/// errors, and weighs the managed memory after the first cycle and at the end.
/// </summary>
public static class SoakRun
{
    public static SoakResult Run(double gameSeconds, double secondsPerScene, int seed = 1, Action<string>? progress = null)
    {
        var content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        var dataDir = Directory.CreateTempSubdirectory("gatebreaker-soak-").FullName;
        var problems = new List<string>();
        try
        {
            var log = Log.Quiet();
            var logged = 0;
            log.Line += line =>
            {
                if (line.Level == LogLevel.Error && logged++ < 20) problems.Add($"logged: {line.Message}");
            };
            using var store = SqliteSettingsStore.Open(dataDir, log);
            var world = new World(new WorldServices { Store = store, Log = log, Seed = seed });
            world.Ui.ViewSize = new System.Numerics.Vector2(1280, 720);
            content.RegisterScenes(world);

            var registry = BotRegistry.Shipped();
            var bots = new Dictionary<int, Action<World>>();
            foreach (var (scene, name) in registry.Plays)
                if (!bots.ContainsKey(scene) && registry.TryFind(name, out var factory, out var argument, out _))
                    bots[scene] = factory!(argument, world);

            var scenes = content.BuildList.Select(b => b.Index).ToList();
            Action<World>? bot = null;
            var session = new GameSession(world);
            session.BeforeEveryFrame(w => bot?.Invoke(w));

            long memoryAfterFirst = 0;
            var cycles = 0;
            while (world.Time.NowPrecise < gameSeconds)
            {
                foreach (var scene in scenes)
                {
                    var before = new HashSet<SceneObject>(world.AllObjects());
                    world.LoadSceneNow(scene);
                    CheckNothingOutlived(world, before, scene, problems);
                    bot = bots.GetValueOrDefault(scene);
                    var until = world.Time.NowPrecise + secondsPerScene;
                    while (world.Time.NowPrecise < until) session.Frame(World.FrameStep);
                }
                cycles++;
                if (cycles == 1) memoryAfterFirst = GC.GetTotalMemory(forceFullCollection: true);
                progress?.Invoke($"cycle {cycles}: {world.Time.NowPrecise / 60:0.0} min of game time, {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
            }
            var memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);
            return new SoakResult(world.Time.NowPrecise, cycles, session.FramesRun, memoryAfterFirst, memoryAtEnd, world.ErrorCount, problems);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>After a load: no object of the scene before (but those kept across loads), none of its components or sequences, is still there.</summary>
    private static void CheckNothingOutlived(World world, HashSet<SceneObject> before, int scene, List<string> problems)
    {
        foreach (var o in world.AllObjects())
            if (before.Contains(o) && !o.SurvivesLoads) problems.Add($"object {o.Name} outlived its scene into scene {scene}");
        foreach (var c in world.Components)
            if (c.Object.IsRemoved || (before.Contains(c.Object) && !c.Object.SurvivesLoads))
                problems.Add($"component {c} outlived its scene into scene {scene}");
        foreach (var s in world.RunningSequences)
            if (s.Owner.Object.IsRemoved || (before.Contains(s.Owner.Object) && !s.Owner.Object.SurvivesLoads))
                problems.Add($"sequence {s.Name} of {s.Owner} outlived its scene into scene {scene}");
    }
}
