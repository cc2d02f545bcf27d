/*
 * Runs the game's command line inside the test process, first to play bot sessions that send
 * events to a collector, then to print reports, and checks that the funnel is the same wherever it
 * is read from. The data folder ties the steps together: keys and consent are written there before
 * the first run, the runs add to its outbox, and the reports take it as an argument. Without
 * --collector a report comes from that outbox; with it, from the collector's store.
 */
using Gatebreaker.Reporting.Storage;


namespace Gatebreaker.Collector.Tests;

/// <summary>
/// The collection shares one ClickHouse fixture among its classes and keeps their tests from
/// running in parallel with each other.
/// </summary>
[Collection("ClickHouse")]
public sealed class ReportTests(ClickHouseFixture clickHouse)
{
    /// <summary>
    /// Returns only when the command has finished, with its exit code and all it wrote to the two
    /// writers.
    /// </summary>
    private static (int Code, string Out, string Err) Game(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Desktop.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public async Task A_bot_run_sent_to_a_collector_reports_the_same_funnel_from_the_collector_as_from_its_outbox()
    {
        var dir = Rig.TempDir();
        var data = Path.Combine(dir, "data");
        // The command lines below carry no keys, so these must be in place first. They match
        // Rig.KeyLines, which the collector is started with.
        TextSettings.Set(data, TextSettings.AnalyticsKey, Rig.Key);
        TextSettings.Set(data, TextSettings.AnalyticsReadKey, Rig.ReadKey);
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");
        await using var collector = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "collector.db")));
        // Gives scheme, host and port with no trailing slash, which the "from" line asserted at
        // the end relies on.
        var url = collector.Address.GetLeftPart(UriPartial.Authority);

        var run = Game("--headless", "--bot", "runner", "--seed", "3", "--seconds", "60", "--data-dir", data, "--analytics-endpoint", url);
        Assert.True(run.Code == 0, run.Err);

        var local = Game("report", "--data-dir", data, "--format", "json");
        var remote = Game("report", "--collector", url, "--data-dir", data, "--format", "json");
        Assert.True(remote.Code == 0, remote.Err);
        // Guards against two reports that are equal only because both are empty.
        Assert.Contains("\"Level1\"", local.Out);
        // Nothing waits between the run and the reports, so this also requires the events to have
        // reached the collector by the time the run returned.
        Assert.Equal(local.Out, remote.Out);

        var table = Game("report", "--collector", url, "--data-dir", data);
        Assert.Contains("Level1", table.Out);
        Assert.Contains($"from {url}/v1/funnel", table.Out);
    }

    /// <summary>
    /// A runner, a course and a rhythm bot session in one data folder (with the runner's Start on
    /// the way to the menu, course results sent every frame, falls sending Game_over once a
    /// collider): the outbox's own report, the SQLite collector's that the game sent to, and a
    /// ClickHouse collector's given the same events are the same funnel, byte for byte.
    /// </summary>
    [Fact]
    public async Task Bot_sessions_report_the_same_funnel_from_their_outbox_from_SQLite_and_from_ClickHouse()
    {
        Assert.SkipUnless(Testing.ClickHouseServer.Installed, Testing.ClickHouseServer.SkipNote);
        var dir = Rig.TempDir();
        var data = Path.Combine(dir, "data");
        TextSettings.Set(data, TextSettings.AnalyticsKey, Rig.Key);
        TextSettings.Set(data, TextSettings.AnalyticsReadKey, Rig.ReadKey);
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");
        await using var sqlite = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "collector.db")));
        var url = sqlite.Address.GetLeftPart(UriPartial.Authority);
        // Each row is bot, scene and seconds. The three runs share one data folder and one
        // collector, so their events add up.
        foreach (var bot in (string[][])[["runner", "0", "60"], ["course", "2", "420"], ["rhythm:1:miss", "3", "60"]])
        {
            var run = Game("--headless", "--bot", bot[0], "--scene", bot[1], "--seed", "3", "--seconds", bot[2], "--data-dir", data, "--analytics-endpoint", url);
            Assert.True(run.Code == 0, run.Err);
        }
        // What the SQLite collector received becomes the input for ClickHouse, so both stores hold
        // the same events.
        var events = await sqlite.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken);

        await using var clickHouseApp = await Rig.Start(new ClickHouseEventStore(clickHouse.Fresh()!.Url, Path.Combine(dir, "spool"), _ => { }));
        using (var http = Rig.Client())
            foreach (var batch in events.Chunk(200))
            {
                using var posted = await http.PostAsync(new Uri(clickHouseApp.Address, "/v1/events"), Rig.Body(batch), TestContext.Current.CancellationToken);
                Assert.Equal(System.Net.HttpStatusCode.OK, posted.StatusCode);
            }
        var store = (ClickHouseEventStore)clickHouseApp.Store;
        // An accepted post may still be in the spool, so wait until that is empty and the table
        // has as many distinct events as were sent. Reporting earlier could compare a partial
        // funnel.
        Assert.True(Rig.WaitFor(() => store.Spooled == 0 && clickHouse.Server!.Distinct(ClickHouseEventStore.Table) == events.Count));

        var local = Game("report", "--data-dir", data, "--format", "json");
        var fromSqlite = Game("report", "--collector", url, "--data-dir", data, "--format", "json");
        var fromClickHouse = Game("report", "--collector", clickHouseApp.Address.GetLeftPart(UriPartial.Authority), "--data-dir", data, "--format", "json");
        Assert.True(fromClickHouse.Code == 0, fromClickHouse.Err);
        // Shows that all three modes reached the report, so the equalities below cannot pass with
        // one missing everywhere.
        foreach (var mode in (string[])["\"runner\"", "\"course\"", "\"rhythm\""]) Assert.Contains(mode, local.Out);
        Assert.Equal(local.Out, fromSqlite.Out);
        Assert.Equal(local.Out, fromClickHouse.Out);
    }

    [Fact]
    public void An_unreachable_collector_is_one_line_and_a_failure()
    {
        var dir = Rig.TempDir();
        // FreePort closes its listener before returning, so the connection should find nobody
        // listening.
        var (code, _, err) = Game("report", "--collector", $"http://127.0.0.1:{Rig.FreePort()}", "--data-dir", dir);

        Assert.NotEqual(0, code);
        Assert.Contains("cannot reach", err);
        // Trim drops the final line break, which Split would otherwise count as a second line; a
        // stack trace would fail here.
        Assert.Single(err.Trim().Split('\n'));
    }
}
