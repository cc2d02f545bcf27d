/*
 * Carries one app event's tally into the funnel's totals and JSON.
 */
namespace Gatebreaker.Reporting;

/// <summary>
/// The total sums Count by Name, compared ordinally, so case matters.
/// </summary>
public sealed record AppEventCount(string Name, int Count);
