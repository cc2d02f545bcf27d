using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Engine.Tests.Reporting;

/// <summary>The funnel counts what players did from the context the session stamps on each event.</summary>
public class FunnelRulesTests
{
    [Theory]
    // events sent, "scene: Status Level" (a progression, mode by its sender) or "scene: app Name" -> rows "mode level starts/completes/fails"
    // The home scene opens with the runner's Start; the player goes to the menu and never plays it.
    [InlineData("0: runner Start Level1 | 0: app StartGame | 1: app Start game", "")]
    // Played: PLAY pressed, then failed; played again and passed.
    [InlineData("0: runner Start Level1 | 0: app Start game | 0: runner Fail Level1 | 0: runner Start Level1 | 0: app Start game | 0: runner Complete Level1",
        "runner Level1 2/1/1")]
    // A course level: its lane's Start, the result switching the runner on (its Start), the result on every frame.
    [InlineData("2: course Start Level4 | 2: runner Start Level7 | 2: course Complete Level4 | 2: course Complete Level4 | 2: course Complete Level4 | 0: runner Start Level7",
        "course Level4 1/1/0")]
    // A course level begun from a shortcut (no lane Start), failed and sent twice.
    [InlineData("2: course Fail Level2 | 2: course Fail Level2", "course Level2 0/0/1")]
    // A rhythm song ended by a miss fails twice in one attempt; the runner's Level1 and the song's Level1 are rows apart.
    [InlineData("3: rhythm Start Level1 | 3: rhythm Fail Level1 | 3: rhythm Fail Level1 | 0: runner Start Level1 | 0: app Start game | 0: runner Complete Level1",
        "rhythm Level1 1/0/1, runner Level1 1/1/0")]
    public void Attempts_count_once_played_per_mode_and_level(string sent, string rows)
    {
        var funnel = Funnel.Compute(Send(sent));

        Assert.Equal(rows, string.Join(", ", funnel.Total.Levels.Select(l => $"{l.Mode} {l.Level} {l.Starts}/{l.Completes}/{l.Fails}")));
    }

    [Fact]
    public void A_fall_is_one_Game_over_and_a_checkpoint_counts_once_a_session()
    {
        // A fall: one "Game_over" a collider at one time; the respawn inside the flag sends its
        // "Check_point" again, and the reloaded course once more, then the next "Start_Game".
        var sent = Send("2: app Check_point 1 @1 | 2: app Game_over 1 @2 | 2: app Game_over 1 @2 | 2: app Game_over 1 @2 | 2: app Check_point 1 @2.1 | " +
                        "2: app Check_point 1 @2.2 | 2: app Start_Game 1 @3 | 2: app Start_Game 1 @4 | 2: app Game_over 1 @5 | 2: app Game_over 1 @5 | 2: app Check_point 2 @6");

        var apps = Funnel.Compute(sent).Total.AppEvents.ToDictionary(a => a.Name, a => a.Count);

        Assert.Equal(new Dictionary<string, int> { ["Check_point"] = 2, ["Game_over"] = 2, ["Start_Game"] = 1 }, apps);
    }

    [Fact]
    public void The_wire_and_the_outbox_keep_the_context_and_read_events_without_it()
    {
        using var rig = new OutboxRig();
        rig.Session.Install = new string('a', 32);
        rig.Session.Scene = () => 2;
        rig.Session.ModeOf = _ => OutboxEvent.CourseMode;
        rig.Analytics.SendProgression(ProgressionStatus.Start, "World1", "Level3");
        rig.Social.LogAppEvent("Check_point", 0, new Dictionary<string, string> { ["Checkpointnumber"] = "1" });
        rig.Outbox.Flush(TimeSpan.FromSeconds(5));

        var kept = EventOutbox.ReadAll(rig.Dir)!;
        Assert.All(kept, e => Assert.Equal((OutboxEvent.CourseMode, 2, 1, new string('a', 32)), (e.Mode, e.Scene, e.Attempt, e.Install)));
        var back = EventJson.ParseBatch(EventJson.Batch(kept));
        Assert.Equal(kept, back, (a, b) => a.Id == b.Id && a.Mode == b.Mode && a.Scene == b.Scene && a.Attempt == b.Attempt && a.Install == b.Install);

        var old = """{"events":[{"id":"0123456789abcdef0123456789abcdef","session":"s","client":"analytics","kind":"progression","game_time":1,"wall_time_ms":2,"status":"Start","p1":"World1","p2":"Level1"}]}"""u8;
        var e = Assert.Single(EventJson.ParseBatch(old));
        Assert.Equal((null, null, null, null), (e.Mode, e.Scene, e.Attempt, e.Install));
        var wrong = """{"events":[{"id":"0123456789abcdef0123456789abcdef","session":"s","client":"analytics","kind":"progression","game_time":1,"wall_time_ms":2,"status":"Start","p1":"World1","p2":"Level1","attempt":"two"}]}"""u8.ToArray();
        Assert.Contains("event 0: \"attempt\"", Assert.Throws<FormatException>(() => EventJson.ParseBatch(wrong)).Message);
    }

    /// <summary>Sends "scene: mode Status Level" and "scene: app Name [number] [@time]" through a session, as the game does, and returns what it kept.</summary>
    private static IReadOnlyList<OutboxEvent> Send(string sent)
    {
        using var rig = new OutboxRig();
        var scene = 0;
        var time = 0.0;
        rig.Session.Scene = () => scene;
        rig.Session.ModeOf = s => s switch { 0 => "runner", 2 => "course", 3 => "rhythm", _ => "menu" };
        rig.Session.GameTime = () => time;
        foreach (var item in sent.Split(" | "))
        {
            var colon = item.IndexOf(':');
            scene = int.Parse(item[..colon]);
            var words = item[(colon + 2)..].Split(' ').ToList();
            if (words[^1].StartsWith('@')) { time = double.Parse(words[^1][1..], System.Globalization.CultureInfo.InvariantCulture); words.RemoveAt(words.Count - 1); }
            else time += 1;
            if (words[0] == "app")
            {
                var number = words.Count > 2 && int.TryParse(words[^1], out _) ? words[^1] : null;
                var name = string.Join(' ', words.Skip(1).Take(words.Count - (number is null ? 1 : 2)));
                rig.Social.LogAppEvent(name, number is null ? null : 0, number is null ? null : new Dictionary<string, string> { ["Checkpointnumber"] = number });
            }
            else rig.Analytics.SendProgression(Enum.Parse<ProgressionStatus>(words[1]), "World1", words[2], words[0]);
        }
        rig.Outbox.Flush(TimeSpan.FromSeconds(5));
        return EventOutbox.ReadAll(rig.Dir)!;
    }
}
