using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// One run of the game: the world, and what feeds it besides the player (bots and scripted
/// input push pointer events before each frame, as the window does).
/// </summary>
public sealed class GameSession(World world)
{
    private readonly List<Action<World>> beforeFrame = [];
    private volatile bool stopped;
    private Action? beforeWorldFrame;

    public World World { get; } = world;

    /// <summary>The keys that press on-screen buttons: the window's and scripted keys alike.</summary>
    internal Window.KeyBindings Keys { get; } = new();

    /// <summary>Frames to run; null runs until the window closes.</summary>
    public long? FrameLimit { get; set; }

    /// <summary>Game seconds to run; null runs until the window closes. The seconds the game is held (<see cref="Hold"/>) count too.</summary>
    public double? SecondsLimit { get; set; }

    /// <summary>Seconds the front end held the game still (its pause menu): they count towards <see cref="SecondsLimit"/>.</summary>
    public double HeldSeconds { get; private set; }

    /// <summary>
    /// A frame of <paramref name="seconds"/> in which the game's time stood still for the front
    /// end: a run limited to some seconds still ends with the game held.
    /// </summary>
    public void Hold(double seconds) => HeldSeconds += seconds;

    /// <summary>The frame time of a headless run.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60;

    /// <summary>Where a window run saves its last drawn frame as PNG before exiting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Size of the view in pixels (the headless run lays its UI out at this size too).</summary>
    public int ViewWidth { get; set; } = 1280;

    public int ViewHeight { get; set; } = 720;

    public long FramesRun { get; private set; }

    /// <summary>Called once, when the first frame is done (on screen, in a window); given the seconds since the process started.</summary>
    public Action<double>? FirstFrameDone { get; set; }

    /// <summary>The front end's word that the first frame is done: once, however often it says it.</summary>
    public void ReportFirstFrame()
    {
        if (firstFrameReported) return;
        firstFrameReported = true;
        FirstFrameDone?.Invoke((DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds);
    }

    private bool firstFrameReported;

    /// <summary>
    /// Adds something that acts before every frame of the game (a bot, a script of input): before
    /// each of the world's fixed frames, so it acts at the same game times whatever the host's frame rate.
    /// </summary>
    public void BeforeEveryFrame(Action<World> act)
    {
        beforeFrame.Add(act);
        beforeWorldFrame ??= () =>
        {
            foreach (var a in beforeFrame) a(World);
        };
    }

    /// <summary>
    /// A recording's steps: before each drawn frame, hands that frame's input to the world and
    /// gives the seconds it played; null past the last. Null for a session that is not one.
    /// </summary>
    public Func<float?>? Steps { get; set; }

    /// <summary>Runs the recording's next drawn frame, or ends the run when it has none left; the seconds it played.</summary>
    public float StepRecorded(Action? draw = null)
    {
        if (Steps!() is { } seconds)
        {
            Frame(seconds, draw);
            return seconds;
        }
        Stop();
        return 0;
    }

    public bool Finished =>
        stopped || FramesRun >= (FrameLimit ?? long.MaxValue) || World.Time.NowPrecise + HeldSeconds + 1e-9 >= (SecondsLimit ?? double.MaxValue);

    /// <summary>Ends the run after the frame under way; safe from another thread (a signal handler).</summary>
    public void Stop() => stopped = true;

    /// <summary>
    /// Runs one host frame of <paramref name="frameTime"/> seconds: the world's fixed frames that
    /// time covers (<see cref="World.Advance"/>), then <paramref name="draw"/> draws it.
    /// </summary>
    public void Frame(float frameTime, Action? draw = null)
    {
        World.Advance(frameTime, draw, beforeWorldFrame);
        FramesRun++;
    }
}
