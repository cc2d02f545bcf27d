/*
 * Posts 40 batches of 500 events to a collector over SQLite and reads the write-ahead log's length
 * after each answer, to show that the log is reused while writes go on and emptied once they stop.
 */
using System.Net;

namespace Gatebreaker.Collector.Tests;

public sealed class SqliteLogTests
{
    [Fact]
    public async Task The_log_is_started_again_past_its_cap_and_cut_to_nothing_once_writes_pause()
    {
        var path = Path.Combine(Rig.TempDir(), "c.db");
        var store = SqliteEventStore.Create(path, limits: new StoreLimits { MaxWalBytes = 512 << 10 });
        await using var app = await Rig.Start(store);
        using var http = Rig.Client();
        long largest = 0;
        for (var b = 0; b < 40; b++)
        {
            var batch = Enumerable.Range(b * 500, 500).Select(i => Rig.Event(i)).ToList();
            using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(batch), TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }
        // The largest log is part of this sum, so the bound below means that the log's peak stays
        // under the database file's size: a 3 MB log beside a 5 MB file passes, as 3 is less than
        // 8 / 2.
        var written = new FileInfo(path).Length + largest;

        // 20,000 events make several megabytes of log: started again, it never holds them all.
        Assert.True(largest < written / 2, $"the log reached {largest} bytes against {written}");
        Assert.True(Rig.WaitFor(() => new FileInfo(path + "-wal").Length == 0, 5), $"the log still holds {new FileInfo(path + "-wal").Length} bytes");
        Assert.Equal(20_000, await store.CountAsync(TestContext.Current.CancellationToken));
    }
}
