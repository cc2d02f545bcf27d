/*
 * Builds the players report for one key and a range of days. PlayersAsync makes sure the tables
 * exist, starts its queries together through Rows, then awaits their answers one by one and joins
 * them in memory into days, retention cohorts, session figures and levels. Days travel as whole
 * numbers counted from the Unix epoch, which UnixDay and Date convert, and times as milliseconds.
 * Rows hands back plain text fields, so a query's column order and the indexes that read it must
 * change together.
 */
using System.Globalization;
using Gatebreaker.Reporting;

namespace Gatebreaker.Collector;

/// <summary>
/// Who played, from the summaries the views keep (see <see cref="ClickHouseSummaries"/>): a few
/// aggregate queries at once, each answering a handful of rows, with the meanings
/// <see cref="PlayersReport"/> gives.
/// </summary>
public sealed partial class ClickHouseEventStore
{
    /// <summary>
    /// Both ends of the range are included. A key that Literal refuses throws before any query is
    /// sent.
    /// </summary>
    public async Task<PlayersReport> PlayersAsync(string key, DateOnly from, DateOnly to, CancellationToken cancel)
    {
        await EnsureTable(cancel).ConfigureAwait(false);
        var k = Literal(key);
        var (first, last) = (UnixDay(from), UnixDay(to));
        // The end is the last millisecond of the last day, because BETWEEN includes both its
        // bounds.
        var (fromMs, toMs) = (first * ClickHouseSummaries.DayMs, ((last + 1) * ClickHouseSummaries.DayMs) - 1);
        string T(string table) => topology.ReadTable(table);
        // The summaries hold partial aggregates, so a session's values exist only after merging
        // and the filters stand in HAVING. A session belongs to the range by its beginning, even
        // if it ended later; one without an install is left out.
        var sessions = $"""
            SELECT session, minMerge(began) AS b, maxMerge(ended) AS e, minMerge(install) AS player FROM {T(ClickHouseSummaries.Sessions)}
            WHERE key = {k} GROUP BY session HAVING player != '' AND b BETWEEN {fromMs} AND {toMs}
            """;
        // An attempt counted for a player: played, of a level, begun in the range.
        var counted = $"""
            SELECT session, mode_name, number, minMerge(player) AS p, minMerge(level) AS l, maxMerge(started) AS ps, maxMerge(completed) AS pc,
                maxMerge(played) AS pl, minMerge(first) AS f
            FROM {T(ClickHouseSummaries.PlayerAttempts)} WHERE key = {k} GROUP BY session, mode_name, number
            HAVING pl = 1 AND l != '' AND p != '' AND f BETWEEN {fromMs} AND {toMs}
            """;
        var days = T(ClickHouseSummaries.InstallDays);
        // Over no rows max(day) still answers 0, which is also a real day number; the count tells
        // the two apart. From here each call starts its query at once, and the awaiting comes
        // later.
        var end = Rows($"SELECT count(), max(day) FROM {days} WHERE key = {k}", cancel);
        var daily = Rows($"SELECT day, uniqExact(player) FROM {days} WHERE key = {k} AND day BETWEEN {first} AND {last} GROUP BY day", cancel);
        // The inner query reads the key's days without the range, since a player's first day may
        // lie before it; only then are cohorts chosen by first day. A player is retained for day 7
        // when seen on exactly that day, not merely later.
        var cohorts = Rows($"""
            SELECT first_day, count(), sum(has(days, first_day + 1)), sum(has(days, first_day + 7)), sum(has(days, first_day + 30)) FROM (
                SELECT player, groupUniqArray(day) AS days, min(day) AS first_day FROM {days} WHERE key = {k} GROUP BY player
            ) WHERE first_day BETWEEN {first} AND {last} GROUP BY first_day
            """, cancel);
        // A histogram, not a row a player: how many players had n sessions. The order by n is
        // relied on below, where the list is expanded already sorted.
        var perPlayer = Rows($"SELECT n, count() FROM (SELECT player, count() AS n FROM ({sessions}) GROUP BY player) GROUP BY n ORDER BY n", cancel);
        var lengths = Rows($"SELECT arraySort(groupArray(e - b)) FROM ({sessions})", cancel);
        // Per player and level: the starts up to the first complete, over the player's attempts in the order they began.
        var levels = Rows($"""
            SELECT mode_name, l, first_complete, count(), sum(started), sum(completed) FROM (
                SELECT p, mode_name, l, max(ps) AS started, max(pc) AS completed,
                    arraySort(groupArray((f, session, number, ps, pc))) AS seq,
                    arrayFilter((u, x) -> x.5 = 1, arrayCumSum(arrayMap(x -> toInt64(x.4), seq)), seq) AS done,
                    if(length(done) = 0, toInt64(-1), done[1]) AS first_complete
                FROM ({counted}) GROUP BY p, mode_name, l
            ) GROUP BY mode_name, l, first_complete
            """, cancel);
        // The level of each player's latest attempt in a mode, counted by level. Session and
        // number settle attempts that began in the same millisecond.
        var stops = Rows($"""
            SELECT mode_name, lv, count() FROM (
                SELECT p, mode_name, argMax(l, (f, session, number)) AS lv FROM ({counted}) GROUP BY p, mode_name
            ) GROUP BY mode_name, lv
            """, cancel);

        var endRow = (await end.ConfigureAwait(false))[0];
        long? dataEnd = endRow[0] == "0" ? null : Long(endRow[1]);
        var players = (await daily.ConfigureAwait(false)).ToDictionary(r => Long(r[0]), r => (int)Long(r[1]));
        var sizes = (await cohorts.ConfigureAwait(false)).ToDictionary(r => Long(r[0]), r => (Size: (int)Long(r[1]), Day1: (int)Long(r[2]), Day7: (int)Long(r[3]), Day30: (int)Long(r[4])));
        var dayList = new List<PlayersDay>();
        var retention = new List<RetentionCohort>();
        // Walks the calendar, not the answers, so a day on which nobody played still gets its row
        // of zeros.
        for (var day = first; day <= last; day++)
        {
            // A day without a cohort yields a tuple of zeros, and the size check below then skips
            // it, which also keeps the shares from dividing by zero.
            var cohort = sizes.GetValueOrDefault(day);
            dayList.Add(new PlayersDay(Date(day), players.GetValueOrDefault(day), cohort.Size));
            if (cohort.Size == 0) continue;
            // A share is null while its day cannot be known, which differs from 0, where nobody
            // came back. For a cohort of day 100, with the range ending at 120 and the data at
            // 105, day 1 has a share, but days 7 (107) and 30 (130) are null.
            double? Share(int n, int retained) => day + n > last || dataEnd is not long e || day + n > e ? null : (double)retained / cohort.Size;
            retention.Add(new RetentionCohort(Date(day), cohort.Size, Share(1, cohort.Day1), Share(7, cohort.Day7), Share(30, cohort.Day30)));
        }

        var counts = (await perPlayer.ConfigureAwait(false)).Select(r => (Sessions: Long(r[0]), Players: Long(r[1]))).ToList();
        var sessionCount = counts.Sum(c => c.Sessions * c.Players);
        var playerCount = counts.Sum(c => c.Players);
        // Unfolds the histogram into one entry a player: (1 session, 3 players) and (2, 1) become
        // 1, 1, 1, 2, alongside totals of 5 sessions and 4 players.
        var perPlayerSorted = counts.SelectMany(c => Enumerable.Repeat((double)c.Sessions, (int)c.Players)).ToList();
        // The lengths come as one row holding one array, such as [1500,4500], which gives 1.5 and
        // 4.5 seconds. No sessions give an empty array, and so an empty list.
        var lengthText = (await lengths.ConfigureAwait(false))[0][0].Trim('[', ']');
        var lengthSorted = lengthText.Length == 0 ? [] : lengthText.Split(',').Select(l => Long(l) / 1000.0).ToList();
        var sessionFigures = new SessionFigures(playerCount, sessionCount,
            playerCount == 0 ? null : (double)sessionCount / playerCount,
            PlayersReport.Percentile(perPlayerSorted, 0.5),
            PlayersReport.Percentile(lengthSorted, 0.5), PlayersReport.Percentile(lengthSorted, 0.9));

        var rows = new Dictionary<(string Mode, string Level), (int Started, int Completed, List<(long Attempts, long Players)> ToFirst, int Stopped)>();
        foreach (var r in await levels.ConfigureAwait(false))
        {
            var at = (r[0], r[1]);
            var (started, completed, toFirst, stopped) = rows.TryGetValue(at, out var row) ? row : (0, 0, [], 0);
            // The query groups by the number of starts up to the first complete, so a level may
            // come in several rows, added up here. Three attempts, each started and only the third
            // completed, count 1, 2, 3 and give 3. A -1 marks players who never completed: they
            // count as started but stay out of the median.
            if (Long(r[2]) >= 0) toFirst.Add((Long(r[2]), Long(r[3])));
            // The tuple is a copy, so the new sums must be written back under the key.
            rows[at] = (started + (int)Long(r[4]), completed + (int)Long(r[5]), toFirst, stopped);
        }
        foreach (var r in await stops.ConfigureAwait(false))
        {
            var at = (r[0], r[1]);
            var (started, completed, toFirst, _) = rows.TryGetValue(at, out var row) ? row : (0, 0, [], 0);
            // Set, not added: the query answers one row for each mode and level.
            rows[at] = (started, completed, toFirst, (int)Long(r[2]));
        }
        var levelList = rows
            .OrderBy(l => ((string?)l.Key.Mode, l.Key.Level), Funnel.RowComparer)
            .Select(l =>
            {
                var (started, completed, toFirst, stopped) = l.Value;
                // The levels query promises no order, so the pairs are sorted before they are
                // unfolded: (3, 1) and (1, 2) become 1, 1, 3.
                var sorted = toFirst.OrderBy(t => t.Attempts).SelectMany(t => Enumerable.Repeat((double)t.Attempts, (int)t.Players)).ToList();
                return new PlayerLevel(l.Key.Mode, l.Key.Level, started, completed, PlayersReport.Percentile(sorted, 0.5), stopped);
            })
            .ToList();
        return new PlayersReport(from, to, dayList, retention, sessionFigures, levelList);
    }

    /// <summary>A small answer's rows, each its tab-separated fields.</summary>
    private async Task<List<string[]>> Rows(string sql, CancellationToken cancel)
    {
        // The setting makes ClickHouse finish the query before it answers, so a failure arrives as
        // an error status, not as rows cut short. The format is added here, so the SQL must not
        // name one.
        using var answer = await Send(sql + "\nFORMAT TabSeparated", "?wait_end_of_query=1", HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
        var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        // Splitting comes before unescaping: a tab or line break inside a text is still escaped at
        // this point and cannot be taken for a separator.
        return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('\t').Select(Unescape).ToArray())];
    }

    // TabSeparated escapes a tab, a line break and a backslash in a text.
    private static string Unescape(string field) => field.Contains('\\', StringComparison.Ordinal)
        ? System.Text.RegularExpressions.Regex.Replace(field, @"\\(.)", m => m.Groups[1].Value switch { "t" => "\t", "n" => "\n", "0" => "\0", var c => c })
        : field;

    private static long Long(string text) => long.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// DayNumber counts from the year 1, so the epoch's own number is taken off: 2 January 1970
    /// gives 1. Date is the inverse.
    /// </summary>
    private static long UnixDay(DateOnly day) => day.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    private static DateOnly Date(long unixDay) => DateOnly.FromDayNumber((int)(unixDay + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber));
}
