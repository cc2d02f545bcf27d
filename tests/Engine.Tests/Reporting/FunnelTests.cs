using System.Text.Json;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Engine.Tests.Reporting;

public class FunnelTests
{
    [Fact]
    public void A_session_counts_its_levels_and_the_starts_up_to_the_first_complete()
    {
        var events = Session("a", 1000,
            "Start Level1", "Fail Level1", "Start Level1", "Fail Level1", "Start Level1", "Complete Level1",
            "Start Level1", "Complete Level1", "Start Level2", "app Check_point", "app Check_point", "app Start game");

        var s = Assert.Single(Funnel.Compute(events).Sessions);

        Assert.Equal("a", s.Session);
        Assert.Equal(
            [new LevelFunnel("Level1", 4, 2, 2, 0.5, 3), new LevelFunnel("Level2", 1, 0, 0, 0, null)],
            s.Levels);
        Assert.Equal([new AppEventCount("Check_point", 2), new AppEventCount("Start game", 1)], s.AppEvents);
    }

    [Theory]
    // attempts to the first complete in each session that completed Level1 -> the total's median
    [InlineData(new[] { 3 }, 3.0)]
    [InlineData(new[] { 3, 1 }, 2.0)]
    [InlineData(new[] { 3, 1, 6 }, 3.0)]
    [InlineData(new[] { 2, 2, 5, 9 }, 3.5)]
    public void The_total_takes_the_median_over_the_sessions_that_completed(int[] attempts, double median)
    {
        var events = new List<OutboxEvent>();
        for (var i = 0; i < attempts.Length; i++)
        {
            var lines = new List<string>();
            for (var a = 1; a < attempts[i]; a++) lines.AddRange(["Start Level1", "Fail Level1"]);
            lines.AddRange(["Start Level1", "Complete Level1"]);
            events.AddRange(Session($"s{i}", 1000 + i, [.. lines]));
        }
        // A session that never completed counts in the sums but not in the median.
        events.AddRange(Session("never", 5000, "Start Level1", "Fail Level1"));

        var total = Funnel.Compute(events).Total.Levels.Single();

        Assert.Equal(median, total.MedianAttemptsToFirstComplete);
        Assert.Equal(attempts.Sum() + 1, total.Starts);
        Assert.Equal(attempts.Length, total.Completes);
    }

    [Fact]
    public void Levels_sort_by_number_sessions_by_their_first_event_and_each_session_by_game_time()
    {
        var late = Session("late", 9000, "Start Level10", "Start Level2");
        // Given out of order: the Complete came after the second Start in game time.
        var early = new[]
        {
            P("early", 3.0, "Complete", "Level1"), P("early", 1.0, "Start", "Level1"), P("early", 2.0, "Start", "Level1"),
        };

        var funnel = Funnel.Compute([.. late, .. early]);

        Assert.Equal(["early", "late"], funnel.Sessions.Select(s => s.Session));
        Assert.Equal(2, funnel.Sessions[0].Levels.Single().MedianAttemptsToFirstComplete);
        Assert.Equal(["Level1", "Level2", "Level10"], funnel.Total.Levels.Select(l => l.Level));
    }

    [Fact]
    public void A_complete_without_a_start_has_no_rate_and_zero_attempts()
    {
        var level = Funnel.Compute(Session("a", 1, "Complete Level3", "Complete Level3")).Total.Levels.Single();

        Assert.Equal(new LevelFunnel("Level3", 0, 1, 0, null, 0), level);
    }

    [Theory]
    // one session's progression events of Level1 -> starts, completes, fails
    [InlineData("Start Complete Complete Complete", 1, 1, 0)]
    [InlineData("Start Fail Fail", 1, 0, 1)]
    [InlineData("Start Fail Fail Start Fail", 2, 0, 2)]
    [InlineData("Start Complete Complete Start Complete", 2, 2, 0)]
    [InlineData("Start Fail Complete Complete Fail", 1, 1, 1)]
    [InlineData("Complete Start Complete", 1, 2, 0)]
    public void An_attempts_result_counts_once_however_often_it_is_sent(string statuses, int starts, int completes, int fails)
    {
        var level = Funnel.Compute(Session("a", 1, [.. statuses.Split(' ').Select(s => $"{s} Level1")])).Total.Levels.Single();

        Assert.Equal((starts, completes, fails), (level.Starts, level.Completes, level.Fails));
    }

    [Fact]
    public void The_json_names_every_field_as_the_collector_answers_and_reads_back()
    {
        var funnel = Funnel.Compute([.. Session("a", 1, "Start Level1", "app StartGame"), .. Session("b", 2, "Start Level1", "Complete Level1")]);

        var json = funnel.ToJson();
        using var doc = JsonDocument.Parse(json);
        var first = doc.RootElement.GetProperty("sessions")[0];
        Assert.Equal("a", first.GetProperty("session").GetString());
        var level = first.GetProperty("levels")[0];
        Assert.Equal(
            ["level", "starts", "completes", "fails", "completion_rate", "median_attempts_to_first_complete"],
            level.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, level.GetProperty("median_attempts_to_first_complete").ValueKind);
        Assert.Equal("StartGame", first.GetProperty("app_events")[0].GetProperty("name").GetString());
        var total = doc.RootElement.GetProperty("total");
        Assert.False(total.TryGetProperty("session", out _));
        Assert.Equal(0.5, total.GetProperty("levels")[0].GetProperty("completion_rate").GetDouble());

        var back = Funnel.FromJson(json);
        Assert.Equal(funnel.Total.Levels, back.Total.Levels);
        Assert.Equal(funnel.Sessions.Select(s => s.Session), back.Sessions.Select(s => s.Session));
        Assert.Throws<FormatException>(() => Funnel.FromJson("{\"sessions\": 3}"));
    }

    [Fact]
    public void No_events_make_an_empty_funnel()
    {
        var funnel = Funnel.Compute([]);

        Assert.Empty(funnel.Sessions);
        Assert.Empty(funnel.Total.Levels);
        Assert.Empty(funnel.Total.AppEvents);
    }

    /// <summary>A session's events one second of game time apart: "Status Level" or "app Name".</summary>
    private static List<OutboxEvent> Session(string session, long wallMs, params string[] lines) =>
        [.. lines.Select((line, i) =>
        {
            var (first, rest) = (line[..line.IndexOf(' ')], line[(line.IndexOf(' ') + 1)..]);
            return first == "app" ? A(session, i, rest) with { WallTimeMs = wallMs + i } : P(session, i, first, rest) with { WallTimeMs = wallMs + i };
        })];

    private static OutboxEvent P(string session, double t, string status, string level) => new()
    {
        Id = OutboxEvent.NewId(), Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
        GameTime = t, WallTimeMs = 1000 + (long)t, Status = status, P1 = "World1", P2 = level,
    };

    private static OutboxEvent A(string session, double t, string name) => new()
    {
        Id = OutboxEvent.NewId(), Session = session, Client = OutboxEvent.SocialClient, Kind = OutboxEvent.AppEventKind,
        GameTime = t, WallTimeMs = 1000 + (long)t, Name = name,
    };
}
