/*
 * Pairs an app event's name with how often it was counted.
 */
namespace Gatebreaker.Engine.Reporting;

public sealed record AppEventCount(string Name, int Count);
