namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// One event as the outbox keeps it and the collector receives it. Progression events carry
/// <see cref="Status"/>, <see cref="P1"/> and <see cref="P2"/>; app events carry
/// <see cref="Name"/>, <see cref="Value"/> and <see cref="Params"/>; the other kind's fields are null.
/// </summary>
public sealed record OutboxEvent
{
    public const string AnalyticsClient = "analytics";
    public const string SocialClient = "social";
    public const string ProgressionKind = "progression";
    public const string AppEventKind = "app_event";

    /// <summary>32 lowercase hex digits, unique: the receiver drops a repeat by it.</summary>
    public required string Id { get; init; }

    /// <summary>32 hex digits, one per run of the game.</summary>
    public required string Session { get; init; }

    public required string Client { get; init; }

    public required string Kind { get; init; }

    /// <summary>Game seconds since the run started.</summary>
    public required double GameTime { get; init; }

    /// <summary>Unix milliseconds when the event was given to the client.</summary>
    public required long WallTimeMs { get; init; }

    public string? Status { get; init; }
    public string? P1 { get; init; }
    public string? P2 { get; init; }

    public string? Name { get; init; }
    public double? Value { get; init; }
    public IReadOnlyDictionary<string, string>? Params { get; init; }

    // Context the game adds to every event (absent in events kept before it did).

    /// <summary>"runner", "course", "rhythm" or "menu": the mode the event was sent in.</summary>
    public string? Mode { get; init; }

    /// <summary>The index of the scene the event was sent in.</summary>
    public int? Scene { get; init; }

    /// <summary>The attempt of its mode the event belongs to (see <see cref="Attempts"/>); null before any.</summary>
    public int? Attempt { get; init; }

    /// <summary>32 hex digits, made at the game's first start in its data folder: one install, not a person or a device.</summary>
    public string? Install { get; init; }

    /// <summary>
    /// The install's erase lock (see <see cref="Storage.InstallSecret"/>): added by the sender to the
    /// events of the install it sends for, never kept in the outbox; what the collector checks an
    /// erase request of that install against.
    /// </summary>
    public string? EraseLock { get; init; }

    public bool IsProgression => Kind == ProgressionKind;

    public const string RunnerMode = "runner";
    public const string CourseMode = "course";
    public const string RhythmMode = "rhythm";
    public const string MenuMode = "menu";

    public static string NewId() => Guid.NewGuid().ToString("N");
}
