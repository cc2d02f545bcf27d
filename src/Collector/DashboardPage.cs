/*
 * Turns one game's figures, already read into a DashboardData, into a complete HTML page, and
 * builds the sign-in and message pages in the same style. Render passes one StringBuilder through
 * the head, the cards, the funnel, the players and the rate sections in page order; each appends
 * its own markup and closes what it opened, also when it returns early. Figures that are missing
 * arrive as null and come out as a note, a dash or an empty data-value. Nothing here reads the
 * store or keeps state between calls, so a page depends only on its arguments.
 */
using System.Globalization;
using System.Text;
using Gatebreaker.Reporting;

namespace Gatebreaker.Collector;

/// <summary>What the dashboard shows for one game, read when the page is asked for.</summary>
/// <param name="Game">The game the read key belongs to, as the page names it.</param>
/// <param name="At">When it was read.</param>
/// <param name="Funnel">The funnel's total over every session, as GET /v1/funnel answers it; null when the store cannot be read just now.</param>
/// <param name="Rate">The game's accepted events over the last minute.</param>
/// <param name="Lag">What the store has answered for and not yet made readable.</param>
/// <param name="From">The first UTC day the players figures cover.</param>
/// <param name="To">Their last day.</param>
/// <param name="Players">Who played over those days; null when the store cannot say (<paramref name="PlayersNote"/> says why).</param>
/// <param name="PlayersNote">Why there are no players figures.</param>
public sealed record DashboardData(string Game, DateTimeOffset At, SessionFunnel? Funnel, EventRateFigures Rate, StoreLag Lag,
    DateOnly From, DateOnly To, PlayersReport? Players, string? PlayersNote);

/// <param name="Store">"sqlite" or "clickhouse".</param>
/// <param name="SpooledRows">Rows answered for and waiting in the spool; null for a store that has none.</param>
/// <param name="OldestWaiting">When the oldest of them was answered for; null when none waits.</param>
public sealed record StoreLag(string Store, long? SpooledRows, DateTimeOffset? OldestWaiting);

/// <summary>
/// The dashboard as one HTML page with its charts drawn in, readable with no script. Every
/// number carries a stable id or data attributes (data-figure, and data-mode and data-level in
/// the funnel) and its exact value in data-value where the text rounds it.
/// </summary>
public static class DashboardPage
{
    /// <summary>The modes in the order the page shows them; rows of events kept before modes were sent come last.</summary>
    private static readonly string[] Modes = ["runner", "course", "rhythm", "menu"];

    /// <summary>
    /// Widths here and the chart sizes passed below must agree. Main is 1216px wide inside its
    /// padding, and a section loses 42px to its own padding and border, which leaves 1174px: room
    /// for the 1150px rate chart. In a .mode row the first column is 620px, the width given to the
    /// bar charts, and after the 24px gap 530px remain for the 520px retention chart. The class
    /// .cards outranks the plain section rule, so the cards' own section has no frame.
    /// </summary>
    private const string Style = """
        :root { font-family: system-ui, "Segoe UI", "DejaVu Sans", sans-serif; color: #1d2630; background: #f3f5f8; }
        body { margin: 0; }
        header { background: #1d2630; color: #fff; padding: 14px 32px; display: flex; align-items: baseline; gap: 24px; }
        header h1 { font-size: 20px; margin: 0; font-weight: 600; }
        header .game { margin: 0; color: #c4ccd6; font-size: 14px; flex: 1; }
        header .game b { color: #fff; font-family: ui-monospace, "DejaVu Sans Mono", monospace; }
        header button { background: none; color: #c4ccd6; border: 1px solid #59636e; border-radius: 4px; padding: 4px 12px; font: inherit; font-size: 13px; cursor: pointer; }
        main { max-width: 1216px; margin: 0 auto; padding: 20px 32px 40px; }
        h2 { font-size: 17px; margin: 0 0 10px; }
        h3 { font-size: 15px; margin: 0 0 8px; }
        section { background: #fff; border: 1px solid #dde2e8; border-radius: 6px; padding: 16px 20px; margin-bottom: 18px; }
        .cards { display: grid; grid-template-columns: repeat(4, 1fr); gap: 18px; background: none; border: 0; padding: 0; }
        .card { background: #fff; border: 1px solid #dde2e8; border-radius: 6px; padding: 14px 18px; }
        .card h2 { font-size: 13px; text-transform: uppercase; letter-spacing: .04em; color: #59636e; margin-bottom: 6px; }
        .big { font-size: 30px; font-weight: 600; margin: 0; font-variant-numeric: tabular-nums; }
        .note { font-size: 13px; color: #59636e; margin: 6px 0 0; }
        .mode { display: grid; grid-template-columns: 620px 1fr; gap: 24px; align-items: start; padding: 12px 0; border-top: 1px solid #eef1f4; }
        .mode:first-of-type { border-top: 0; }
        table { border-collapse: collapse; font-size: 14px; font-variant-numeric: tabular-nums; }
        th, td { padding: 4px 10px; text-align: right; border-bottom: 1px solid #eef1f4; }
        th:first-child, td:first-child { text-align: left; }
        th { font-weight: 600; color: #59636e; font-size: 13px; }
        .legend { font-size: 13px; color: #59636e; margin: 0 0 6px; }
        .swatch { display: inline-block; width: 11px; height: 11px; border-radius: 2px; vertical-align: -1px; margin: 0 4px 0 12px; }
        .swatch:first-child { margin-left: 0; }
        svg text { font-family: inherit; }
        svg .tick { font-size: 11px; fill: #59636e; }
        svg .axis { font-size: 12px; fill: #1d2630; }
        svg .label { font-size: 13px; fill: #1d2630; }
        svg .value { font-size: 11px; fill: #1d2630; }
        .empty { color: #59636e; margin: 0; }
        """;

    /// <summary>
    /// Takes figures read beforehand and only lays them out, so a null Funnel or Players costs its
    /// own section and the rest of the page still renders. The order of the calls is the order on
    /// the page.
    /// </summary>
    public static string Render(DashboardData data)
    {
        var html = new StringBuilder(32 * 1024);
        Head(html, "Gatebreaker analytics");
        html.Append("<header><h1>Gatebreaker analytics</h1>");
        // Both forms of the time come from UtcDateTime, so an offset in data.At cannot shift the
        // printed "UTC" or the Z of the datetime attribute.
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"game\">game <b id=\"game\">{Charts.Text(data.Game)}</b> · read at <time id=\"read-at\" datetime=\"{data.At.UtcDateTime:yyyy-MM-ddTHH:mm:ssZ}\">{data.At.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC</time></p>");
        // Signing out is a form that posts, since a plain link would send a GET and the page has
        // no script to do otherwise. The main element opened here is closed at the end of Render,
        // after the last section.
        html.Append("<form method=\"post\" action=\"/dashboard/sign-out\"><button type=\"submit\">Sign out</button></form></header><main>");
        Cards(html, data);
        FunnelSection(html, data.Funnel);
        PlayersSection(html, data);
        RateSection(html, data.Rate);
        html.Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>The sign-in form: it posts the read key once, and the answer sets the sign-in cookie.</summary>
    public static string SignIn(string? problem)
    {
        var html = new StringBuilder(4 * 1024);
        Head(html, "Gatebreaker analytics · sign in");
        html.Append("<header><h1>Gatebreaker analytics</h1></header><main><section style=\"max-width:460px\"><h2>Sign in</h2>");
        // The problem is null when the form has nothing to report, and then the paragraph is left
        // out altogether, so the id sign-in-problem is present only after a refusal or the like.
        if (problem is not null) html.Append(CultureInfo.InvariantCulture, $"<p id=\"sign-in-problem\" style=\"color:#b3261e\">{Charts.Text(problem)}</p>");
        // Posting carries the key in the request's body; a GET form would put it in the address,
        // and so in the browser's history.
        html.Append("<form method=\"post\" action=\"/dashboard/sign-in\">");
        html.Append("<p><label for=\"key\">Your game's read key</label><br><input id=\"key\" name=\"key\" type=\"password\" autocomplete=\"off\" autofocus required size=\"40\" style=\"font:inherit;padding:6px;margin-top:4px\"></p>");
        html.Append("<p><button id=\"sign-in\" type=\"submit\" style=\"font:inherit;padding:6px 16px\">Sign in</button></p>");
        html.Append("<p class=\"note\">The key is sent once; the collector answers with a cookie that holds no key and lasts 12 hours (or until the collector restarts).</p>");
        html.Append("</form></section></main></body></html>");
        return html.ToString();
    }

    /// <summary>A page that only says why there is no dashboard just now.</summary>
    public static string Message(string what)
    {
        // The text is passed through Charts.Text, so a caller gives plain words and not markup. No
        // figures are needed, which lets this page stand in when a DashboardData cannot be made.
        var html = new StringBuilder(4 * 1024);
        Head(html, "Gatebreaker analytics");
        html.Append(CultureInfo.InvariantCulture, $"<header><h1>Gatebreaker analytics</h1></header><main><section><p id=\"message\">{Charts.Text(what)}</p><p><a href=\"/dashboard\">Back to the dashboard</a></p></section></main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Leaves the body element open: each caller appends its content and must close body and html
    /// itself. The style sheet is written into the page, so no second request is needed for it, and
    /// as an inserted value its braces are not read as interpolation holes.
    /// </summary>
    private static void Head(StringBuilder html, string title) =>
        html.Append(CultureInfo.InvariantCulture, $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>{Charts.Text(title)}</title><style>{Style}</style></head><body>");

    /// <summary>
    /// Writes four cards, one for each column of the .cards grid; a fifth would wrap onto a second
    /// row.
    /// </summary>
    private static void Cards(StringBuilder html, DashboardData data)
    {
        // An unreadable funnel becomes an empty list here, so the sums below need no null checks
        // of their own.
        var levels = data.Funnel?.Levels ?? [];
        html.Append("<section class=\"cards\">");
        html.Append("<div class=\"card\"><h2>Events a second</h2>");
        // The text is rounded to one decimal while data-value keeps the whole number: a rate of
        // 3.4567 reads 3.5 and carries 3.4567.
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"big\"><span id=\"events-per-second\" data-value=\"{R(data.Rate.PerSecond)}\">{data.Rate.PerSecond.ToString("0.0", CultureInfo.InvariantCulture)}</span></p>");
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">average of the last minute: <span id=\"events-last-minute\">{data.Rate.LastMinute}</span> events; <span id=\"events-since-start\">{data.Rate.Total}</span> since the collector started</p></div>");

        html.Append("<div class=\"card\"><h2>Level starts</h2>");
        // Summed from the same level rows that the funnel section lists, so this total equals the
        // sum of that table's starts over all its modes.
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"big\" id=\"total-starts\">{levels.Sum(l => l.Starts)}</p>");
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\"><span id=\"total-completes\">{levels.Sum(l => l.Completes)}</span> completed, <span id=\"total-fails\">{levels.Sum(l => l.Fails)}</span> failed, over every mode</p></div>");

        var lag = data.Lag;
        html.Append("<div class=\"card\"><h2>Store lag: spool depth</h2>");
        // Null and 0 mean different things: 0 is a spool with nothing in it and prints 0, while
        // null is a store without a spool and takes the other branch.
        if (lag.SpooledRows is long rows)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"big\"><span id=\"spool-rows\">{rows}</span></p>");
            html.Append("<p class=\"note\">events answered for and waiting in the collector's spool for ClickHouse</p></div>");
        }
        else
        {
            // The word "none" is for the reader; data-value still gives 0, so whoever reads the
            // attribute finds a number in either branch.
            html.Append("<p class=\"big\"><span id=\"spool-rows\" data-value=\"0\">none</span></p>");
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\" id=\"lag-none\">{Charts.Text(lag.Store)} has no spool: it holds each batch before it answers, so nothing waits</p></div>");
        }
        html.Append("<div class=\"card\"><h2>Oldest undelivered</h2>");
        // Tested apart from the row count, because a store with a spool also has no oldest row
        // while the spool is empty.
        if (lag.OldestWaiting is DateTimeOffset oldest)
        {
            // The age is measured against the page's read time, not the clock at rendering, so it
            // agrees with the time in the header. If the oldest row was answered for after
            // data.At, the difference is negative and is shown as 0: 200 ms later gives -0.2, then
            // 0.
            var age = Math.Max(0, (data.At - oldest).TotalSeconds);
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"big\"><span id=\"oldest-waiting-seconds\" data-value=\"{R(age)}\">{age.ToString("0.0", CultureInfo.InvariantCulture)}</span> s</p>");
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">waiting since <time id=\"oldest-waiting\" datetime=\"{oldest.UtcDateTime:yyyy-MM-ddTHH:mm:ss.fffZ}\">{oldest.UtcDateTime:HH:mm:ss} UTC</time></p></div>");
        }
        else
        {
            html.Append("<p class=\"big\"><span id=\"oldest-waiting-seconds\" data-value=\"0\">none</span></p>");
            // Two cases end here: a store with no spool, where rows never wait, and a spool that
            // is empty at the moment. SpooledRows being null tells them apart.
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">{(lag.SpooledRows is null ? Charts.Text(lag.Store) + ": nothing is ever undelivered" : "every answered event is in ClickHouse")}</p></div>");
        }
        html.Append("</section>");
    }

    /// <summary>
    /// Writes, for each mode, a bar chart and a table made from the same rows. Fails, completion
    /// and median attempts are in the table only.
    /// </summary>
    private static void FunnelSection(StringBuilder html, SessionFunnel? funnel)
    {
        html.Append("<section id=\"funnel\"><h2>Level funnel</h2>");
        // Null means the store could not be read, and an empty list of levels means it was read
        // and holds no play; each has its own message and id. The section is closed here because
        // the return skips the closing tag at the end.
        if (funnel is null)
        {
            html.Append("<p class=\"empty\" id=\"funnel-unreadable\">The store cannot be read just now (the figures above still hold): reload in a while, and see /healthz for why.</p></section>");
            return;
        }
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"legend\"><span class=\"swatch\" style=\"background:{Charts.Starts}\"></span>starts<span class=\"swatch\" style=\"background:{Charts.Completes}\"></span>completes · each attempt counted once, by the report's rules</p>");
        // Sort keys are the index in Modes, then Modes.Length for a mode not listed there, then
        // one more for no mode: runner 0, course 1, rhythm 2, menu 3, an unknown mode 4, null 5.
        // OrderBy is stable, so several unknown modes stay in the order in which the funnel first
        // names them.
        var byMode = funnel.Levels.GroupBy(l => l.Mode).OrderBy(g => g.Key is null ? Modes.Length + 1 : Array.IndexOf(Modes, g.Key) is var i and >= 0 ? i : Modes.Length).ToList();
        if (byMode.Count == 0) html.Append("<p class=\"empty\" id=\"funnel-empty\">No level has been played yet.</p>");
        foreach (var mode in byMode)
        {
            // Attributes need a string, so a missing mode is written as an empty data-mode. The
            // heading is given mode.Key instead, since Title words null specially and would return
            // an empty string unchanged.
            var name = mode.Key ?? "";
            var rows = mode.ToList();
            html.Append(CultureInfo.InvariantCulture, $"<div class=\"mode\" data-mode=\"{Charts.Text(name)}\"><div><h3>{Charts.Text(Title(mode.Key))}</h3>");
            // The two values of a group stand in the same order as the two named series, starts
            // and then completes; swapping one list alone would colour the bars against the
            // legend.
            Charts.HorizontalBars(html, [.. rows.Select(l => new Charts.Group(l.Level, [l.Starts, l.Completes]))], [("starts", Charts.Starts), ("completes", Charts.Completes)], "attempts", 620,
                $"data-mode=\"{Charts.Text(name)}\"");
            html.Append("</div><table><thead><tr><th>level</th><th>starts</th><th>completes</th><th>fails</th><th>completed</th><th>median attempts<br>to first complete</th></tr></thead><tbody>");
            foreach (var l in rows)
            {
                // Repeated on the row and on each cell with a figure, so that a cell can be found
                // by mode, level and data-figure without looking at its parent.
                var at = $"data-mode=\"{Charts.Text(name)}\" data-level=\"{Charts.Text(l.Level)}\"";
                html.Append(CultureInfo.InvariantCulture, $"<tr {at}><td>{Charts.Text(l.Level)}</td>");
                html.Append(CultureInfo.InvariantCulture, $"<td {at} data-figure=\"starts\">{l.Starts}</td><td {at} data-figure=\"completes\">{l.Completes}</td><td {at} data-figure=\"fails\">{l.Fails}</td>");
                // data-value is the share itself and the text is a whole percentage: 0.384 is
                // written as 0.384 and shown as 38 %. A null rate gives an empty data-value and a
                // dash, which keeps it distinct from a true 0.
                html.Append(CultureInfo.InvariantCulture, $"<td {at} data-figure=\"completion\" data-value=\"{(l.CompletionRate is double c ? R(c) : "")}\">{(l.CompletionRate is double p ? (p * 100).ToString("0", CultureInfo.InvariantCulture) + " %" : "–")}</td>");
                html.Append(CultureInfo.InvariantCulture, $"<td {at} data-figure=\"median-attempts\" data-value=\"{(l.MedianAttemptsToFirstComplete is double m ? R(m) : "")}\">{(l.MedianAttemptsToFirstComplete is double a ? Charts.N(a) : "–")}</td></tr>");
            }
            html.Append("</tbody></table></div>");
        }
        html.Append("</section>");
    }

    private static void PlayersSection(StringBuilder html, DashboardData data)
    {
        html.Append(CultureInfo.InvariantCulture, $"<section id=\"players-figures\"><h2>Players from <span id=\"players-from\">{PlayersReport.Day(data.From)}</span> to <span id=\"players-to\">{PlayersReport.Day(data.To)}</span> (UTC days)</h2>");
        // The form comes before the check for missing figures, so other days can still be asked
        // for when these have none. As a GET form it puts from and to in the address, and a reload
        // keeps the chosen days.
        html.Append(CultureInfo.InvariantCulture, $"<form method=\"get\" action=\"/dashboard\" class=\"legend\">from <input type=\"date\" name=\"from\" value=\"{PlayersReport.Day(data.From)}\"> to <input type=\"date\" name=\"to\" value=\"{PlayersReport.Day(data.To)}\"> <button type=\"submit\">Show</button></form>");
        // Ends the section early with the reason; the fixed sentence serves only when no note came
        // with the missing figures.
        if (data.Players is not { } p)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"empty\" id=\"players-none\">{Charts.Text(data.PlayersNote ?? "No players figures.")}</p></section>");
            return;
        }
        var s = p.Sessions;
        html.Append("<div class=\"cards\" style=\"margin-bottom:14px\">");
        Figure(html, "Players", "players", s.Players, "with a session in these days");
        // Adding up the days is sound for new players, as a player has one first day. Daily
        // players cannot be added so, because someone who played on three days would count three
        // times; the card before this one therefore takes its count from the session figures.
        Figure(html, "New players", "new-players", p.Days.Sum(d => d.NewPlayers), "whose first day of all is one of these");
        Figure(html, "Sessions a player", "sessions-per-player", s.PerPlayerMean,
            $"mean; median {Exact("sessions-per-player-p50", s.PerPlayerP50)}, over <span id=\"sessions\">{s.Sessions}</span> sessions");
        Figure(html, "Session length", "session-length-p50", s.LengthP50Seconds, $"median, seconds; 90th percentile {Exact("session-length-p90", s.LengthP90Seconds)} s");
        html.Append("</div>");

        html.Append("<div class=\"mode\"><div><h3>Daily players</h3>");
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"legend\"><span class=\"swatch\" style=\"background:{Charts.Starts}\"></span>players<span class=\"swatch\" style=\"background:{Charts.Completes}\"></span>new players</p>");
        // Each day gives two bars, all players and new players, in the order of the legend above.
        // The label leaves the year out, while the table of days below has the full date.
        Charts.DayBars(html, [.. p.Days.Select(d => (d.Day.ToString("MM-dd", CultureInfo.InvariantCulture), (double)d.Players, (double)d.NewPlayers))], "day (UTC)", "players", 620, 230);
        html.Append("</div><div><h3>Retention by first day</h3>");
        // Day 0 is every cohort whole; a later day only over the cohorts whose day has come.
        int[] curve = [0, 1, 7, 30];
        // Day 0 is 100 by definition as soon as one cohort has players, and null otherwise; later
        // days go through Weighted. That method names only days 1 and 7 and treats any other
        // number as day 30, so a new day in the curve needs its own case there too.
        var retained = curve.Select(n => ((double)n, n == 0 ? (p.Retention.Any(c => c.Size > 0) ? 100.0 : (double?)null) : Weighted(p.Retention, n))).ToList();
        html.Append("<p class=\"legend\">share of each first day's new players who played again that many days later, over all cohorts</p>");
        // The seven axis labels stand at 0, 5, 10 and on to 30, the curve's last day. A longer
        // curve needs more labels and a larger end value as well.
        Charts.Lines(html, [.. Enumerable.Range(0, 7).Select(w => (w * 5.0, w == 0 ? "first day" : "day " + (w * 5).ToString(CultureInfo.InvariantCulture)))], 30,
            [("retained, all cohorts", Charts.Line, retained)], "days after the first", "players retained", "%", 520, 230, ceiling: 100);
        html.Append("</div></div>");

        html.Append("<div class=\"mode\" style=\"grid-template-columns: 620px 1fr\"><div><h3>Retention table</h3><table id=\"retention\"><thead><tr><th>first day</th><th>new players</th><th>day 1</th><th>day 7</th><th>day 30</th></tr></thead><tbody>");
        foreach (var c in p.Retention)
        {
            var at = $"data-cohort=\"{PlayersReport.Day(c.Cohort)}\"";
            html.Append(CultureInfo.InvariantCulture, $"<tr {at}><td>{PlayersReport.Day(c.Cohort)}</td><td {at} data-figure=\"size\">{c.Size}</td>");
            // One pass for each of the three shares keeps the cells in the order of the column
            // heads. A null share is a day the cohort has not reached and shows a dash, unlike 0.0
            // %, which means that nobody came back.
            foreach (var (name, share) in new[] { ("day1", c.Day1), ("day7", c.Day7), ("day30", c.Day30) })
                html.Append(CultureInfo.InvariantCulture, $"<td {at} data-figure=\"{name}\" data-value=\"{(share is double v ? R(v) : "")}\">{Percent(share)}</td>");
            html.Append("</tr>");
        }
        // The colspan matches the table's five columns, so it changes with them.
        if (p.Retention.Count == 0) html.Append("<tr><td colspan=\"5\">no player began in these days</td></tr>");
        html.Append("</tbody></table></div>");

        html.Append("<div><h3>Days</h3><table id=\"days\"><thead><tr><th>day</th><th>players</th><th>new players</th></tr></thead><tbody>");
        foreach (var d in p.Days)
        {
            var at = $"data-day=\"{PlayersReport.Day(d.Day)}\"";
            html.Append(CultureInfo.InvariantCulture, $"<tr {at}><td>{PlayersReport.Day(d.Day)}</td><td {at} data-figure=\"players\">{d.Players}</td><td {at} data-figure=\"new-players\">{d.NewPlayers}</td></tr>");
        }
        html.Append("</tbody></table></div></div>");

        // With no level rows the heading is left out along with the table.
        if (p.Levels.Count > 0)
        {
            html.Append("<h3 style=\"margin-top:16px\">Levels by player: where players stop</h3><table id=\"player-levels\"><thead><tr><th>mode</th><th>level</th><th>players started</th><th>completed</th><th>median attempts to first complete</th><th>stopped here</th></tr></thead><tbody>");
            foreach (var l in p.Levels)
            {
                // The mode and level attributes are the same as in the funnel's table, so the
                // data-figure names here begin with "players-": that is what separates a count of
                // players from a count of attempts.
                var at = $"data-mode=\"{Charts.Text(l.Mode)}\" data-level=\"{Charts.Text(l.Level)}\"";
                html.Append(CultureInfo.InvariantCulture, $"<tr {at}><td>{Charts.Text(Title(l.Mode))}</td><td>{Charts.Text(l.Level)}</td><td {at} data-figure=\"players-started\">{l.Started}</td><td {at} data-figure=\"players-completed\">{l.Completed}</td>");
                html.Append(CultureInfo.InvariantCulture, $"<td {at} data-figure=\"players-median-attempts\" data-value=\"{(l.MedianAttemptsToFirstComplete is double m ? R(m) : "")}\">{Show(l.MedianAttemptsToFirstComplete)}</td><td {at} data-figure=\"players-stopped\">{l.Stopped}</td></tr>");
            }
            html.Append("</tbody></table>");
        }
        html.Append("</section>");
    }

    /// <summary>The share of all cohorts' players retained on day N: over the cohorts whose day N has come, weighted by their size; null where none has.</summary>
    private static double? Weighted(IReadOnlyList<RetentionCohort> cohorts, int n)
    {
        // Cohorts whose day has not come, and empty ones, are dropped from both the sum and the
        // size, so they do not pull the share down as if nobody had returned.
        var known = cohorts.Select(c => (c.Size, Share: n switch { 1 => c.Day1, 7 => c.Day7, _ => c.Day30 })).Where(c => c.Share is not null && c.Size > 0).ToList();
        var size = known.Sum(c => c.Size);
        // Shares are turned back into players before they are averaged: 10 players at 0.5 and 30
        // at 0.1 give (5 + 3) / 40, that is 20 %, where a plain mean of the shares would say 30 %.
        // With no known cohort the result is null, which also avoids dividing by zero.
        return size == 0 ? null : known.Sum(c => c.Share!.Value * c.Size) / size * 100;
    }

    /// <summary>A card of one figure; <paramref name="note"/> is markup of our own (its numbers in spans of their own ids).</summary>
    private static void Figure(StringBuilder html, string title, string id, double? value, string note)
    {
        // The title goes through Charts.Text, but the id and the note are written as they stand,
        // so a caller that puts text from the data into a note must encode it first.
        html.Append(CultureInfo.InvariantCulture, $"<div class=\"card\"><h2>{Charts.Text(title)}</h2><p class=\"big\">{Exact(id, value)}</p><p class=\"note\">{note}</p></div>");
    }

    /// <summary>A figure rounded for the eye, its exact value in data-value.</summary>
    private static string Exact(string id, double? value) =>
        $"<span id=\"{id}\" data-value=\"{(value is double v ? R(v) : "")}\">{Show(value)}</span>";

    /// <summary>
    /// Math.Round sends a tie to the even digit, so 2.25 becomes 2.2 before it is formatted. Null
    /// gives a dash.
    /// </summary>
    private static string Show(double? value) => value is double v ? Charts.N(Math.Round(v, 1)) : "–";

    /// <summary>
    /// Takes a share from 0 to 1 and keeps one decimal: 0.25 becomes 25.0 %.
    /// </summary>
    private static string Percent(double? share) => share is double v ? (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "–";

    private static void RateSection(StringBuilder html, EventRateFigures rate)
    {
        html.Append("<section id=\"rate\"><h2>Events accepted, second by second over the last minute</h2>");
        var n = rate.Seconds.Count;
        // Labels count down to the newest second: with 60 entries the first is marked 60 seconds
        // ago and the last 1. This relies on rate.Seconds running from oldest to newest.
        Charts.VerticalBars(html, [.. rate.Seconds.Select((c, i) => ((n - i).ToString(CultureInfo.InvariantCulture), (double)c))], "seconds ago", "events", 1150, 200, every: 5);
        html.Append("</section>");
    }

    /// <summary>
    /// A mode without a title of its own is returned as it came, so the result may be text from an
    /// event and callers pass it through Charts.Text. A mode added to Modes also needs a title
    /// here, or its raw name is the heading.
    /// </summary>
    private static string Title(string? mode) => mode switch
    {
        null => "Kept before modes were sent",
        "runner" => "Runner",
        "course" => "Obstacle course",
        "rhythm" => "Rhythm game",
        "menu" => "Menu",
        _ => mode,
    };

    /// <summary>A value exactly, for data-value.</summary>
    private static string R(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
