/*
 * Carries a level and its unprefixed message from Log.Write to subscribers.
 */
namespace Gatebreaker.Engine.Diagnostics;

public readonly record struct LogLine(LogLevel Level, string Message);
