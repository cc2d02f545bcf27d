/*
 * Sends a collector three good batches, a malformed one and one with an unknown key, then scrapes
 * /metrics once and compares the figures with what was sent. The run is made on SQLite and on
 * ClickHouse, where it first waits for the spool to empty, since the spool's figures are expected
 * to be 0. Sample picks a single figure out of the text by its series name. The scrape uses the
 * read key, not the key that posted.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Gatebreaker.Testing;

namespace Gatebreaker.Collector.Tests;

/// <summary>GET /metrics as Prometheus scrapes it: the figures of what was posted, refused and stored.</summary>
[Collection("ClickHouse")]
public sealed partial class MetricsTests(ClickHouseFixture clickHouse)
{
    public static TheoryData<string> Stores() => ["sqlite", "clickhouse"];

    /// <summary>The value of a sample line (name with its labels exactly as written), or null when there is none.</summary>
    private static double? Sample(string text, string series)
    {
        // The space after the series ends the name: without it a longer name with the same
        // beginning would match, and the parse would start in the middle of that name.
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(series + " ", StringComparison.Ordinal))
                return double.Parse(line[(series.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
        return null;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_scrape_after_a_few_posts_finds_the_events_refusals_inserts_and_spool(string kind)
    {
        var dir = Rig.TempDir();
        IEventStore store;
        if (kind == "sqlite") store = SqliteEventStore.Create(Path.Combine(dir, "c.db"));
        else if (ClickHouseServer.Installed) store = new ClickHouseEventStore(clickHouse.Fresh()!.Url, Path.Combine(dir, "spool"), _ => { });
        else
        {
            // Without a server the ClickHouse case ends here and passes, with only this note to
            // show for it.
            Console.WriteLine(ClickHouseServer.SkipNote);
            return;
        }
        await using var app = await Rig.Start(store);
        using var game = Rig.Client();
        // Batch b holds events b * 10 to b * 10 + 9, so the three make 30 different events and no
        // duplicate blurs the count.
        for (var b = 0; b < 3; b++)
        {
            using var ok = await game.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([.. Enumerable.Range(b * 10, 10).Select(i => Rig.Event(i))]), TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }
        // Good JSON of the wrong shape, a number where the list of events belongs, is what must
        // count as bad_batch.
        using (var bad = await game.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body("{\"events\": 3}"), TestContext.Current.CancellationToken))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        using (var stranger = Rig.Client("nobody's key"))
        using (var refused = await stranger.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(0)]), TestContext.Current.CancellationToken))
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        if (app.Store is ClickHouseEventStore ch) Assert.True(Rig.WaitFor(() => ch.Spooled == 0));

        using var studio = Rig.Client(Rig.ReadKey);
        using var answer = await studio.GetAsync(new Uri(app.Address, "/metrics"), TestContext.Current.CancellationToken);
        var text = await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(30, Sample(text, "gatebreaker_events_accepted_total"));
        Assert.Equal(1, Sample(text, "gatebreaker_refusals_total{reason=\"bad_batch\"}"));
        Assert.Equal(1, Sample(text, "gatebreaker_refusals_total{reason=\"unknown_key\"}"));
        // SQLite commits each post; ClickHouse took them in one insert or a few.
        Assert.InRange(Sample(text, "gatebreaker_insert_batches_total")!.Value, 1, 3);
        // Each insert is timed once, so the count of timings equals the count of batches, however
        // many there were.
        Assert.Equal(Sample(text, "gatebreaker_insert_batches_total"), Sample(text, "gatebreaker_insert_seconds_count"));
        // The line must be there and say 0: for a missing one Sample gives null, which does not
        // equal 0.
        Assert.Equal(0, Sample(text, "gatebreaker_spool_rows"));
        Assert.Equal(0, Sample(text, "gatebreaker_spool_oldest_seconds"));
        Assert.Equal(0, Sample(text, "gatebreaker_store_errors_total"));
        // Requests by route and answer, from the HTTP figures.
        Assert.Matches(PostsCounted(), text);
    }

    /// <summary>
    /// Only the posts answered 200 belong to this series; the 400 and the 401 differ in their code
    /// label.
    /// </summary>
    [GeneratedRegex("""http_requests_received_total\{code="200",method="POST",controller="",action="",endpoint="/v1/events"\} 3""")]
    private static partial Regex PostsCounted();
}
