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

    public bool IsProgression => Kind == ProgressionKind;

    public static string NewId() => Guid.NewGuid().ToString("N");
}
