namespace Gatebreaker.Reporting;

/// <summary>One level's funnel: its attempts counted, by its mode (null for events kept before the game sent one) and name (the event's second name).</summary>
public sealed record LevelFunnel(
    string Level, int Starts, int Completes, int Fails, double? CompletionRate, double? MedianAttemptsToFirstComplete, string? Mode = null);
