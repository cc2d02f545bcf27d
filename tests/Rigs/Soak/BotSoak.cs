using System.Globalization;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Bots;

namespace Gatebreaker.Rigs.Soak;

/// <summary>
/// `Gatebreaker.Rigs --bot-soak BOT SCENE SECONDS`: one bot playing from one scene for SECONDS of
/// game time in a process of its own, headless at full speed, as a player who never quits. After
/// the first game hour and at the end it collects all garbage and prints the process's resident
/// memory and the managed heap: "at_s T resident_mb R managed_mb M scene_errors E".
/// </summary>
public static class BotSoak
{
    public const string Flag = "--bot-soak";

    public const double FirstHour = 3600;

    public static int Run(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine($"bot soak: {Flag} BOT SCENE SECONDS");
            return 64;
        }
        var botName = args[0];
        var scene = int.Parse(args[1], CultureInfo.InvariantCulture);
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        var content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        var dataDir = Directory.CreateTempSubdirectory("gatebreaker-bot-soak-").FullName;
        try
        {
            // As the headless game sets itself up: stored settings, the analytics outbox, the silent
            // synthesiser (the rhythm bot plays by the music's clock), the player's settings.
            var log = Log.Quiet();
            using var store = SettingsStores.Open(dataDir, log);
            using var reporting = ReportingHost.Open(dataDir, null, log, _ => null);
            var world = new World(new WorldServices { Store = store, Analytics = reporting.Analytics, Social = reporting.Social, Log = log, Seed = 1, Pumps = reporting.Pumps });
            reporting.Start(() => world.Time.NowPrecise, () => world.ActiveSceneIndex, Game.Analytics.ReportingModes.OfScene);
            world.Ui.ViewSize = new System.Numerics.Vector2(1280, 720);
            content.RegisterScenes(world);
            new Game.Ui.PlayerSettings(world).Apply();
            world.Audio.Backend = new Desktop.Audio.SilentSynthBackend(new Desktop.Audio.Synth());
            if (!BotRegistry.Shipped().TryFind(botName, out var factory, out var argument, out var error))
            {
                Console.Error.WriteLine($"bot soak: {error}");
                return 64;
            }
            var bot = factory!(argument, world);
            var session = new GameSession(world);
            session.BeforeEveryFrame(bot);
            world.LoadSceneNow(scene);
            // Samples in between show the shape of any growth; the hour and the end are the figures.
            double[] marks = [FirstHour, .. Enumerable.Range(1, 9).Select(i => seconds * i / 10).Where(s => s > FirstHour), seconds];
            foreach (var mark in marks.Distinct().Order())
            {
                while (world.Time.NowPrecise < mark) session.Frame(World.FrameStep);
                Print(world, mark == FirstHour || mark == seconds ? Console.Out : Console.Error);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Print(World world, TextWriter to)
    {
        // Everything that can go goes, and the heap gives its emptied pages back: what stays
        // resident then is what the run holds.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        to.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"at_s {world.Time.NowPrecise:F0} resident_mb {Environment.WorkingSet / 1048576.0:F1} managed_mb {GC.GetTotalMemory(false) / 1048576.0:F1} scene_errors {world.ErrorCount}"));
    }
}
