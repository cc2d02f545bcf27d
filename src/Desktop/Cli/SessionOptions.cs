namespace Gatebreaker.Desktop.Cli;

/// <summary>What the command line asked of one run of the game.</summary>
public sealed record SessionOptions
{
    /// <summary>A headless run without --frames or --seconds stops after this many frames (10 s at 60 fps).</summary>
    public const long DefaultHeadlessFrames = 600;

    public int Scene { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public float Fps { get; init; } = 60;
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? TracePath { get; init; }
    public string? InputPath { get; init; }
    public string? RecordInputPath { get; init; }
    public string? Bot { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Print the seconds from the process's start to the first frame.</summary>
    public bool TimeStart { get; init; }

    /// <summary>--width or --height was given.</summary>
    public bool SizeGiven { get; init; }
    public bool Mute { get; init; }

    /// <summary>The window's frame cap: null for the display's rate, 0 for none.</summary>
    public int? FpsCap { get; init; }
    public string? AnalyticsEndpoint { get; init; }
    public string? AudioOutPath { get; init; }

    /// <summary>"main" or "thread": an unhandled exception after three frames, to check the crash log.</summary>
    public string? ForceCrash { get; init; }

    /// <summary>A replay plays in the window: it steps as the recorded session did and the player's input does not reach it.</summary>
    public bool Replaying { get; init; }

    /// <summary>The drawn frame a replayed run begins at: a window replay plays the frames before it unseen and unheard.</summary>
    public long WatchFrom { get; init; }

    /// <summary>Makes the run's front end from these options, in place of its own: a replay watched inside the window already open.</summary>
    public Func<SessionOptions, Hosting.IFrontEnd>? FrontEnd { get; init; }

    /// <summary>The content folder: next to the executable unless given.</summary>
    public string ContentDir { get; init; } = DefaultContentDir;

    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");
}
