using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Numerics;
using Gatebreaker.Desktop.Audio;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The desktop window: runs the session on the real clock, draws every frame, feeds mouse, touch
/// and keys to the world, plays sound, reports when the window is hidden, and saves the last
/// frame as PNG when the session asks for a screenshot.
/// </summary>
public sealed class WindowFrontEnd(WindowOptions options) : IFrontEnd
{
    public const string Title = "Gatebreaker";
    public const string NoDisplayMessage = "no display: use --headless, or run under xvfb-run";
    public const string NoWindowLibraryMessage = "this build carries no window library (raylib) for this system: use --headless";

    /// <summary>A longer frame (a stall, a drag of the window) is handed to the game as this much.</summary>
    public const float MaxFrameTime = 0.1f;

    public WindowOptions Options { get; private set; } = options;

    private bool open;
    private bool keepsPlace;

    /// <summary>Frames drawn by the last run.</summary>
    internal long FramesDrawn { get; private set; }

    /// <summary>Seconds from process start until the first frame was on screen.</summary>
    internal double FirstFrameSeconds { get; private set; }

    /// <summary>Wall seconds of the last run's loop, first frame to last.</summary>
    internal double LoopSeconds { get; private set; }

    /// <summary>
    /// Whether a window can open. Raylib crashes the process (uncatchably) when it opens a window
    /// with no display, so nothing calls InitWindow unless this is true.
    /// </summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // A recording made on purpose (--record-input) and a replay keep one view; an ordinary
    // session, recorded to keep its runs, resizes freely (its view lines say when).
    private bool Recording => Options.Recording || Options.Replaying;

    /// <summary>
    /// Opens the window, once; null, or why it cannot open. The command line opens it before the
    /// content has been read, so that the display's start and the reading go on side by side.
    /// </summary>
    public string? Open(Engine.Diagnostics.Log log)
    {
        if (open) return null;
        if (!DisplayAvailable()) return NoDisplayMessage;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _)) return NoWindowLibraryMessage;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A recording keeps its view: its pointer positions are pixels of that view.
        var flags = Recording ? ConfigFlags.AlwaysRunWindow : ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // Vsync holds frames to the display's rate: only the default asks for it.
        if (Options.FpsCap is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // Where the player left the window, unless the command line sets its size or a recording keeps its view.
        keepsPlace = Options.PlacementFolder is not null && !Recording && !Options.SizeGiven;
        var placement = keepsPlace ? WindowPlacement.Load(Options.PlacementFolder!, log) : null;
        Raylib.InitWindow(Math.Max(320, placement?.Width ?? Options.Width), Math.Max(200, placement?.Height ?? Options.Height), Title);
        if (!Raylib.IsWindowReady()) return "the window could not be opened (is the display reachable?)";
        open = true;
        var icon = GameIcon.ToImage(64);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        if (placement is not null && OnAMonitor(placement)) Raylib.SetWindowPosition(placement.X, placement.Y);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        return null;
    }

    /// <summary>Closes a window that opened and never ran (the run was refused on the way).</summary>
    public void Close()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }

    /// <summary>What the session gives the window once it exists: where visibility goes, and the recorder of a recorded run.</summary>
    public void Attach(Action<bool> onVisibilityChanged, Cli.IInputRecorder? recorder, RunKeeper? keeper = null) =>
        Options = Options with { OnVisibilityChanged = onVisibilityChanged, Recorder = recorder, Keeper = keeper };

    public int Run(GameSession session)
    {
        var world = session.World;
        if (Open(world.Log) is { } cannot)
        {
            Console.Error.WriteLine(cannot);
            return ExitCodes.Failed;
        }
        // A replay keeps the recording's pace by its steps; the display's rate only draws it.
        Raylib.SetTargetFPS(Options.FpsCap ?? DisplayCap(world));
        // The game's stored wish and --fullscreen both ask; the loop follows the wish from here on.
        if (Options.Fullscreen) world.Ui.Fullscreen = true;

        var previousBackend = world.Audio.Backend;
        var audio = RaylibAudioBackend.Open(world.Log, Options.Mute);
        world.Audio.Backend = Unheard(Options, audio);
        audio.SetPaused(world.Audio.Paused);
        try
        {
            using var font = new GameFont(world.Log);
            using var shaders = new ShaderRegistry();
            Options.AddShaders?.Invoke(shaders);
            using var scene = new SceneRenderer(shaders, font);
            using var ui = new UiRenderer(font);
            var loop = new Loop(this, session, font, scene, ui, audio as RaylibAudioBackend, GlfwInput.Open(WindowKeys.Fullscreen, WindowKeys.Pause)) { Heard = audio };
            return loop.Run();
        }
        finally
        {
            world.Audio.Backend = previousBackend;
            (audio as IDisposable)?.Dispose();
            // Full screen is the game's stored setting; the windowed size and place are kept here.
            if (keepsPlace && !Raylib.IsWindowFullscreen())
            {
                var at = Raylib.GetWindowPosition();
                new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Save(Options.PlacementFolder!, world.Log);
            }
            Close();
        }
    }

    /// <summary>Whether the window's title bar would land on a connected monitor: a monitor unplugged since leaves no window off screen.</summary>
    private static bool OnAMonitor(WindowPlacement placement)
    {
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            var inside = placement.X + 40 >= origin.X && placement.X + 40 < origin.X + Raylib.GetMonitorWidth(i)
                && placement.Y >= origin.Y && placement.Y + 20 < origin.Y + Raylib.GetMonitorHeight(i);
            if (inside) return true;
        }
        return false;
    }

    /// <summary>The frames a second the player's settings ask for: their cap, else the display's rate with vsync, else none.</summary>
    private static int DisplayCap(World world) =>
        world.Ui.FrameCap > 0 ? world.Ui.FrameCap
        : world.Ui.VSync ? Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())) : 0;

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
    }

    /// <summary>
    /// The backend a run starts with: its own, but for a replay that first catches up with its run,
    /// which plays the frames before it unheard, by clips as long as they sound (as the session
    /// and a headless replay had them).
    /// </summary>
    private static Engine.Audio.IAudioBackend Unheard(WindowOptions options, Engine.Audio.IAudioBackend audio) =>
        !options.Replaying || options.WatchFrom == 0 ? audio : new SilentSynthBackend(new Synth());

    /// <summary>Where a replay watched in the window writes its trace, beside the session's own: "run.trace" gives "run.replay.trace".</summary>
    public static string ReplayTracePath(string sessionTrace) =>
        Path.Combine(Path.GetDirectoryName(sessionTrace) ?? "", Path.GetFileNameWithoutExtension(sessionTrace) + ".replay" + Path.GetExtension(sessionTrace));

    /// <summary>
    /// The front end of a replay watched inside the open window: the window's loop over the replay's
    /// session, drawn with the window's font and renderers, heard on the window's sound device
    /// through voices of its own (the player's, held, are not touched), until the replay ends.
    /// </summary>
    private sealed class InWindow(long watchFrom, bool mute, GameFont font, SceneRenderer scene, UiRenderer ui, RaylibAudioBackend? device, GlfwInput? glfw) : IFrontEnd
    {
        public int Run(GameSession session)
        {
            var world = session.World;
            // Never opened: its options are the replay's, the window is the one open now.
            var owner = new WindowFrontEnd(new WindowOptions { Replaying = true, WatchFrom = watchFrom, Mute = mute });
            var previousBackend = world.Audio.Backend;
            Engine.Audio.IAudioBackend audio = device is not null ? RaylibAudioBackend.OnTheOpenDevice() : new SilentSynthBackend(new Synth());
            world.Audio.Backend = Unheard(owner.Options, audio);
            audio.SetPaused(world.Audio.Paused);
            try
            {
                return new Loop(owner, session, font, scene, ui, audio as RaylibAudioBackend, glfw) { Heard = audio }.Run();
            }
            finally
            {
                world.Audio.Backend = previousBackend;
                (audio as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>One run of the window's frame loop and the state it keeps between frames.</summary>
    private sealed class Loop(WindowFrontEnd owner, GameSession session, GameFont font, SceneRenderer scene, UiRenderer ui, RaylibAudioBackend? audio, GlfwInput? glfw)
    {
        /// <summary>How long the note of a saved screenshot stays on screen, in seconds.</summary>
        private const double ToastSeconds = 2.5;

        private readonly World world = session.World;

        /// <summary>What the run is heard through (the device, or its silent stand-in); a replay switches to it once it has caught up.</summary>
        public Engine.Audio.IAudioBackend? Heard { get; init; }

        private readonly PointerBackend pointer = new(glfw) { Recorder = owner.Options.Recorder };
        private readonly Cli.IInputRecorder? recorder = owner.Options.Recorder;
        private readonly Stopwatch wall = Stopwatch.StartNew();
        // Raylib's own F12 (where GLFW cannot be reached) writes into the start-up folder; ours into the pictures folder.
        private readonly string startFolder = Environment.CurrentDirectory;
        private readonly string shotFolder = owner.Options.ShotFolder ?? PicturesFolder.Default();
        private string? toast;
        private double toastUntil;
        private int builtInShots;
        private readonly KeyBindings keys = session.Keys;
        // The key names the window has pushed down and not yet up (Enter and keypad Enter are one name).
        private readonly HashSet<string> keysDown = [];
        private readonly List<string> keysUp = [];
        private readonly PauseMenu pause = new();
        private readonly SettingsPage settings = new();
        private readonly GamepadInput gamepad = new();
        private bool shown = true;
        // What the window was opened with (vsync on, the stored cap); FollowDisplay changes them as the settings do.
        private bool vsync = true;
        private int frameCap = session.World.Ui.FrameCap;
        private bool quit;
        // Esc went down while the scene showed a button of its own for it (a panel's close): it goes to the game as a key.
        private bool escapeToScene;
        private Button? lastHovered;

        public int Run()
        {
            keys.Recorder = recorder;
            var clock = Stopwatch.StartNew();
            var exitCode = ExitCodes.Ok;
            while (true)
            {
                var closing = quit || Raylib.WindowShouldClose();
                var view = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // A replay's world lays out in the recorded view (its view lines say when it changed).
                if (!owner.Options.Replaying)
                {
                    session.ViewWidth = (int)view.X;
                    session.ViewHeight = (int)view.Y;
                    world.Ui.ViewSize = view;
                }
                world.Ui.MeasuredFps = Raylib.GetFPS();

                RenderProfile.Lap("present and events");
                Raylib.BeginDrawing();
                pointer.Poll();
                var f12 = TookF12();
                if (closing || session.Finished)
                    Draw(view);
                else
                    Step(view);
                var last = closing || session.Finished;
                if (last && session.ScreenshotPath is { } path && !SaveScreenshot(path)) exitCode = ExitCodes.Failed;
                if (f12 && glfw is not null) ShotForF12(NextShotPath());
                DrawToast(view);
                Raylib.EndDrawing();
                audio?.Update();
                if (owner.FramesDrawn++ == 0)
                {
                    owner.FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                    session.ReportFirstFrame();
                    clock.Restart();
                }
                if (last) break;
            }
            owner.LoopSeconds = clock.Elapsed.TotalSeconds;
            RenderProfile.Report(Console.Error);
            return exitCode;
        }

        /// <summary>One game frame: window keys, visibility, input, then the world's frame with drawing.</summary>
        private void Step(Vector2 view)
        {
            if (owner.Options.Replaying)
            {
                Replay(view);
                return;
            }
            // Through GLFW where it can be reached, so that a quick press (down and up between two frames) counts.
            var fullscreenKey = glfw is not null ? GlfwInput.TakePressed(WindowKeys.Fullscreen) : (bool)Raylib.IsKeyPressed(WindowKeys.Fullscreen);
            var pauseKey = glfw is not null ? GlfwInput.TakePressed(WindowKeys.Pause) : (bool)Raylib.IsKeyPressed(WindowKeys.Pause);
            if (fullscreenKey)
            {
                using (recorder?.WindowWrites()) new Game.Ui.PlayerSettings(world).Fullscreen = !world.Ui.Fullscreen;
            }
            FollowFullscreen();
            if (owner.Options.FpsCap is null) FollowDisplay();
            var pad = gamepad.Poll();
            if (pauseKey || gamepad.PausePressed)
            {
                if (settings.Open) settings.Close();
                else if (!pause.Open && pauseKey && SceneTakesEscape()) escapeToScene = true;
                else SetPaused(!pause.Open);
            }
            // The gamepad's back button closes a scene's panel as Esc does.
            if (!pause.Open && gamepad.BackPressed && SceneTakesEscape()) escapeToScene = true;
            WatchVisibility();
            if (recorder is not null && !shown)
            {
                // Hidden frames would run at time scale 0 with no game time to tell them apart: none run.
                Draw(view);
                return;
            }
            if (pause.Open)
            {
                session.Hold(HostFrameTime());
                // The overlay takes the mouse: a click on it must not reach the game underneath on resume.
                pointer.Follow();
                Overlays(view, pad);
                // What the settings page stores goes into a recording, to be stored again before the same frame.
                using (recorder?.WindowWrites())
                    settings.Frame(Math.Min(Raylib.GetFrameTime(), MaxFrameTime), view, pointer.Position, pointer.PressedNow, pointer.Clicked, world);
                Draw(view);
                return;
            }
            recorder?.View(view);
            // While a key holds the pointer down on a button, the mouse waits.
            if (!keys.HoldsPointer) pointer.Push(world);
            PushKeys(pad);
            var frameTime = HostFrameTime();
            session.Frame(frameTime, () => Draw(view));
            // The drawn frame's own step: a replay plays the same game frames before the same drawn frame.
            recorder?.FrameDrawn(frameTime);
            // A result's WATCH REPLAY, after its frame is in the recording, so the run kept ends with it.
            if (world.Service<Game.Ui.ReplayWish>().Take()) WatchReplay();
            ButtonSounds(view);
        }

        /// <summary>The seconds this drawn frame stands for: one fixed step with --fixed-steps, else the wall time since the last.</summary>
        private float HostFrameTime() => owner.Options.FixedSteps ? session.FixedFrameTime : Math.Min(Raylib.GetFrameTime(), MaxFrameTime);

        /// <summary>
        /// A frame of a replay: the recording's input only, its drawn frames at the pace they were
        /// played (as many as the wall clock has reached, or one fixed step a frame for a
        /// recording without steps); Esc stops it.
        /// </summary>
        private void Replay(Vector2 view)
        {
            var stop = glfw is not null ? GlfwInput.TakePressed(WindowKeys.Pause) : (bool)Raylib.IsKeyPressed(WindowKeys.Pause);
            if (stop) session.Stop();
            if (session.Steps is null)
            {
                session.Frame(session.FixedFrameTime, () => Draw(view));
                return;
            }
            if (session.FramesRun < owner.Options.WatchFrom)
            {
                CatchUp(view);
                return;
            }
            var stepped = false;
            while (!session.Finished && replayedSeconds <= wall.Elapsed.TotalSeconds)
            {
                replayedSeconds += session.StepRecorded(() => Draw(view));
                stepped = true;
            }
            if (!stepped) Draw(view);
        }

        private double replayedSeconds;

        /// <summary>
        /// Plays the run under way (kept first, up to now), or in a scene with no run of its own the
        /// newest one kept, as <c>gatebreaker replay FILE</c> does, in this window: this session
        /// stands still and silent where it is meanwhile (its frames, input and sounds held), the
        /// replay's world runs from a data folder of its own and its own keys, and once it ends
        /// (Esc, or its last frame) this one goes on from the same frame, with its own keys again.
        /// </summary>
        private void WatchReplay()
        {
            if (owner.Options.Keeper is not { } keeper)
            {
                Toast("Nothing is kept to watch again in this run");
                return;
            }
            if ((keeper.KeepNow() ?? keeper.Newest()) is not { } file)
            {
                Toast("Nothing to watch yet: play a run first");
                return;
            }
            if (new FileInfo(file).Length > InputScript.MaxFileBytes)
            {
                // A session of some hours: its recording is past what a replay reads.
                world.Log.Warning($"the replay {file} is larger than a replay may be ({InputScript.MaxFileBytes / (1024 * 1024)} MB): start the game afresh to keep runs to watch again");
                Toast("This session is too long to watch a run of it again: start the game afresh");
                return;
            }
            world.Log.Info($"watching the replay {file}");
            world.Trace.Emit("replay", Engine.Diagnostics.TraceBus.F("op", "watch"), Engine.Diagnostics.TraceBus.F("file", file));
            audio?.Suspend(true);
            pointer.Release(world);
            keys.ReleaseAll(world);
            keysDown.Clear();
            var code = ExitCodes.Failed;
            try
            {
                code = new ReplayCommand(Console.Out, Console.Error, Game.Bots.BotRegistry.Shipped()).Run(file, headless: false,
                    owner.Options.TracePath is { } trace ? ReplayTracePath(trace) : null, screenshotPath: null, owner.Options.Mute,
                    owner.Options.ContentDir ?? SessionOptions.DefaultContentDir,
                    options => new InWindow(options.WatchFrom, options.Mute, font, scene, ui, audio, glfw));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The replay's own data folder could not be made: the game goes on without it.
                world.Log.Warning($"the replay could not play: {e.Message}");
            }
            finally
            {
                // The key table is one for the process: the replay's world read the recording's keys into it.
                Game.Ui.PlayerKeys.Load(world.Store);
                if (!pause.Open) audio?.Suspend(false);
            }
            world.Trace.Emit("replay", Engine.Diagnostics.TraceBus.F("op", "back"), Engine.Diagnostics.TraceBus.F("code", code));
            if (code != ExitCodes.Ok) Toast("The replay could not play (see the log)");
        }

        /// <summary>
        /// The frames of a kept session before its run: played as fast as they go, a few hundredths
        /// of a second of them a drawn frame, silent; then the run plays at its own pace, with sound.
        /// </summary>
        private void CatchUp(Vector2 view)
        {
            var until = wall.Elapsed.TotalSeconds + 0.03;
            while (session.FramesRun < owner.Options.WatchFrom && !session.Finished && wall.Elapsed.TotalSeconds < until)
                session.StepRecorded();
            Draw(view);
            DrawCatchingUp(view);
            if (session.FramesRun < owner.Options.WatchFrom) return;
            if (Heard is not null) world.Audio.Backend = Heard;
            replayedSeconds = wall.Elapsed.TotalSeconds;
        }

        private void DrawCatchingUp(Vector2 view)
        {
            Raylib.DrawRectangle(0, 0, (int)view.X, (int)view.Y, new Color(10, 14, 30, 200));
            var done = owner.Options.WatchFrom > 0 ? (double)session.FramesRun / owner.Options.WatchFrom : 1;
            var line = ReplayOverlays.FindingTheRun(view, world.Ui.TextScale, Width, (int)(done * 100));
            font.Draw(line.Words, line.Min, line.Size, Color.White);
        }

        private float Width(string text, float size) => font.Measure(text, size).X;

        private void Draw(Vector2 view)
        {
            RenderProfile.Lap("game frame");
            RenderProfile.FrameStarts();
            world.Ui.BeforeDraw();
            scene.Draw(world, view);
            ui.Draw(world, view, pointer.Position, pointer.Down && !keys.HoldsPointer);
            RenderProfile.Lap("ui");
            if (settings.Open) settings.Draw(ui, view, pointer.Position, pointer.Down);
            else if (pause.Open) pause.Draw(ui, view, pointer.Position, pointer.Down, world.Ui.TextScale);
            DrawReplayBanner(view);
        }

        /// <summary>
        /// The frame's keys, by the engine's names, into the session's key bindings (which the
        /// input scripts use too). A key that went down and up since the last frame is a tap.
        /// </summary>
        /// <summary>The pause overlay and its settings page, driven by the mouse, the keys and the gamepad.</summary>
        private void Overlays(Vector2 view, IReadOnlyList<(KeyboardKey Key, bool Down)> pad)
        {
            var menuKeys = new List<MenuKey>();
            var pressed = new List<KeyboardKey>();
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
                pressed.Add(key);
            foreach (var (key, down) in pad)
                if (down) pressed.Add(key);
            foreach (var key in pressed)
                if (OverlayKey(key) is MenuKey k) menuKeys.Add(k);
            if (gamepad.BackPressed) menuKeys.Add(MenuKey.Back);
            if (settings.Open)
            {
                // The settings page is a scene: its keys go to it as taps, its focus and buttons take them.
                if (menuKeys.Contains(MenuKey.Back)) settings.Close();
                foreach (var key in pressed)
                {
                    if (KeyName(key) is not { } name) continue;
                    settings.Key(name, true);
                    settings.Key(name, false);
                }
                // A gamepad button is a key of its own there: the key editor binds it as itself.
                foreach (var (button, down) in gamepad.ButtonEdges)
                    if (down)
                    {
                        settings.Key(button, true);
                        settings.Key(button, false);
                    }
                return;
            }
            if (pointer.Clicked) Choose(PauseMenu.Hit(pointer.Position, view, world.Ui.TextScale), view);
            foreach (var k in menuKeys)
            {
                if (!pause.Open || settings.Open) break;
                if (k == MenuKey.Back) SetPaused(false);
                else Choose(pause.Key(k), view);
            }
        }

        private static MenuKey? OverlayKey(KeyboardKey key) => key switch
        {
            KeyboardKey.Up or KeyboardKey.W => MenuKey.Up,
            KeyboardKey.Down or KeyboardKey.S => MenuKey.Down,
            KeyboardKey.Left or KeyboardKey.A => MenuKey.Left,
            KeyboardKey.Right or KeyboardKey.D => MenuKey.Right,
            KeyboardKey.Tab => MenuKey.Next,
            KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => MenuKey.Press,
            _ when key == WindowKeys.Back => MenuKey.Back,
            _ => null,
        };

        /// <summary>The window follows the settings' vsync and frame cap the moment they change (--fps-cap holds over both).</summary>
        private void FollowDisplay()
        {
            if (world.Ui.VSync == vsync && world.Ui.FrameCap == frameCap) return;
            if (world.Ui.VSync != vsync)
            {
                if (world.Ui.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            (vsync, frameCap) = (world.Ui.VSync, world.Ui.FrameCap);
            var cap = DisplayCap(world);
            Raylib.SetTargetFPS(cap);
            world.Log.Info($"display: vsync {(vsync ? "on" : "off")}, {(cap > 0 ? $"at most {cap}" : "no cap on the")} frames a second");
        }

        /// <summary>The window follows the game's wish for fullscreen (the settings, F11, --fullscreen).</summary>
        private void FollowFullscreen()
        {
            if (world.Ui.Fullscreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
        }

        /// <summary>A shown button names Esc as its key: Esc closes what it closes rather than pausing.</summary>
        private bool SceneTakesEscape()
        {
            foreach (var b in world.All<Button>())
                if (b.IsShown && b.interactable && KeyBindings.Takes(b, KeyboardInput.Escape)) return true;
            return false;
        }

        private void PushKeys(IReadOnlyList<(KeyboardKey Key, bool Down)> pad)
        {
            if (escapeToScene && keysDown.Add(KeyboardInput.Escape)) keys.KeyDown(KeyboardInput.Escape, world);
            escapeToScene = false;
            // The gamepad stands in for keys: what it pushes goes down as a key does; it goes up
            // below, once neither the keyboard nor the gamepad holds it.
            foreach (var (key, down) in pad)
                if (down && KeyName(key) is { } padName && keysDown.Add(padName)) keys.KeyDown(padName, world);
            // Its buttons as themselves too, for a play key bound to one.
            foreach (var (button, down) in gamepad.ButtonEdges)
                if (down && keysDown.Add(button)) keys.KeyDown(button, world);
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                if (KeyName(key) is not { } name || !keysDown.Add(name)) continue;
                keys.KeyDown(name, world);
            }
            keysUp.Clear();
            foreach (var name in keysDown)
                if (!AnyDown(name)) keysUp.Add(name);
            foreach (var name in keysUp)
            {
                keysDown.Remove(name);
                keys.KeyUp(name, world);
            }
        }

        /// <summary>
        /// The engine's name of a raylib key, or null for keys the game has no name for. Esc is
        /// the window's own (the pause overlay): it reaches the game only while a shown button
        /// names it as its key (a panel's close), and then not through here.
        /// </summary>
        private static string? KeyName(KeyboardKey key) => key switch
        {
            KeyboardKey.Left => KeyboardInput.Left,
            KeyboardKey.Right => KeyboardInput.Right,
            KeyboardKey.Up => KeyboardInput.Up,
            KeyboardKey.Down => KeyboardInput.Down,
            KeyboardKey.Enter or KeyboardKey.KpEnter => KeyboardInput.Enter,
            KeyboardKey.Space => KeyboardInput.Space,
            KeyboardKey.Tab => KeyboardInput.Tab,
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
            >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => ((char)('0' + (key - KeyboardKey.Kp0))).ToString(),
            >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (key - KeyboardKey.A))).ToString(),
            _ => null,
        };

        private static readonly (KeyboardKey Key, string Name)[] NamedKeys =
            [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null && KeyName(k) is not null).Select(k => (k, KeyName(k)!))];

        private bool AnyDown(string name)
        {
            if (name == KeyboardInput.Escape) return Raylib.IsKeyDown(WindowKeys.Pause);
            if (gamepad.HoldsButton(name)) return true;
            foreach (var (key, keyName) in NamedKeys)
                if (keyName == name && (Raylib.IsKeyDown(key) || gamepad.Holds(key))) return true;
            return false;
        }

        private void SetPaused(bool on)
        {
            pause.Open = on;
            if (!on) settings.Close();
            audio?.Suspend(on);
            if (!on) return;
            pointer.Release(world);
            keys.ReleaseAll(world);
            keysDown.Clear();
        }

        private void Choose(PauseChoice choice, Vector2 view)
        {
            switch (choice)
            {
                case PauseChoice.Resume:
                    SetPaused(false);
                    break;
                case PauseChoice.Settings:
                    if (!settings.Show(world, view)) world.Log.Warning("the build list has no settings scene to show");
                    break;
                case PauseChoice.WatchReplay:
                    WatchReplay();
                    break;
                case PauseChoice.Menu:
                    SetPaused(false);
                    var menu = world.Scenes.Contains(1) ? 1 : 0;
                    recorder?.Scene(menu);
                    world.LoadSceneNow(menu);
                    break;
                case PauseChoice.Quit:
                    SetPaused(false);
                    quit = true;
                    break;
            }
        }

        /// <summary>Minimised or hidden stops the game's time, through the social SDK's callback.</summary>
        private void WatchVisibility()
        {
            var now = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
            if (now == shown) return;
            shown = now;
            recorder?.Window(now);
            owner.Options.OnVisibilityChanged?.Invoke(now);
            if (now) return;
            keys.ReleaseAll(world);
            keysDown.Clear();
        }

        /// <summary>A tick when the pointer comes onto a button, a click when it goes down on one.</summary>
        private void ButtonSounds(Vector2 view)
        {
            if (audio is null) return;
            Button? over = null;
            foreach (var b in world.All<Button>())
                if (b.IsShown && b.interactable && b.Contains(pointer.Position, view)) over = b;
            // A button that binds its own hover sound (the menus' audioclick) gets only that one.
            var own = over is { onHover.Count: > 0 };
            if (over is not null && !own && over != lastHovered) audio.PlayInterface("hover");
            if (over is not null && !own && pointer.PressedNow) audio.PlayInterface("click");
            lastHovered = over;
        }

        /// <summary>
        /// F12 went down since the last frame. Where GLFW could not be reached, raylib's own F12
        /// has already written screenshotNNN.png (counting from 000) into the start-up folder: say so.
        /// </summary>
        private bool TookF12()
        {
            if (glfw is not null) return GlfwInput.TakeF12();
            if (!Raylib.IsKeyPressed(WindowKeys.Screenshot)) return false;
            var written = Path.Combine(startFolder, $"screenshot{builtInShots++:000}.png");
            world.Log.Info($"screenshot saved to {written}");
            Toast($"Screenshot saved to {written}");
            return true;
        }

        /// <summary>The next screenshotNNN.png in the pictures folder that does not exist yet: F12 never writes over a picture.</summary>
        private string NextShotPath()
        {
            for (var n = 0; ; n++)
            {
                var candidate = Path.Combine(shotFolder, $"screenshot{n:000}.png");
                if (!File.Exists(candidate)) return candidate;
            }
        }

        private void ShotForF12(string path)
        {
            // The frame is taken before the note is drawn, so a picture never shows the last note.
            if (SaveScreenshot(path)) Toast($"Screenshot saved to {path}");
            else Toast("Screenshot could not be saved (see the log)");
        }

        private void Toast(string text)
        {
            toast = text;
            toastUntil = wall.Elapsed.TotalSeconds + ToastSeconds;
        }

        /// <summary>While a replay plays: that it is one, and how to end it.</summary>
        private void DrawReplayBanner(Vector2 view)
        {
            if (!owner.Options.Replaying) return;
            var (box, lines) = ReplayOverlays.Banner(view, world.Ui.TextScale, Width);
            Raylib.DrawRectangleRounded(box, 0.3f, 12, new Color(198, 40, 40, 220));
            foreach (var line in lines) font.Draw(line.Words, line.Min, line.Size, Color.White);
        }

        /// <summary>
        /// A short note at the top of the window, over everything else, fading out at its end.
        /// Not at the foot, where the scenes keep their ways back (BACK, the steering buttons).
        /// </summary>
        private void DrawToast(Vector2 view)
        {
            if (toast is null) return;
            var left = toastUntil - wall.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                toast = null;
                return;
            }
            var alpha = (float)Math.Clamp(left / 0.4, 0, 1);
            var scale = Engine.Ui.Widget.ScaleFor(view);
            var size = 22 * scale;
            var text = font.Measure(toast, size);
            var pad = new Vector2(22, 12) * scale;
            var box = new Rectangle(view.X / 2 - text.X / 2 - pad.X, 96 * scale, text.X + 2 * pad.X, text.Y + 2 * pad.Y);
            Raylib.DrawRectangleRounded(box, 0.5f, 12, new Color(20, 24, 40, (int)(225 * alpha)));
            font.DrawCentred(toast, new Vector2(view.X / 2, box.Y + box.Height / 2), size, new Color(255, 255, 255, (int)(255 * alpha)));
        }

        private bool SaveScreenshot(string path)
        {
            Rlgl.DrawRenderBatchActive();
            string full;
            try
            {
                full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                world.Log.Error($"could not write the screenshot {path}: {e.Message}");
                return false;
            }
            var image = Raylib.LoadImageFromScreen();
            var saved = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (saved) world.Log.Info($"screenshot saved to {full}");
            else world.Log.Error($"could not write the screenshot {full}");
            return saved;
        }
    }
}
