using System.CommandLine.Parsing;
using System.Globalization;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// Reads option values with one clear message for a value that does not fit ("--fps must be a
/// number from 1 to 1000, got "1e9""), instead of the parser's exception. Numbers are read in the
/// invariant culture, whatever the machine's.
/// </summary>
internal static class OptionValues
{
    public const float MinFps = 1;
    public const float MaxFps = 1000;

    /// <summary>About eleven days of game time: far past any run, and the frame counts stay in range.</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>The largest window or view side that a GPU texture takes everywhere.</summary>
    public const int MaxViewSide = 16384;

    public static int Int(ArgumentResult r, int min, int max) =>
        (int)Whole(r, min, max, min == int.MinValue ? "a whole number" : max == int.MaxValue ? $"a whole number from {min}" : $"a whole number from {min} to {max}");

    public static long Long(ArgumentResult r, long min, long max) =>
        Whole(r, min, max, max == long.MaxValue ? $"a whole number from {min}" : $"a whole number from {min} to {max}");

    public static double Number(ArgumentResult r, double min, double max)
    {
        var text = Token(r);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        r.AddError($"{Name(r)} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got \"{text}\"");
        return min;
    }

    /// <summary>A file or folder path: not empty.</summary>
    public static string? Path(ArgumentResult r)
    {
        var text = Token(r);
        if (string.IsNullOrWhiteSpace(text)) r.AddError($"{Name(r)} needs a path, got an empty one");
        return text;
    }

    private static long Whole(ArgumentResult r, long min, long max, string expected)
    {
        var text = Token(r);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        r.AddError($"{Name(r)} must be {expected}, got \"{text}\"");
        return min;
    }

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static string Name(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;
}
