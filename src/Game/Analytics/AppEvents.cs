using Gatebreaker.Engine.Reporting;

namespace Gatebreaker.Game.Analytics;

/// <summary>The two shapes every app event of the game takes.</summary>
internal static class AppEvents
{
    /// <summary>Value 0 and a new one-entry dictionary, built for this send alone.</summary>
    public static void LogWithParameter(ISocialSdk social, string name, string key, string text) =>
        social.LogAppEvent(name, 0f, new Dictionary<string, string> { [key] = text });

    /// <summary>No value and no parameters.</summary>
    public static void LogBare(ISocialSdk social, string name) => social.LogAppEvent(name, null, null);

    public static string Digits(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
