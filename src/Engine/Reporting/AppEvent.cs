/*
 * Carries one app event: its name, optional value and optional text parameters.
 */
namespace Gatebreaker.Engine.Reporting;

public sealed record AppEvent(string Name, float? Value, IReadOnlyDictionary<string, string>? Parameters);
