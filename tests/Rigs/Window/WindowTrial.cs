using System.Globalization;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Bots;

namespace Gatebreaker.Rigs.Window;

/// <summary>
/// `Gatebreaker.Rigs --window-trial [--scene N | --game-scene N] [--bot NAME] [--frames N] [--seconds S]
/// [--screenshot FILE] [--fps-cap N] [--fixed-steps]`: opens the game's window on a <see cref="TrialScene"/> (or on a scene of the game's
/// own content) and prints what it measured: "frames N fps F first_frame_s S working_set_mb M".
/// Each run is its own process, as a player's is. Used by the window benchmark and the mesh window test.
/// </summary>
public static class WindowTrial
{
    public const string Flag = "--window-trial";

    public static int Run(string[] args)
    {
        var world = new World(new WorldServices { Log = Log.ToStandardError(), Seed = 1 });
        var session = new GameSession(world);
        var scene = TrialScene.Plain;
        var gameScene = false;
        int? fpsCap = null;
        string? bot = null;
        var fixedSteps = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game-scene":
                    scene = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    gameScene = true;
                    break;
                case "--fixed-steps": fixedSteps = true; break;
                case "--bot": bot = args[++i]; break;
                case "--seconds": session.SecondsLimit = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": session.FrameLimit = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot": session.ScreenshotPath = args[++i]; break;
                case "--fps-cap": fpsCap = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"window trial: unknown option {args[i]}");
                    return 64;
            }
        }
        if (gameScene) GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog()).RegisterScenes(world);
        else TrialScene.Register(world);
        if (bot is not null)
        {
            if (!BotRegistry.Shipped().TryFind(bot, out var factory, out var argument, out var error))
            {
                Console.Error.WriteLine($"window trial: {error}");
                return 64;
            }
            session.BeforeEveryFrame(factory!(argument, world));
        }
        world.LoadSceneNow(scene);
        var window = new WindowFrontEnd(new WindowOptions { FpsCap = fpsCap, Mute = true, FixedSteps = fixedSteps, AddShaders = TrialScene.AddShaders });
        var code = window.Run(session);
        if (window.FramesDrawn > 1)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames {window.FramesDrawn} fps {(window.FramesDrawn - 1) / window.LoopSeconds:F1} first_frame_s {window.FirstFrameSeconds:F3} working_set_mb {Environment.WorkingSet / 1048576.0:F1}"));
        return code;
    }
}
