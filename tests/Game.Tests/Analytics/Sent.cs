using System.Globalization;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Analytics;

/// <summary>What a test world's two clients were sent, in one readable line each.</summary>
internal static class Sent
{
    public static IReadOnlyList<string> All(TestWorld t) =>
    [
        .. t.Progression.Select(p => $"progression {p.Status} {p.Progression1} {p.Progression2}"),
        .. t.Social.Logged.Select(a =>
            $"{a.Name} | {(a.Value is float v ? v.ToString(CultureInfo.InvariantCulture) : "no value")} | " +
            (a.Parameters is null ? "no parameters" : string.Join(", ", a.Parameters.Select(p => $"{p.Key}={p.Value}")))),
    ];
}
