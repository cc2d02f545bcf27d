using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Reporting;

public class OutboxTests
{
    [Fact]
    public void Each_event_keeps_its_fields_its_own_id_the_session_and_both_clocks_across_a_reopen()
    {
        var clock = new SetClock(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_123));
        var dir = Temp();
        using (var rig = new OutboxRig(dir, clock))
        {
            rig.Session.GameTime = () => 12.5;
            rig.Analytics.SendProgression(ProgressionStatus.Fail, "World1", "Level7");
            var parameters = new Dictionary<string, string> { ["Checkpointnumber"] = "7" };
            rig.Social.LogAppEvent("Check_point", 0, parameters);
            // The caller's dictionary is its own: changing it later changes nothing kept.
            parameters["Checkpointnumber"] = "8";
            rig.Social.LogAppEvent("Start game");
        }

        var kept = EventOutbox.ReadAll(dir)!;
        Directory.Delete(dir, recursive: true);

        Assert.Equal(3, kept.Count);
        Assert.Equal(3, kept.Select(e => e.Id).Distinct().Count());
        Assert.All(kept, e => Assert.Matches("^[0-9a-f]{32}$", e.Id));
        Assert.Single(kept.Select(e => e.Session).Distinct());
        Assert.All(kept, e => Assert.Equal((12.5, 1_800_000_000_123L), (e.GameTime, e.WallTimeMs)));
        Assert.Equal(("analytics", "progression", "Fail", "World1", "Level7"), (kept[0].Client, kept[0].Kind, kept[0].Status, kept[0].P1, kept[0].P2));
        Assert.Equal(("social", "app_event", "Check_point", (double?)0), (kept[1].Client, kept[1].Kind, kept[1].Name, kept[1].Value));
        Assert.Equal("7", kept[1].Params!["Checkpointnumber"]);
        Assert.Equal(("Start game", (double?)null, true), (kept[2].Name, kept[2].Value, kept[2].Params is null));
        var json = System.Text.Encoding.UTF8.GetString(EventJson.Batch(kept));
        Assert.DoesNotContain("\"name\"", json[..json.IndexOf('}')]);
        Assert.Contains("\"value\":null,\"params\":null", json);
    }

    [Fact]
    public void A_damaged_outbox_is_moved_aside_and_its_old_delivery_record_does_not_hide_new_events()
    {
        var dir = Temp();
        using (var receiver = LoopbackReceiver.Start())
        using (var rig = new OutboxRig(dir))
        {
            var sent = rig.Append(10);
            var sender = rig.Send(receiver.Endpoint);
            Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == sent.Count));
        }
        File.WriteAllText(Path.Combine(dir, EventOutbox.FileName), "not a database, not at all, not even close to one");
        File.Delete(Path.Combine(dir, EventOutbox.FileName + "-wal"));

        using (var receiver = LoopbackReceiver.Start())
        using (var rig = new OutboxRig(dir))
        {
            Assert.Contains(rig.Lines, l => l.Message.Contains("damaged"));
            var fresh = rig.Append(4);
            var sender = rig.Send(receiver.Endpoint);
            Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == 4));
            Assert.Equal(fresh, receiver.Ids);
        }
        Assert.Single(Directory.GetFiles(dir, EventOutbox.FileName + ".damaged-*"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Delivered_events_go_after_thirty_days_and_everything_else_stays()
    {
        var dir = Temp();
        var longAgo = new SetClock(DateTimeOffset.UtcNow.AddDays(-31));
        using (var receiver = LoopbackReceiver.Start(n => n == 1 ? Answer.BadRequest : Answer.Store))
        using (var rig = new OutboxRig(dir))
        {
            rig.Append(3);
            var sender = rig.Send(receiver.Endpoint, o => o with { BatchSize = 3 }, longAgo);
            Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == 3));
            rig.Append(2);
            Assert.True(LoopbackReceiver.WaitFor(() => sender.SetAside == 2));
        }
        using (var rig = new OutboxRig(dir))
        {
            rig.Append(1);
        }
        using (var rig = new OutboxRig(dir))
        {
            // The three delivered long ago are gone; the two set aside and the one pending stay.
            Assert.Equal(3, EventOutbox.ReadAll(dir)!.Count);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Events_kept_after_everything_was_pruned_are_still_sent()
    {
        var dir = Temp();
        var longAgo = new SetClock(DateTimeOffset.UtcNow.AddDays(-40));
        using var receiver = LoopbackReceiver.Start();
        using (var rig = new OutboxRig(dir))
        {
            var old = rig.Append(5);
            var sender = rig.Send(receiver.Endpoint, clock: longAgo);
            Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == old.Count));
        }
        using (var rig = new OutboxRig(dir))
        {
            Assert.Empty(EventOutbox.ReadAll(dir)!);
            var fresh = rig.Append(2);
            var sender = rig.Send(receiver.Endpoint);
            Assert.True(LoopbackReceiver.WaitFor(() => sender.Delivered == 2));
            Assert.Subset(receiver.Ids, fresh);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_journal_left_by_a_killed_run_is_folded_in_at_the_next_open_once_each_up_to_a_cut_short_line()
    {
        var dir = Temp();
        using (var rig = new OutboxRig(dir)) rig.Append(3);
        var before = EventOutbox.ReadAll(dir)!;
        OutboxEvent Fresh(int n) => before[0] with { Id = OutboxEvent.NewId(), GameTime = 100 + n };
        var (one, two) = (Fresh(1), Fresh(2));
        // A run killed after folding its first line in, before deleting its journal; its last line cut short by the kill.
        var journal = Path.Combine(dir, "analytics.journal.7");
        File.WriteAllText(journal, Line(before[2]) + Line(one) + Line(two) + Line(Fresh(3))[..40]);

        var kept = EventOutbox.ReadAll(dir)!;
        Assert.Equal([.. before.Select(e => e.Id), one.Id, two.Id], kept.Select(e => e.Id));
        using (var rig = new OutboxRig(dir))
        {
            Assert.Single(rig.Lines, l => l.Message.Contains("analytics.journal.7") && l.Message.Contains("cut-short"));
            Assert.False(File.Exists(journal));
            Assert.Equal(EventJson.Batch(kept), EventJson.Batch(EventOutbox.ReadAll(dir)!));
            rig.Append(1);
        }
        Assert.Equal(6, EventOutbox.ReadAll(dir)!.Count);
        Assert.Empty(Directory.GetFiles(dir, "analytics.journal.*"));
        Directory.Delete(dir, recursive: true);
    }

    private static string Line(OutboxEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer)) EventJson.Write(json, e);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    [Fact]
    public void An_append_that_fails_is_lost_with_one_warning_and_the_sender_goes_on()
    {
        var dir = Temp();
        using var rig = new OutboxRig(dir);
        rig.Outbox.Dispose();

        rig.Append(3);

        Assert.Single(rig.Lines, l => l.Message.Contains("analytics events are being lost"));
    }

    private static string Temp() => Path.Combine(Path.GetTempPath(), "gatebreaker-outbox-" + Guid.NewGuid().ToString("N"));

    private sealed class SetClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
