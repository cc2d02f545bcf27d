using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector;

/// <summary>
/// What ClickHouse keeps of the events for the funnel and the players, filled as rows are
/// inserted (a materialized view each): per session its first and last wall time and install; per
/// attempt of a mode and level whether it holds a Start, a Complete, a Fail or a press of PLAY; per
/// app event name the keys that tell its repeats apart; for events of an earlier version (no
/// mode), each level's statuses with their game times; per install the days it sent on; and per
/// attempt of a mode, whatever its level, what the players' figures read of it. Every one of them comes to the same however often
/// an insert is repeated (a mover's retry after a lost answer, a game's resend), so a store that
/// already holds rows is filled by inserting them all once more, with the views already on:
/// nothing inserted meanwhile is missed or counted twice. The counting itself is
/// <see cref="SessionCount"/>'s, from what a read yields.
/// </summary>
internal static class ClickHouseSummaries
{
    public const string Sessions = "gatebreaker_sessions";
    public const string Attempts = "gatebreaker_attempts";
    public const string Apps = "gatebreaker_apps";
    public const string Legacy = "gatebreaker_legacy";
    public const string InstallDays = "gatebreaker_install_days";
    public const string PlayerAttempts = "gatebreaker_player_attempts";

    /// <summary>A day of wall time, in milliseconds: days are UTC days since 1970.</summary>
    public const long DayMs = 86_400_000;

    /// <summary>A row a store that has been filled from its earlier rows: the views alone keep it whole after that.</summary>
    public const string Filled = "gatebreaker_summaries";

    /// <summary>The name of this set of summaries in <see cref="Filled"/>: another set would be filled anew.</summary>
    public const string Version = "funnel and players 1";

    /// <summary>Each summary: its table's columns, sorting key and engine, and the select that fills it from events.</summary>
    public static IReadOnlyList<(string Table, string Columns, string OrderBy, string Engine, string Select)> All(string events) =>
    [
        (Sessions,
            // The least install a session names ("" for none), as SQLite keeps it.
            "key String, session String, began AggregateFunction(min, Int64), ended AggregateFunction(max, Int64), install AggregateFunction(min, String)",
            "key, session", "AggregatingMergeTree",
            $"SELECT key, session, minState(wall_time_ms) AS began, maxState(wall_time_ms) AS ended, minState(install) AS install FROM {events} GROUP BY key, session"),
        // Plain counts of each kind of event, summed by merges: only whether one is above 0 is read.
        // Named apart from the events' own mode and attempt: ClickHouse reads a select's aliases in its WHERE.
        (Attempts,
            "key String, session String, mode_name String, number Int32, level String, starts UInt64, completes UInt64, fails UInt64, plays UInt64",
            "key, session, mode_name, number, level", "SummingMergeTree",
            $"""
            SELECT key, session, assumeNotNull(mode) AS mode_name, assumeNotNull(attempt) AS number, if(kind = 'progression', p2, '') AS level,
                sum(kind = 'progression' AND status = 'Start') AS starts, sum(kind = 'progression' AND status = 'Complete') AS completes,
                sum(kind = 'progression' AND status = 'Fail') AS fails, sum(kind = 'app_event') AS plays
            FROM {events}
            WHERE isNotNull(mode) AND isNotNull(attempt)
                AND ((kind = 'progression' AND p2 != '') OR (kind = 'app_event' AND name = {Text(Funnel.PlayEvent)} AND mode = {Text(OutboxEvent.RunnerMode)}))
            GROUP BY key, session, mode_name, number, level
            """),
        // A repeat of an app event has the key of its first: its id, or for a fall and a flag what
        // tells one from the next. Duplicates are dropped when read.
        (Apps,
            "key String, session String, name String, counted AggregateFunction(groupArray, UInt64)",
            "key, session, name", "AggregatingMergeTree",
            $"""
            SELECT key, session, name, groupArrayState(cityHash64(
                    multiIf(isNull(mode), 0, name = {Text(Funnel.GameOverEvent)}, 1, name IN ({Once}), 2, 3),
                    if(isNull(mode) OR NOT (name = {Text(Funnel.GameOverEvent)} OR name IN ({Once})), id, params),
                    if(isNotNull(mode) AND name = {Text(Funnel.GameOverEvent)}, game_time, 0.))) AS counted
            FROM {events} WHERE kind = 'app_event' AND name != '' GROUP BY key, session, name
            """),
        (Legacy,
            "key String, session String, level String, events AggregateFunction(groupArray, Tuple(Float64, String, UInt8))",
            "key, session, level", "AggregatingMergeTree",
            $"""
            SELECT key, session, p2 AS level,
                groupArrayState((game_time, id, toUInt8(multiIf(status = 'Start', 1, status = 'Complete', 2, status = 'Fail', 3, 0)))) AS events
            FROM {events} WHERE isNull(mode) AND kind = 'progression' AND p2 != '' GROUP BY key, session, level
            """),
        (InstallDays,
            "key String, player String, day Int64", "key, player, day", "ReplacingMergeTree",
            $"SELECT key, assumeNotNull(install) AS player, intDiv(wall_time_ms, {DayMs}) AS day FROM {events} WHERE isNotNull(install) GROUP BY key, player, day"),
        // An attempt of a mode as the players' figures take it: the least install and level it
        // names ("" for none), whether it started, completed and was played, when it began.
        (PlayerAttempts,
            """
            key String, session String, mode_name String, number Int32, player AggregateFunction(min, String), level AggregateFunction(min, String),
            started AggregateFunction(max, UInt8), completed AggregateFunction(max, UInt8), played AggregateFunction(max, UInt8), first AggregateFunction(min, Int64)
            """,
            "key, session, mode_name, number", "AggregatingMergeTree",
            $"""
            SELECT key, session, assumeNotNull(mode) AS mode_name, assumeNotNull(attempt) AS number, minState(install) AS player,
                minState(if(kind = 'progression' AND p2 != '', p2, NULL)) AS level,
                maxState(toUInt8(kind = 'progression' AND p2 != '' AND status = 'Start')) AS started,
                maxState(toUInt8(kind = 'progression' AND p2 != '' AND status = 'Complete')) AS completed,
                maxState(toUInt8((kind = 'progression' AND p2 != '' AND (status IN ('Complete', 'Fail') OR mode != {Text(OutboxEvent.RunnerMode)}))
                    OR (kind = 'app_event' AND name = {Text(Funnel.PlayEvent)}))) AS played,
                minState(wall_time_ms) AS first
            FROM {events} WHERE isNotNull(mode) AND isNotNull(attempt) GROUP BY key, session, mode_name, number
            """),
    ];

    /// <summary>
    /// One row a session of a key, in the order the sessions began: its id, first wall time, its
    /// attempts (mode, number, level, bits: 1 Start, 2 Complete, 4 Fail, 8 PLAY; a level of ""
    /// for PLAY alone), its app events counted, and its earlier version's levels with their
    /// statuses in game-time order (1 Start, 2 Complete, 3 Fail). An attempt may come in several
    /// rows (parts not yet merged, shards): each adds what it holds.
    /// </summary>
    public static string FunnelQuery(string key, Func<string, string> read) => $"""
        SELECT session, began, attempts, apps, legacy FROM (
            SELECT session, began, attempts, apps FROM (
                SELECT session, began, attempts FROM (
                    SELECT session, minMerge(began) AS began FROM {read(Sessions)} WHERE key = {key} GROUP BY session
                ) ANY LEFT JOIN (
                    SELECT session, groupArray((mode_name, number, level,
                        toUInt8((starts > 0) + 2 * (completes > 0) + 4 * (fails > 0) + 8 * (plays > 0)))) AS attempts
                    FROM {read(Attempts)} WHERE key = {key} GROUP BY session
                ) USING session
            ) ANY LEFT JOIN (
                SELECT session, groupArray((name, toUInt32(n))) AS apps FROM (
                    SELECT session, name, length(arrayDistinct(groupArrayMerge(counted))) AS n
                    FROM {read(Apps)} WHERE key = {key} GROUP BY session, name
                ) GROUP BY session
            ) USING session
        ) ANY LEFT JOIN (
            SELECT session, groupArray((level, statuses)) AS legacy FROM (
                SELECT session, level, arrayMap(e -> e.3, arraySort(arrayDistinct(groupArrayMerge(events)))) AS statuses
                FROM {read(Legacy)} WHERE key = {key} GROUP BY session, level
            ) GROUP BY session
        ) USING session
        ORDER BY began, session
        FORMAT RowBinary
        """;

    private static string Once => string.Join(", ", Funnel.OncePerSessionEvents.Select(Text));

    // The rules' own names, as literals: plain words, checked here rather than escaped.
    private static string Text(string word) =>
        word.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or ' ') ? $"'{word}'" : throw new ArgumentException($"\"{word}\" cannot be a literal", nameof(word));
}
