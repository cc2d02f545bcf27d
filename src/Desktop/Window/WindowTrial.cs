using System.Globalization;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// `gatebreaker --window-trial [--scene N] [--frames N] [--screenshot FILE] [--uncapped]`: opens the
/// window on <see cref="TrialScene"/> and prints what it measured. Used by the window smoke test
/// and the window benchmark; it takes the same options the command line gives a window run.
/// </summary>
internal static class WindowTrial
{
    public const string Flag = "--window-trial";

    public static int Run(string[] args)
    {
        var world = new World(new WorldServices { Log = Log.ToStandardError(), Seed = 1 });
        TrialScene.Register(world);
        var session = new GameSession(world);
        var scene = TrialScene.Plain;
        var uncapped = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": session.FrameLimit = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot": session.ScreenshotPath = args[++i]; break;
                case "--uncapped": uncapped = true; break;
                default:
                    Console.Error.WriteLine($"window trial: unknown option {args[i]}");
                    return 64;
            }
        }
        world.LoadSceneNow(scene);
        var window = new WindowFrontEnd(new WindowOptions { Uncapped = uncapped, Mute = true, AddShaders = TrialScene.AddShaders });
        var code = window.Run(session);
        if (window.FramesDrawn > 1)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames {window.FramesDrawn} fps {(window.FramesDrawn - 1) / window.LoopSeconds:F1} first_frame_s {window.FirstFrameSeconds:F3}"));
        return code;
    }
}
