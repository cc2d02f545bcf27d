using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Reporting;

[Trait("Category", "Slow")]
public class DeliveryTests
{
    [Fact]
    public void Everything_arrives_in_batches_of_at_most_500_with_the_key_and_the_contract()
    {
        using var receiver = LoopbackReceiver.Start();
        using var rig = new OutboxRig();
        var sent = rig.Append(1203);

        var sender = rig.Send(receiver.Endpoint);

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count));
        Assert.Equal(sent, receiver.Ids);
        Assert.Equal([500, 500, 203], receiver.Stored.Select(b => b.Count));
        Assert.Empty(receiver.Problems);
        Assert.All(receiver.Authorizations, a => Assert.Equal($"Bearer {OutboxRig.Key}", a));
        Assert.DoesNotContain(rig.Lines, l => l.Message.Contains(OutboxRig.Key));
    }

    [Fact]
    public void Events_given_while_the_endpoint_is_down_all_arrive_once_it_is_up()
    {
        var port = LoopbackReceiver.FreePort();
        using var rig = new OutboxRig();
        var sender = rig.Send($"http://127.0.0.1:{port}");
        var sent = rig.Append(40);

        Assert.True(LoopbackReceiver.WaitFor(() => rig.Lines.Any(l => l.Message.Contains("failing"))));
        using var receiver = LoopbackReceiver.Start(port: port);
        sent.UnionWith(rig.Append(10));

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count));
        Assert.Equal(sent, receiver.Ids);
        Assert.Single(rig.Lines, l => l.Message.Contains("failing"));
        Assert.Single(rig.Lines, l => l.Message.Contains("works again"));
    }

    [Theory]
    [InlineData(Answer.ServerError)]
    [InlineData(Answer.TooMany)]
    public void Answers_of_500_or_429_for_a_while_lose_nothing(Answer refusal)
    {
        using var receiver = LoopbackReceiver.Start(n => n < 6 ? refusal : Answer.Store);
        using var rig = new OutboxRig();
        var sent = rig.Append(700);

        var sender = rig.Send(receiver.Endpoint);

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count));
        Assert.Equal(sent, receiver.Ids);
        Assert.Equal(sent.Count, receiver.Stored.Sum(b => b.Count));
        Assert.True(receiver.Requests >= 8);
    }

    [Fact]
    public void A_connection_dropped_after_storing_brings_the_same_ids_again_and_nothing_else()
    {
        using var receiver = LoopbackReceiver.Start(n => n == 0 ? Answer.StoreThenDrop : Answer.Store);
        using var rig = new OutboxRig();
        var sent = rig.Append(30);

        var sender = rig.Send(receiver.Endpoint);

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count));
        var batches = receiver.Stored;
        Assert.True(batches.Count == 2, $"{receiver.Requests} requests, {batches.Count} stored: {string.Join("; ", receiver.Problems)}");
        Assert.Equal(EventJson.Batch(batches[0]), EventJson.Batch(batches[1]));
        Assert.Equal(sent, receiver.Ids);
    }

    [Fact]
    public void Delivery_to_localhost_reaches_the_receiver_on_its_loopback_address()
    {
        using var receiver = LoopbackReceiver.Start();
        using var rig = new OutboxRig();
        var sent = rig.Append(20);

        var sender = rig.Send($"http://localhost:{receiver.Port}");

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count));
        Assert.Equal(sent, receiver.Ids);
    }

    [Fact]
    public void A_refused_batch_is_set_aside_with_one_log_line_and_the_next_goes()
    {
        using var receiver = LoopbackReceiver.Start(n => n == 0 ? Answer.BadRequest : Answer.Store);
        using var rig = new OutboxRig();
        rig.Append(650);

        var sender = rig.Send(receiver.Endpoint);

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == 150));
        Assert.Equal(500, sender.SetAside);
        var line = Assert.Single(rig.Lines);
        Assert.Contains("400", line.Message);
        Assert.Contains("set it aside", line.Message);
        // Set aside is kept: the outbox still has every event.
        Assert.Equal(650, EventOutbox.ReadAll(rig.Dir)!.Count);
        Assert.Equal(2, receiver.Requests);
    }

    [Fact]
    public void A_batch_answered_5xx_past_its_give_up_time_is_set_aside_with_one_log_line_and_the_next_goes()
    {
        // 500 for a second and a half from the first request: the first batch's second of
        // retries runs out within it, the next batch's does not.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var started = TimeSpan.MinValue;
        using var receiver = LoopbackReceiver.Start(_ =>
        {
            if (started == TimeSpan.MinValue) started = clock.Elapsed;
            return clock.Elapsed - started < TimeSpan.FromSeconds(1.5) ? Answer.ServerError : Answer.Store;
        });
        using var rig = new OutboxRig();
        rig.Append(650);

        var sender = rig.Send(receiver.Endpoint, o => o with { GiveUpAfter = TimeSpan.FromSeconds(1) });

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == 150));
        Assert.Equal(500, sender.SetAside);
        var line = Assert.Single(rig.Lines, l => l.Message.Contains("set it aside"));
        Assert.Contains("500", line.Message);
        Assert.Contains("for 1 s", line.Message);
        // Set aside is kept: the outbox still has every event.
        Assert.Equal(650, EventOutbox.ReadAll(rig.Dir)!.Count);
    }

    [Fact]
    public void Damaged_rows_are_set_aside_with_a_log_line_each_and_the_rest_delivered()
    {
        using var receiver = LoopbackReceiver.Start();
        using var rig = new OutboxRig();
        var sent = rig.Append(30);
        var damaged = new List<string>();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(rig.Dir, EventOutbox.FileName)};Pooling=False"))
        {
            db.Open();
            // The first event, two in the middle (one after another) and the last.
            foreach (var (seq, change) in new[] { (1, "params = 'not json'"), (12, "params = '{\"a\": 1}'"), (13, "params = '[1, 2]'"), (30, "params = '\"text\"'") })
            {
                using var read = db.CreateCommand();
                read.CommandText = $"SELECT id FROM events WHERE seq = {seq}";
                damaged.Add((string)read.ExecuteScalar()!);
                using var write = db.CreateCommand();
                write.CommandText = $"UPDATE events SET {change} WHERE seq = {seq}";
                Assert.Equal(1, write.ExecuteNonQuery());
            }
        }
        sent.ExceptWith(damaged);

        var sender = rig.Send(receiver.Endpoint);

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count && sender.SetAside == damaged.Count));
        Assert.Equal(sent, receiver.Ids);
        Assert.Equal(["1", "12", "13", "30"], rig.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Message, @"^analytics outbox event (\d+) cannot be read \(.+\); set it aside").Groups[1].Value));
    }

    [Fact]
    public void What_is_left_at_the_stop_is_sent_at_the_next_start_with_the_same_ids()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gatebreaker-outbox-" + Guid.NewGuid().ToString("N"));
        HashSet<string> sent;
        using (var hanging = LoopbackReceiver.Start(_ => Answer.StoreThenHang))
        using (var rig = new OutboxRig(dir))
        {
            sent = rig.Append(20);
            var sender = rig.Send(hanging.Endpoint);
            Assert.True(LoopbackReceiver.WaitFor(() => hanging.Requests == 1));

            Assert.False(sender.Stop(TimeSpan.FromSeconds(1)));
            Assert.Equal(0, sender.Delivered);
        }

        using var receiver = LoopbackReceiver.Start();
        try
        {
            using var again = new OutboxRig(dir);
            var resent = again.Send(receiver.Endpoint);
            Assert.True(LoopbackReceiver.WaitFor(() => resent.Delivered == sent.Count));
            Assert.Equal(sent, receiver.Ids);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_attempt_that_times_out_is_tried_again()
    {
        using var receiver = LoopbackReceiver.Start(n => n == 0 ? Answer.StoreThenHang : Answer.Store);
        using var rig = new OutboxRig();
        var sent = rig.Append(5);

        var sender = rig.Send(receiver.Endpoint, o => o with { AttemptTimeout = TimeSpan.FromMilliseconds(200) });

        Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count));
        Assert.Equal(sent, receiver.Ids);
        Assert.Equal(2, receiver.Stored.Count);
    }

    [Theory]
    [InlineData("https://collector.example.com", true)]
    [InlineData("https://collector.example.com/games/gb/", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("http://[::1]:9000", true)]
    [InlineData("http://collector.example.com", false)]
    [InlineData("http://10.0.0.5", false)]
    [InlineData("http://loopback:8080", false)]
    [InlineData("http://localhost.example.com:8080", false)]
    [InlineData("http://127.0.0.2:8080", true)]
    [InlineData("ftp://collector.example.com", false)]
    [InlineData("https://user:secret@collector.example.com", false)]
    [InlineData("https://collector.example.com/?key=abc", false)]
    [InlineData("collector.example.com", false)]
    [InlineData("", false)]
    public void Endpoints_are_https_or_plain_http_to_a_loopback_address_alone(string text, bool accepted)
    {
        var ok = DeliveryOptions.TryParseEndpoint(text, out var endpoint, out var error);

        Assert.Equal(accepted, ok);
        if (ok) Assert.EndsWith("/v1/events", new DeliveryOptions { Endpoint = endpoint }.EventsAddress.AbsoluteUri);
        else Assert.DoesNotContain("secret", error);
    }
}
