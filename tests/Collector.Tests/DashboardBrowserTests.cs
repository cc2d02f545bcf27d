/*
 * Fills a SQLite-backed collector from three headless bot runs and a generated player history,
 * reads the funnel and the players report through the HTTP API, then drives a real browser through
 * the dashboard and compares what it shows with those answers. The API is read before the page and
 * the test posts nothing in between, so both sides describe the same events. The steps depend on
 * their order: refused sign-ins, the sign-in with the read key, the funnel, the collector's
 * counters, the players tables, a screenshot, the sign-out. The helpers at the end turn report
 * values into the page's text, or page text back into numbers.
 */
using System.Globalization;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Storage;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>The dashboard in a real browser, against a collector filled by bot runs of the game.</summary>
[Trait("Category", "Slow")]
public sealed class DashboardBrowserTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_studio_signs_in_through_the_page_and_reads_the_same_figures_as_the_api()
    {
        // Missing gives the reason the browser cannot be driven, or null when it can; without a
        // browser the test is skipped, not failed.
        if (WebDriver.Missing() is { } missing) Assert.Skip(missing);
        var cancel = TestContext.Current.CancellationToken;
        var dir = Rig.TempDir();
        await using var collector = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "collector.db")));
        var url = collector.Address.GetLeftPart(UriPartial.Authority);
        // One player a mode, each from a data folder of its own.
        Play(dir, "runner", url, "--bot", "runner", "--seed", "3", "--seconds", "60");
        Play(dir, "rhythm", url, "--bot", "rhythm:1", "--scene", "3", "--seed", "1", "--seconds", "120");
        Play(dir, "course", url, "--bot", "course", "--scene", "2", "--seed", "1", "--seconds", "310");
        // And two weeks of generated installs up to today, so that retention has days to show.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // The first day lies 13 days back, so 7 + 7 days end today. That leaves the earliest
        // cohorts old enough for a day 7, which a check further down needs. The seed is fixed.
        var history = new PlayersWorkload(new PlayersPlan { Installs = 300, Days = 7, PlaysFor = 7, FirstDay = today.AddDays(-13), Seed = 26 });
        using var http = Rig.Client();
        // Reading the API takes the read key; the client above is the one that posts the events.
        using var studio = Rig.Client(Rig.ReadKey);
        // Batches go one after another, and a refused one ends the test here instead of showing up
        // later as a wrong figure.
        foreach (var batch in history.Batches())
            using (var posted = await http.PostAsync(new Uri(collector.Address, "/v1/events"), Rig.Body(batch), cancel))
                posted.EnsureSuccessStatusCode();

        // One query string serves both the API call and the page's address further down, so the
        // two reports cover the same days.
        var days = $"from={PlayersReport.Day(history.Range.From)}&to={PlayersReport.Day(today)}";
        var funnel = Funnel.FromJson(await studio.GetStringAsync(new Uri(collector.Address, "/v1/funnel"), cancel)).Total;
        var players = PlayersReport.FromJson(await studio.GetStringAsync(new Uri(collector.Address, "/v1/players?" + days), cancel));
        // Read from the store itself: it proves that the bots' events arrived, and later gives the
        // floor for the page's count of accepted events.
        var stored = await collector.Store.ReadAllAsync(Rig.GameName, cancel);
        // Each bot run's player delivered its play, beside the generated ones.
        foreach (var (name, mode) in new[] { ("runner", "runner"), ("rhythm", "rhythm"), ("course", "course") })
        {
            // The install id comes from the data folder the run was given, so a match ties the
            // stored events to that bot. The mode alone would not, since the generated installs
            // may have played it too.
            var install = InstallId.Get(Path.Combine(dir, name));
            Assert.True(stored.Any(e => e.Install == install && e.Mode == mode), $"the {name} bot's {mode} events did not arrive");
        }

        // Declared after the collector and so disposed before it: the browser is closed while the
        // collector still answers.
        await using var browser = await WebDriver.StartAsync(1280, 1500, cancel);
        var page = new Uri(collector.Address, "/dashboard");
        await browser.GoTo(page, cancel);
        // Before any key is given the page must not even carry an empty funnel element.
        Assert.Empty(await browser.FindAll("#funnel", cancel));
        await (await browser.Find("#key", cancel)).Type("not-the-key", cancel);
        await (await browser.Find("#sign-in", cancel)).Click(cancel);
        Assert.Contains("no read key", await (await browser.WaitFor("#sign-in-problem", cancel)).Text(cancel));
        // A refused sign-in must leave nothing in the browser that a later request could send
        // along.
        Assert.Empty(await browser.Cookies(cancel));

        // The game's write key, which every copy carries, reads nothing.
        await (await browser.Find("#key", cancel)).Type(Rig.Key, cancel);
        await (await browser.Find("#sign-in", cancel)).Click(cancel);
        Assert.Contains("write key", await (await browser.WaitFor("#sign-in-problem", cancel)).Text(cancel));
        Assert.Empty(await browser.Cookies(cancel));

        await (await browser.Find("#key", cancel)).Type(Rig.ReadKey, cancel);
        await (await browser.Find("#sign-in", cancel)).Click(cancel);
        await browser.WaitFor("#funnel", cancel);
        // The address must be exactly the dashboard's again: neither the form's own path nor the
        // key may stay in it.
        Assert.Equal(page.ToString(), await browser.Url(cancel));
        var cookie = Assert.Single(await browser.Cookies(cancel))!;
        Assert.Equal(SignIns.CookieName, cookie["name"]!.GetValue<string>());
        Assert.True(cookie["httpOnly"]!.GetValue<bool>());
        Assert.Equal("Strict", cookie["sameSite"]!.GetValue<string>());
        // The cookie stands for the sign-in and must not hold the key, and the page must not echo
        // the key that was just typed into its form.
        Assert.DoesNotContain(Rig.ReadKey, cookie["value"]!.GetValue<string>());
        Assert.DoesNotContain(Rig.ReadKey, await browser.Source(cancel));

        // Every row of the API's funnel, and no other, with its numbers as the page shows them.
        var cells = await browser.FindAll("td[data-figure=starts]", cancel);
        // Each row has one starts cell, so equal counts, together with finding every API level
        // below, leave no room for a row the API lacks.
        Assert.Equal(funnel.Levels.Count, cells.Count);
        foreach (var level in funnel.Levels)
        {
            // Finds a cell by mode, level and figure, and returns its text as drawn, so the
            // comparisons below cover the formatting as well as the value.
            async Task<string> Cell(string figure) =>
                await (await browser.Find($"td[data-mode=\"{level.Mode}\"][data-level=\"{level.Level}\"][data-figure={figure}]", cancel)).Text(cancel);
            // Passed as the failure message, since a bare mismatch of two numbers would not say
            // which level it belongs to.
            var row = $"{level.Mode} {level.Level}";
            Assert.True(level.Starts.ToString(CultureInfo.InvariantCulture) == await Cell("starts"), row);
            Assert.True(level.Completes.ToString(CultureInfo.InvariantCulture) == await Cell("completes"), row);
            Assert.True(level.Fails.ToString(CultureInfo.InvariantCulture) == await Cell("fails"), row);
            Assert.True(Percent(level.CompletionRate) == await Cell("completion"), row);
            // The median is null when the report has none for the level, and the page must then
            // show a dash, not 0.
            Assert.True((level.MedianAttemptsToFirstComplete?.ToString(CultureInfo.InvariantCulture) ?? "–") == await Cell("median-attempts"), row);
            // The bars' own numbers, drawn in the chart.
            var bar = $"text[data-mode=\"{level.Mode}\"][data-level=\"{level.Level}\"]";
            Assert.True(level.Starts.ToString(CultureInfo.InvariantCulture) == await (await browser.Find(bar + "[data-bar=starts]", cancel)).Text(cancel), row);
            Assert.True(level.Completes.ToString(CultureInfo.InvariantCulture) == await (await browser.Find(bar + "[data-bar=completes]", cancel)).Text(cancel), row);
        }
        Assert.Equal(funnel.Levels.Sum(l => l.Starts), await Number(browser, "#total-starts"));
        Assert.Equal(funnel.Levels.Sum(l => l.Completes), await Number(browser, "#total-completes"));

        // Every event the store holds was accepted by this collector (a batch sent again after an
        // answer a loaded machine lost counts again: it was accepted twice), and SQLite keeps
        // nothing waiting.
        Assert.InRange(await Number(browser, "#events-since-start"), stored.Count, stored.Count + 1000);
        Assert.Equal("0", await (await browser.Find("#spool-rows", cancel)).Attribute("data-value", cancel));
        // Taken from data-value because the text of this figure can be a word instead of a number.
        Assert.Equal("0", await (await browser.Find("#oldest-waiting-seconds", cancel)).Attribute("data-value", cancel));
        Assert.Contains("SQLite has no spool", await (await browser.Find("#lag-none", cancel)).Text(cancel));

        // The players of the days asked for, through the page's own day form's query.
        await browser.GoTo(new Uri(collector.Address, "/dashboard?" + days), cancel);
        await browser.WaitFor("#players-figures", cancel);
        // The section can be there with only a note that it has no players. Failing here reports
        // that note rather than a missing element in the checks below.
        if (await browser.FindAll("#players-none", cancel) is [var none]) Assert.Fail($"the page shows no players: {await none.Text(cancel)}");
        Assert.Equal(players.Sessions.Players, await Number(browser, "#players"));
        Assert.Equal(players.Days.Sum(d => d.NewPlayers), await Number(browser, "#new-players"));
        // Compared without a tolerance, so data-value has to carry the full double; a value
        // rounded for display would fail.
        Assert.Equal(players.Sessions.PerPlayerMean, await Exact(browser, "#sessions-per-player"));
        Assert.Equal(players.Sessions.LengthP50Seconds, await Exact(browser, "#session-length-p50"));
        Assert.Equal(players.Sessions.LengthP90Seconds, await Exact(browser, "#session-length-p90"));
        Assert.Equal(players.Sessions.PerPlayerP50, await Exact(browser, "#sessions-per-player-p50"));
        Assert.Equal(players.Sessions.Sessions, await Number(browser, "#sessions"));
        // One new-players cell a day: the count rules out extra days, the loop then checks each
        // expected one.
        Assert.Equal(players.Days.Count, (await browser.FindAll("td[data-figure=new-players]", cancel)).Count);
        foreach (var d in players.Days)
        {
            var day = $"td[data-day=\"{PlayersReport.Day(d.Day)}\"]";
            Assert.Equal(d.Players, await Number(browser, day + "[data-figure=players]"));
            Assert.Equal(d.NewPlayers, await Number(browser, day + "[data-figure=new-players]"));
        }
        Assert.Equal(players.Retention.Count, (await browser.FindAll("td[data-figure=size]", cancel)).Count);
        // If no cohort had a day 7, the loop below would only compare dashes and still pass.
        Assert.Contains(players.Retention, c => c.Day7 is not null);
        foreach (var c in players.Retention)
        {
            var cohort = $"td[data-cohort=\"{PlayersReport.Day(c.Cohort)}\"]";
            Assert.Equal(c.Size, await Number(browser, cohort + "[data-figure=size]"));
            Assert.Equal(Share(c.Day1), await (await browser.Find(cohort + "[data-figure=day1]", cancel)).Text(cancel));
            Assert.Equal(Share(c.Day7), await (await browser.Find(cohort + "[data-figure=day7]", cancel)).Text(cancel));
            // Day 7 is checked twice: above as text rounded to a tenth of a percent, here as the
            // exact share, null where the report has none.
            Assert.Equal(c.Day7, await Exact(browser, cohort + "[data-figure=day7]"));
        }
        Assert.Equal(players.Levels.Count, (await browser.FindAll("td[data-figure=players-stopped]", cancel)).Count);
        foreach (var l in players.Levels)
        {
            var level = $"td[data-mode=\"{l.Mode}\"][data-level=\"{l.Level}\"]";
            Assert.Equal(l.Started, await Number(browser, level + "[data-figure=players-started]"));
            Assert.Equal(l.Completed, await Number(browser, level + "[data-figure=players-completed]"));
            Assert.Equal(l.Stopped, await Number(browser, level + "[data-figure=players-stopped]"));
        }

        var shot = Path.Combine(dir, "dashboard.png");
        // The test does not delete its folder, so the picture can be opened from the path written
        // to the output.
        await File.WriteAllBytesAsync(shot, await browser.FullScreenshot(1280, cancel), cancel);
        output.WriteLine($"the page as the browser drew it: {shot}");

        // The header's button signs out: the key field must come back and the cookie must leave
        // the browser.
        await (await browser.Find("header button", cancel)).Click(cancel);
        await browser.WaitFor("#key", cancel);
        Assert.Empty(await browser.Cookies(cancel));
    }

    /// <summary>
    /// One decimal and a point in any culture: 0.4167 gives "41.7 %", null gives a dash.
    /// </summary>
    private static string Share(double? share) => share is double v ? (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "–";

    /// <summary>A figure's exact value, from its data-value; null where the page shows none.</summary>
    private static async Task<double?> Exact(WebDriver browser, string css)
    {
        // An absent and an empty attribute both count as no value, so null can be compared
        // directly with the report's null.
        var text = await (await browser.Find(css, TestContext.Current.CancellationToken)).Attribute("data-value", TestContext.Current.CancellationToken);
        return string.IsNullOrEmpty(text) ? null : double.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Whole percents, unlike Share: 0.834 gives "83 %", null gives a dash.
    /// </summary>
    private static string Percent(double? rate) => rate is double r ? (r * 100).ToString("0", CultureInfo.InvariantCulture) + " %" : "–";

    /// <summary>
    /// Reads the visible text. A dash or a thousands separator makes the parse throw, so use this
    /// only for figures the page writes as plain integers.
    /// </summary>
    private static async Task<long> Number(WebDriver browser, string css) =>
        long.Parse(await (await browser.Find(css, TestContext.Current.CancellationToken)).Text(TestContext.Current.CancellationToken), CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays one bot run inside the test process and returns when it has ended. The key and the
    /// consent are written to the data folder first, as the run has to find them there to deliver
    /// its events.
    /// </summary>
    private static void Play(string dir, string name, string url, params string[] bot)
    {
        var data = Path.Combine(dir, name);
        TextSettings.Set(data, TextSettings.AnalyticsKey, Rig.Key);
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Desktop.Program.Run(["--headless", .. bot, "--data-dir", data, "--analytics-endpoint", url], stdout, stderr);
        // Only the exit code decides; what the run wrote to stderr becomes the failure message.
        Assert.True(code == 0, $"{name}: {stderr}");
    }
}
