namespace Gatebreaker.Desktop.Window;

/// <summary>How the window opens, and what it tells the rest of the program.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>The run records what the player does (its recorder comes once the session exists).</summary>
    public bool Recording { get; init; }

    /// <summary>The command line gave the size: it holds over the size the player left the window at.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>The data folder, where the window keeps its size and place between runs; null keeps nothing.</summary>
    public string? PlacementFolder { get; init; }

    /// <summary>Sound plays at volume 0 (the game's own mute switch stays the game's).</summary>
    public bool Mute { get; init; }

    /// <summary>
    /// Called with false when the window is minimised or hidden, with true when it is shown again;
    /// the program hands this to the social SDK (RecordingSocialSdk.ReportVisibility).
    /// </summary>
    public Action<bool>? OnVisibilityChanged { get; init; }

    /// <summary>
    /// Frames a second at most: null follows the display's rate (with vsync), 0 is uncapped (no
    /// vsync, no cap: for measuring how fast frames can go).
    /// </summary>
    public int? FpsCap { get; init; }

    /// <summary>
    /// Records what the player does (--record-input). While it records, the window steps the game
    /// by the session's fixed frame time at that rate, keeps its size and skips the frames while
    /// hidden, so a headless replay runs the same frames.
    /// </summary>
    public Cli.IInputRecorder? Recorder { get; init; }

    /// <summary>Keeps the session's runs to watch again (WATCH REPLAY plays them); null in a replay or a headless run.</summary>
    public Hosting.RunKeeper? Keeper { get; init; }

    /// <summary>
    /// Plays a recorded session back (gatebreaker replay): stepped, sized and paced as while it
    /// was recorded, with the player's mouse, keys and gamepad kept out; Esc ends it.
    /// </summary>
    public bool Replaying { get; init; }

    /// <summary>A replay's first drawn frame to show; those before it are played at once, unseen and unheard.</summary>
    public long WatchFrom { get; init; }

    /// <summary>
    /// Steps the game by the session's fixed frame time whatever the clock says, so two runs of the
    /// same frames draw the same pictures (for comparing what the renderer draws).
    /// </summary>
    internal bool FixedSteps { get; init; }

    /// <summary>The content a replay watched in the window reads its scenes from: the session's own.</summary>
    public string? ContentDir { get; init; }

    /// <summary>The session's trace; a replay watched in the window traces beside it (<see cref="WindowFrontEnd.ReplayTracePath"/>).</summary>
    public string? TracePath { get; init; }

    /// <summary>Where F12 saves its pictures; null is the system's pictures folder.</summary>
    public string? ShotFolder { get; init; }

    /// <summary>Registers shaders of the run's own (a trial's, an effect's) once the window has its registry.</summary>
    internal Action<ShaderRegistry>? AddShaders { get; init; }
}
