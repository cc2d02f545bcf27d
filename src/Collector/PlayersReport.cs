using System.Globalization;
using System.Text.Json;
using Gatebreaker.Reporting.Files;

namespace Gatebreaker.Collector;

/// <summary>
/// Who played, for one key's events over a range of UTC days (both ends included), as
/// <c>GET /v1/players</c> answers it. A player is an install id: events without one belong to
/// no player. Days are the events' wall time in UTC. The meanings (the README's too):
/// <list type="bullet">
/// <item>Daily players: the installs with an event that day. New players: the installs whose
/// first event (over everything stored, not only the range) is on that day.</item>
/// <item>Retention: a cohort is the installs whose first day is a day of the range; an install
/// of cohort day D is retained on day N if it has an event on day D+N. The share is null where
/// D+N lies past the range's end or past the last day any player of the key sent an event.</item>
/// <item>Sessions: a session (a run's session id) belongs to the range when its first event's
/// day does, to its install's player; its length runs from its first to its last event's wall
/// time, whenever those were.</item>
/// <item>Levels: an attempt belongs to the range when its first event's day does; attempts are
/// counted by the report's rules (a runner attempt only once played), per player: whether they
/// started the level, completed it, the starts up to their first complete (in the order the
/// attempts began, that one included; the median is over the players who completed), and the
/// level of their last counted attempt in each mode they played, where they stopped.</item>
/// <item>Medians and the 90th percentile are taken between the nearest ranks: the value at rank
/// (n - 1) p of the sorted values, interpolated linearly (a median of an even count is the mean
/// of the middle two).</item>
/// </list>
/// </summary>
public sealed record PlayersReport(
    DateOnly From,
    DateOnly To,
    IReadOnlyList<PlayersDay> Days,
    IReadOnlyList<RetentionCohort> Retention,
    SessionFigures Sessions,
    IReadOnlyList<PlayerLevel> Levels)
{
    /// <summary>The longest range one request may ask for, in days.</summary>
    public const int MaxDays = 400;

    public void WriteJson(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("from", Day(From));
        json.WriteString("to", Day(To));
        json.WriteStartArray("days");
        foreach (var d in Days)
        {
            json.WriteStartObject();
            json.WriteString("day", Day(d.Day));
            json.WriteNumber("players", d.Players);
            json.WriteNumber("new_players", d.NewPlayers);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("retention");
        foreach (var c in Retention)
        {
            json.WriteStartObject();
            json.WriteString("cohort", Day(c.Cohort));
            json.WriteNumber("size", c.Size);
            NumberOrNull(json, "day1", c.Day1);
            NumberOrNull(json, "day7", c.Day7);
            NumberOrNull(json, "day30", c.Day30);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartObject("sessions");
        json.WriteNumber("players", Sessions.Players);
        json.WriteNumber("sessions", Sessions.Sessions);
        NumberOrNull(json, "per_player_mean", Sessions.PerPlayerMean);
        NumberOrNull(json, "per_player_p50", Sessions.PerPlayerP50);
        NumberOrNull(json, "length_p50_s", Sessions.LengthP50Seconds);
        NumberOrNull(json, "length_p90_s", Sessions.LengthP90Seconds);
        json.WriteEndObject();
        json.WriteStartArray("levels");
        foreach (var l in Levels)
        {
            json.WriteStartObject();
            json.WriteString("mode", l.Mode);
            json.WriteString("level", l.Level);
            json.WriteNumber("started", l.Started);
            json.WriteNumber("completed", l.Completed);
            NumberOrNull(json, "median_attempts_to_first_complete", l.MedianAttemptsToFirstComplete);
            json.WriteNumber("stopped", l.Stopped);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    public string ToJson(bool indented = false)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented })) WriteJson(json);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads the JSON form back (a collector's answer); a malformed one throws a <see cref="FormatException"/> saying where.</summary>
    public static PlayersReport FromJson(string text)
    {
        try
        {
            using var doc = JsonText.Parse(text);
            var root = doc.RootElement;
            var s = root.GetProperty("sessions");
            return new PlayersReport(
                ParseDay(root.GetProperty("from")),
                ParseDay(root.GetProperty("to")),
                [.. root.GetProperty("days").EnumerateArray().Select(d => new PlayersDay(
                    ParseDay(d.GetProperty("day")), d.GetProperty("players").GetInt32(), d.GetProperty("new_players").GetInt32()))],
                [.. root.GetProperty("retention").EnumerateArray().Select(c => new RetentionCohort(
                    ParseDay(c.GetProperty("cohort")), c.GetProperty("size").GetInt32(),
                    Number(c.GetProperty("day1")), Number(c.GetProperty("day7")), Number(c.GetProperty("day30"))))],
                new SessionFigures(s.GetProperty("players").GetInt64(), s.GetProperty("sessions").GetInt64(),
                    Number(s.GetProperty("per_player_mean")), Number(s.GetProperty("per_player_p50")),
                    Number(s.GetProperty("length_p50_s")), Number(s.GetProperty("length_p90_s"))),
                [.. root.GetProperty("levels").EnumerateArray().Select(l => new PlayerLevel(
                    l.GetProperty("mode").GetString()!, l.GetProperty("level").GetString()!,
                    l.GetProperty("started").GetInt32(), l.GetProperty("completed").GetInt32(),
                    Number(l.GetProperty("median_attempts_to_first_complete")), l.GetProperty("stopped").GetInt32()))]);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a players report: {JsonText.Malformed(e)}", e);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"not a players report: {e.Message}", e);
        }
    }

    /// <summary>A day as the API writes and takes it: YYYY-MM-DD.</summary>
    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A YYYY-MM-DD day; null when it is not one.</summary>
    public static DateOnly? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    private static DateOnly ParseDay(JsonElement e) =>
        ParseDay(e.GetString()) ?? throw new FormatException($"not a players report: \"{e.GetString()}\" is no YYYY-MM-DD day");

    /// <summary>The value at rank (n - 1) p of sorted values, interpolated between the two nearest; null for none.</summary>
    public static double? Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return null;
        var rank = (sorted.Count - 1) * p;
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }

    private static void NumberOrNull(Utf8JsonWriter json, string name, double? value)
    {
        if (value is double v) json.WriteNumber(name, v);
        else json.WriteNull(name);
    }

    private static double? Number(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetDouble();
}

/// <param name="Day">A UTC day of the range.</param>
/// <param name="Players">Installs with an event that day.</param>
/// <param name="NewPlayers">Installs whose first event of all is on that day.</param>
public sealed record PlayersDay(DateOnly Day, int Players, int NewPlayers);

/// <param name="Cohort">The first day of the cohort's installs.</param>
/// <param name="Size">How many installs began that day.</param>
/// <param name="Day1">The share of them with an event on the next day; null where that day is past the range or the data.</param>
/// <param name="Day7">The same, seven days on.</param>
/// <param name="Day30">The same, thirty days on.</param>
public sealed record RetentionCohort(DateOnly Cohort, int Size, double? Day1, double? Day7, double? Day30);

/// <param name="Players">Installs with a session in the range.</param>
/// <param name="Sessions">Their sessions in the range.</param>
/// <param name="PerPlayerMean">Sessions per such player, the mean; null for none.</param>
/// <param name="PerPlayerP50">Sessions per such player, the median.</param>
/// <param name="LengthP50Seconds">Session length, first to last event, the median in seconds.</param>
/// <param name="LengthP90Seconds">Session length, the 90th percentile in seconds.</param>
public sealed record SessionFigures(long Players, long Sessions, double? PerPlayerMean, double? PerPlayerP50, double? LengthP50Seconds, double? LengthP90Seconds);

/// <param name="Mode">"runner", "course", "rhythm" or "menu".</param>
/// <param name="Level">The level's name (the events' second name).</param>
/// <param name="Started">Players with a counted Start of it.</param>
/// <param name="Completed">Players with a counted Complete of it.</param>
/// <param name="MedianAttemptsToFirstComplete">Over the players who completed it: their starts of it up to the first complete, that attempt included.</param>
/// <param name="Stopped">Players whose last counted attempt in the mode was this level.</param>
public sealed record PlayerLevel(string Mode, string Level, int Started, int Completed, double? MedianAttemptsToFirstComplete, int Stopped);
