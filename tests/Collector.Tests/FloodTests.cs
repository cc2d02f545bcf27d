/*
 * Drives a collector past its request limits and counts the status codes. Each test starts its own
 * app on a SQLite file, sends more requests than a budget allows, one after another, and checks
 * how many were served. The first covers posts per key, the second unknown keys per address, the
 * third funnel reads per key. Where an exact count must not depend on speed, StillClock replaces
 * the system clock.
 */
using System.Net;

namespace Gatebreaker.Collector.Tests;

[Trait("Category", "Slow")]
public sealed class FloodTests
{
    [Fact]
    public async Task A_key_that_floods_gets_429_while_another_key_is_served()
    {
        var dir = Rig.TempDir();
        // The burst of 5 is what the flooder can spend at once: of its 12 posts 5 are taken and 7
        // refused.
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "c.db")), rate: 1, burst: 5, keys: ["flooder", "neighbour"]);
        using var flooder = Rig.Client("flooder");
        using var neighbour = Rig.Client("neighbour");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 12; i++)
        {
            using var answer = await flooder.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(i)]), TestContext.Current.CancellationToken);
            statuses.Add(answer.StatusCode);
            // Retry-After is in seconds, so a refused sender is told to wait one second.
            if (answer.StatusCode == HttpStatusCode.TooManyRequests) Assert.Equal("1", answer.Headers.RetryAfter?.ToString());
        }
        // Sent when the flooder's budget is already spent, so a budget shared between keys would
        // refuse it.
        using var served = await neighbour.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(100)]), TestContext.Current.CancellationToken);

        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(7, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }

    [Fact]
    public async Task Refusals_of_unknown_keys_are_limited_per_address_and_cost_no_answer_body_past_the_limit()
    {
        var dir = Rig.TempDir();
        // A clock that stands still: no budget refills while the test runs, however slowly.
        await using var app = await CollectorApp.StartAsync(
            new CollectorOptions { Listen = new IPEndPoint(IPAddress.Loopback, 0) }, SqliteEventStore.Create(Path.Combine(dir, "c.db")),
            ApiKeys.FromKeys([Rig.Key]), _ => { }, new StillClock());
        var statuses = new List<(HttpStatusCode Status, long? Length)>();
        for (var i = 0; i < 80; i++)
        {
            // A new key each time, so no per-key budget could run out; what the 80 requests share
            // is the loopback address.
            using var stranger = Rig.Client($"guess-{i}");
            using var answer = await stranger.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(i)]), TestContext.Current.CancellationToken);
            statuses.Add((answer.StatusCode, answer.Content.Headers.ContentLength));
        }
        using var known = Rig.Client();
        using var served = await known.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(100)]), TestContext.Current.CancellationToken);

        Assert.All(statuses.Take(50), s => Assert.Equal(HttpStatusCode.Unauthorized, s.Status));
        // The first 50 are told 401. The other 30 get 429 with a content length of 0, which is why
        // the length is recorded beside the status.
        Assert.All(statuses.Skip(50), s => Assert.Equal((HttpStatusCode.TooManyRequests, (long?)0), s));
        // The key's own budget is another: the address's refusals do not touch it.
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }

    [Fact]
    public async Task Funnel_reads_are_limited_per_key()
    {
        var dir = Rig.TempDir();
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "c.db")));
        using var http = Rig.Client(Rig.ReadKey);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 14; i++)
        {
            using var answer = await http.GetAsync(new Uri(app.Address, "/v1/funnel"), TestContext.Current.CancellationToken);
            statuses.Add(answer.StatusCode);
        }

        // This app runs on the real clock, so one more read may be earned while the loop runs: 10
        // or 11 pass out of 14, and the last must be refused.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 10, 11);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }

    /// <summary>
    /// Both the time of day and the timestamp stay fixed, so elapsed time is zero however it is
    /// measured. Timers are not overridden and still run in real time.
    /// </summary>
    private sealed class StillClock : TimeProvider
    {
        /// <summary>
        /// Taken once from the real clock, so the collector sees a present-day date that does not
        /// move.
        /// </summary>
        private readonly DateTimeOffset now = DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => now;

        public override long GetTimestamp() => 0;
    }
}
