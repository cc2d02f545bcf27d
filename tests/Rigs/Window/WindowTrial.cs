using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Bots;

namespace Gatebreaker.Rigs.Window;

/// <summary>
/// `Gatebreaker.Rigs --window-trial [--scene N | --game-scene N] [--bot NAME] [--frames N] [--seconds S]
/// [--screenshot FILE] [--fps-cap N] [--fixed-steps] [--safe-colours] [--without-marks] [--faces FILE] [--pads FILE]`: opens the game's window on a
/// <see cref="TrialScene"/> (or on a scene of the game's own content) and prints what it measured: "frames N fps F first_frame_s S working_set_mb M".
/// `--faces` writes where the last frame's camera put each shown object with a look (its box's corners projected, as JSON lines),
/// so a test can find an object in the screenshot without pixel positions of its own; `--pads` likewise each rhythm pad's face
/// and the mark its state gave it in the last frame (the one it would have had, with `--without-marks`).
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
        string? faces = null;
        string? pads = null;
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
                case "--safe-colours": world.Store.SetInt("safeColours", 1); break;
                case "--without-marks": session.BeforeEveryFrame(WithoutMarks); break;
                case "--faces": faces = args[++i]; break;
                case "--pads": pads = args[++i]; break;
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
        if (faces is not null) WriteFaces(world, new Vector2(session.ViewWidth, session.ViewHeight), faces);
        if (pads is not null) WritePads(world, new Vector2(session.ViewWidth, session.ViewHeight), pads);
        if (window.FramesDrawn > 1)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames {window.FramesDrawn} fps {(window.FramesDrawn - 1) / window.LoopSeconds:F1} first_frame_s {window.FirstFrameSeconds:F3} working_set_mb {Environment.WorkingSet / 1048576.0:F1}"));
        return code;
    }

    // The palette's look keeps its mark once set, so taking it off before every frame holds. A
    // rhythm pad's mark is set anew as each frame is drawn: the last of the live looks takes it off.
    private static void WithoutMarks(World world)
    {
        foreach (var o in world.AllObjects())
            if (o.Look is { } look) look.Mark = Mark.None;
        if (world.FindComponent<MarksOff>() is null) world.CreateObject("Marks Off").AddComponent<MarksOff>();
    }

    /// <summary>Takes the marks off every button as the frame is drawn, keeping what each would have shown.</summary>
    private sealed class MarksOff : Component, Engine.Ui.ILiveLook
    {
        public readonly Dictionary<Engine.Ui.Button, Mark> Taken = new(ReferenceEqualityComparer.Instance);

        public void BeforeDraw()
        {
            Taken.Clear();
            foreach (var button in World.All<Engine.Ui.Button>())
            {
                if (button.mark == Mark.None) continue;
                Taken[button] = button.mark;
                button.mark = Mark.None;
            }
        }
    }

    private static void WritePads(World world, Vector2 view, string path)
    {
        using var file = new StreamWriter(path);
        var taken = world.FindComponent<MarksOff>()?.Taken;
        foreach (var cue in world.All<Game.Rhythm.PadCue>())
        {
            var (min, size) = cue.face.ScreenRect(view);
            var mark = taken is not null && taken.TryGetValue(cue.face, out var had) ? had : cue.face.mark;
            file.WriteLine(new JsonObject
            {
                ["pad"] = cue.pad, ["mark"] = mark.ToString(),
                ["left"] = min.X, ["top"] = min.Y, ["right"] = min.X + size.X, ["bottom"] = min.Y + size.Y,
            }.ToJsonString());
        }
    }

    private static void WriteFaces(World world, Vector2 view, string path)
    {
        using var file = new StreamWriter(path);
        var camera = world.MainCamera;
        if (camera is null) return;
        foreach (var o in world.AllObjects())
        {
            if (o.Look is null || !o.ActiveInHierarchy || !o.VisibleInHierarchy || o.IsRemoved) continue;
            var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
            var depth = float.MaxValue;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                var s = camera.WorldToScreen(o.TransformPoint(local), view);
                (min, max, depth) = (Vector2.Min(min, new Vector2(s.X, s.Y)), Vector2.Max(max, new Vector2(s.X, s.Y)), MathF.Min(depth, s.Z));
            }
            // Partly behind the camera, its corners do not bound what is drawn.
            if (!(depth > camera.near)) continue;
            file.WriteLine(new JsonObject
            {
                ["name"] = o.Name, ["tag"] = o.Tag, ["text"] = o.Look.Text, ["depth"] = depth,
                ["left"] = min.X, ["top"] = min.Y, ["right"] = max.X, ["bottom"] = max.Y,
            }.ToJsonString());
        }
    }
}
