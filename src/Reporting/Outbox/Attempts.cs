namespace Gatebreaker.Reporting.Outbox;

/// <summary>
/// Numbers the attempts of one session, a mode at a time: a level's Start opens the next
/// attempt of its mode, and the results of that level that follow belong to it, however often
/// they are sent; a result with no Start of its level before it opens an attempt of its own
/// (a course level begun from the menu's shortcut). An app event belongs to the attempt under
/// way in its mode, if any.
/// </summary>
public sealed class Attempts
{
    private readonly Dictionary<string, (int Number, string Level)> open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> last = new(StringComparer.Ordinal);

    public int? Of(string mode, bool progression, string? status, string? level)
    {
        if (!progression || level is null)
            return open.TryGetValue(mode, out var current) ? current.Number : null;
        if (status != nameof(ProgressionStatus.Start)
            && open.TryGetValue(mode, out var under) && string.Equals(under.Level, level, StringComparison.Ordinal))
            return under.Number;
        var number = last.GetValueOrDefault(mode) + 1;
        last[mode] = number;
        open[mode] = (number, level);
        return number;
    }
}
