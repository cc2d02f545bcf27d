namespace Gatebreaker.Reporting;

/// <summary>A session's funnel, or the total's (<see cref="Session"/> null).</summary>
public sealed record SessionFunnel(string? Session, IReadOnlyList<LevelFunnel> Levels, IReadOnlyList<AppEventCount> AppEvents);
