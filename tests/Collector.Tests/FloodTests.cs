using System.Net;

namespace Gatebreaker.Collector.Tests;

[Trait("Category", "Slow")]
public sealed class FloodTests
{
    [Fact]
    public async Task A_key_that_floods_gets_429_while_another_key_is_served()
    {
        var dir = Rig.TempDir();
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "c.db")), rate: 1, burst: 5, keys: ["flooder", "neighbour"]);
        using var flooder = Rig.Client("flooder");
        using var neighbour = Rig.Client("neighbour");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 12; i++)
        {
            using var answer = await flooder.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(i)]), TestContext.Current.CancellationToken);
            statuses.Add(answer.StatusCode);
            if (answer.StatusCode == HttpStatusCode.TooManyRequests) Assert.Equal("1", answer.Headers.RetryAfter?.ToString());
        }
        using var served = await neighbour.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([Rig.Event(100)]), TestContext.Current.CancellationToken);

        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(7, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }
}
