namespace Gatebreaker.Reporting;

/// <summary>One level's funnel: its progression events counted, by the level's name (the event's second name).</summary>
public sealed record LevelFunnel(
    string Level, int Starts, int Completes, int Fails, double? CompletionRate, double? MedianAttemptsToFirstComplete);
