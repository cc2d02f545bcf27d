/*
 * Drives a world frame by frame from a chosen level's start and takes the first progression event
 * that is not a Start as the verdict. AtTheStartOf builds the world, and PlayUntilAResult steps it
 * while a callback supplies the input: the bot in one test, timed key presses in another. The
 * checks then read three records of the same play: the progression list, the store and the trace.
 * The last test goes through the command line instead and judges the run by the trace file it
 * writes.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Bots;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Every course level of the shipped course scene, started where a stored respawn point puts the
/// player (as the runner's course results or the menu's shortcuts leave it): played to its goal
/// by the course bot, and failed by a player who steps off the side.
/// </summary>
[Trait("Category", "Slow")]
public sealed class CourseLevelsPlayTests
{
    private const int Course = 2;
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>
    /// Loaded once for the class; a test registers these scenes in a new world of its own, so no
    /// world or store is carried from one test to the next.
    /// </summary>
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    public static TheoryData<int> Levels => [.. Enumerable.Range(1, CourseLevels.Count)];

    private static TestWorld AtTheStartOf(int level)
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        // Must come before the load, because the load reads the stored point to place the player;
        // stored later, it would leave the player at the default start.
        RespawnPoint.Store(t.Store, CourseLevels.Start(level));
        t.Load(Course);
        return t;
    }

    /// <summary>Steps until a level result is reported (the result's own start step reports a Start first), at most a minute.</summary>
    private static ProgressionEvent PlayUntilAResult(TestWorld t, Action<int> beforeFrame)
    {
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            // Runs before the step, so keys pushed for a frame already count in that frame.
            beforeFrame(frame);
            t.Step();
            // The list is searched afresh after each step, and the earliest result wins if one
            // step reports several.
            var results = t.Progression.Where(e => e.Status != ProgressionStatus.Start).ToList();
            if (results.Count > 0) return results[0];
        }
        throw new Xunit.Sdk.XunitException($"no level result in a minute; the player is at {t.World.Find("Player")!.Position}");
    }

    private static Vector3 Stored(TestWorld t) =>
        new(t.Store.GetFloat(StoredKeys.RespawnX), t.Store.GetFloat(StoredKeys.RespawnY), t.Store.GetFloat(StoredKeys.RespawnZ));

    /// <summary>
    /// Counts the sound records that carry both this object and the op "play", so other operations
    /// on the same source do not add to the number.
    /// </summary>
    private static int Played(TestWorld t, string obj) =>
        t.TraceOf("sound").Count(r => r.Fields.Any(f => f.Key == "object" && Equals(f.Value, obj)) &&
                                      r.Fields.Any(f => f.Key == "op" && Equals(f.Value, "play")));

    private static bool Fired(TestWorld t, string obj, string trigger) =>
        t.TraceOf("trigger").Any(r => r.Fields.Any(f => f.Key == "object" && Equals(f.Value, obj)) &&
                                      r.Fields.Any(f => f.Key == "name" && Equals(f.Value, trigger)));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_course_bot_plays_the_level_to_its_goal_and_the_runner_loads_five_seconds_later(int level)
    {
        var t = AtTheStartOf(level);
        var bot = CourseBot.Create("", t.World);

        var result = PlayUntilAResult(t, _ => bot(t.World));
        // Read straight after the step that reported the result; the five seconds to the runner
        // are measured from here.
        var resultAt = t.World.Time.NowPrecise;

        Assert.Equal(new ProgressionEvent(ProgressionStatus.Complete, "World1", CourseLevels.Name(level)), result);
        // Completion moves the stored point on to the next level. For the last level this asks for
        // Start(Count + 1), so that start has to exist too.
        Assert.Equal(CourseLevels.Start(level + 1), Stored(t));
        Assert.True(Fired(t, "Level Complete Banner", "complete") && Fired(t, "Confetti", "confe"));
        Assert.Equal((1, 0), (Played(t, "Level Fanfare"), Played(t, "Level Fail Sound")));

        while (t.World.ActiveSceneIndex == Course) t.Step();
        Assert.Equal(0, t.World.ActiveSceneIndex);
        // One frame early to two frames late: about 4.983 to 5.033 s.
        Assert.InRange(t.World.Time.NowPrecise - resultAt, 5 - FrameSeconds, 5 + 2 * FrameSeconds);
        // Checked after the wait, so a failure reported between the goal and the load would show
        // up here as well.
        Assert.DoesNotContain(t.Progression, e => e.Status == ProgressionStatus.Fail);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Stepping_off_the_side_of_the_level_fails_it_and_keeps_its_start_as_the_respawn_point(int level)
    {
        var t = AtTheStartOf(level);
        // Run from the walkway into the level, then steer off its side.
        var result = PlayUntilAResult(t, frame =>
        {
            // Frames count from the load: Up goes down after a third of a second and Right one
            // second later. Neither is released, so the player is still running when the steering
            // starts.
            if (frame == 20) t.World.Keys.PushDown(KeyboardInput.Up);
            if (frame == 80) t.World.Keys.PushDown(KeyboardInput.Right);
        });

        Assert.Equal(new ProgressionEvent(ProgressionStatus.Fail, "World1", CourseLevels.Name(level)), result);
        Assert.Equal(CourseLevels.Start(level), Stored(t));
        Assert.True(Fired(t, "Level Failed Banner", "complete"));
        Assert.False(Fired(t, "Confetti", "confe"));
        Assert.Equal((0, 1), (Played(t, "Level Fanfare"), Played(t, "Level Fail Sound")));
        Assert.Empty(t.Errors);
    }

    [Theory]
    // the level the bot is sent to; the first and the furthest from the pad behind the course start
    [InlineData(1)]
    [InlineData(19)]
    public void From_an_empty_data_folder_the_bot_backs_up_to_the_levels_walks_to_the_level_and_completes_it(int level)
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--scene", "2", "--bot", $"course:{level}", "--seconds", "80",
            "--data-dir", folder.File("data"), "--trace", trace);
        Assert.True(code == 0, stderr);
        Assert.Contains(", 0 scene errors logged", stdout);

        var records = TraceRecord.ReadAll(trace);
        // Start events are left out because entering a level reports one before its result.
        var results = records.Where(r => r.Kind == "progression" && r.Text("status") != "Start").ToList();
        Assert.NotEmpty(results);
        // The run may go on after the first completion, so a later result must also be a
        // completion of this same level.
        Assert.All(results, r => Assert.Equal(("Complete", "World1", CourseLevels.Name(level)), (r.Text("status"), r.Text("p1"), r.Text("p2"))));
        // The last z1 written up to and including the result's frame, which leaves out stores made
        // later in the run.
        var z1 = records.Last(r => r.Stores("z1") && r.Frame <= results[0].Frame);
        Assert.Equal(CourseLevels.Start(level + 1).Z, (float)z1.Number("value"));
        Assert.Contains(records, r => r.Is("scene", "kind", "scene") && r.Number("index") == 0);
    }
}
