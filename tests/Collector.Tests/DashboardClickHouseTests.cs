/*
 * Posts 600 events to a collector that spools them on their way to a ClickHouse server, waits
 * until all have moved, then checks the dashboard's HTML against /v1/funnel and /healthz. The wait
 * must come first: the page, the funnel and the health figures are separate requests, and rows
 * moving between them would make the answers differ. Where ClickHouse is not installed the test is
 * skipped.
 */
using System.Text.Json;
using Gatebreaker.Reporting;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>The dashboard of a collector on a real ClickHouse server: its funnel and its lag as the API and /healthz say them.</summary>
[Trait("Category", "Slow")]
[Collection("ClickHouse")]
public sealed class DashboardClickHouseTests(ClickHouseFixture clickHouse)
{
    [Fact]
    public async Task The_page_shows_ClickHouse_s_funnel_and_an_empty_spool_once_every_row_has_moved()
    {
        Assert.SkipUnless(ClickHouseServer.Installed, ClickHouseServer.SkipNote);
        var cancel = TestContext.Current.CancellationToken;
        var server = clickHouse.Fresh()!;
        var store = new ClickHouseEventStore(server.Url, Path.Combine(Rig.TempDir(), "spool"), _ => { });
        await using var app = await Rig.Start(store);
        using var http = Rig.Client();
        using var studio = Rig.Client(Rig.ReadKey);
        var events = Enumerable.Range(0, 600).Select(i => Rig.Event(i)).ToList();
        foreach (var batch in events.Chunk(50))
            using (var posted = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(batch), cancel))
                posted.EnsureSuccessStatusCode();
        // An empty spool alone does not show that the rows can be read, so the server must also
        // count 600 distinct ones.
        Assert.True(Rig.WaitFor(() => store.Spooled == 0 && server.Distinct(ClickHouseEventStore.Table) == events.Count), $"{store.Spooled} rows still spooled");

        var html = await studio.GetStringAsync(new Uri(app.Address, "/dashboard"), cancel);
        var funnel = Funnel.FromJson(await studio.GetStringAsync(new Uri(app.Address, "/v1/funnel"), cancel)).Total;
        using var health = JsonDocument.Parse(await http.GetStringAsync(new Uri(app.Address, "/healthz"), cancel));

        // With no levels the loop below would pass without checking anything.
        Assert.NotEmpty(funnel.Levels);
        foreach (var l in funnel.Levels)
        {
            var at = $"data-mode=\"{l.Mode}\" data-level=\"{l.Level}\"";
            // The three cells are matched as one string, which also fixes their order and
            // attributes: a change to this markup has to be made here too.
            Assert.Contains($"<td {at} data-figure=\"starts\">{l.Starts}</td><td {at} data-figure=\"completes\">{l.Completes}</td><td {at} data-figure=\"fails\">{l.Fails}</td>", html);
        }
        Assert.Equal(0, health.RootElement.GetProperty("clickhouse").GetProperty("spooled_rows").GetInt64());
        // With nothing waiting, /healthz leaves the field out, while the page says "none" with a
        // value of 0.
        Assert.False(health.RootElement.GetProperty("clickhouse").TryGetProperty("oldest_spooled", out _));
        Assert.Contains("<span id=\"spool-rows\">0</span>", html);
        Assert.Contains("<span id=\"oldest-waiting-seconds\" data-value=\"0\">none</span>", html);
        Assert.Contains($"<span id=\"events-since-start\">{events.Count}</span>", html);
    }
}
