using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using Gatebreaker.Game.Ui;
using Gatebreaker.SceneGen.Course;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The shipped course as a first-time player meets it: what a load does before the player does
/// anything, and what the course asks of them before it gives them somewhere to come back to.
/// </summary>
public sealed class CourseLearningTests
{
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    private static TestWorld Course(Vector3? storedStart = null)
    {
        var t = new TestWorld();
        if (storedStart is { } at) RespawnPoint.Store(t.Store, at);
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        return t;
    }

    /// <summary>Every place a course load can put the player: nothing stored, each runner world's spawn, each flag, each level start.</summary>
    public static TheoryData<string, Vector3?> Starts()
    {
        var starts = new TheoryData<string, Vector3?> { { "nothing stored", null } };
        for (var n = 1; n <= RunnerWorlds.Count; n++) starts.Add($"world {n}", RunnerWorlds.Get(n).Spawn);
        foreach (var flag in new CourseScene().Layout().Flags) starts.Add(flag.Tag, flag.Position);
        for (var n = 1; n <= CourseLevels.Count + 1; n++) starts.Add($"level start {n}", CourseLevels.Start(n));
        return starts;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_load_plays_no_sound_in_its_first_second_while_the_player_stands_still(string start, Vector3? at) =>
        AssertQuietFirstSecond(start, at, run: false);

    [Fact]
    public void A_load_at_the_course_start_is_quiet_for_a_second_even_for_a_player_who_runs_at_once() =>
        AssertQuietFirstSecond("the course start", null, run: true);

    private static void AssertQuietFirstSecond(string start, Vector3? at, bool run)
    {
        var t = Course(at);
        if (run) t.World.Keys.PushDown(KeyboardInput.Up);
        t.StepSeconds(1);
        // The music bed goes on across scenes; it is no sound for something done.
        var music = t.World.Find("Music")!.GetComponent<AudioSource>()!;
        var sounds = t.TraceOf("sound").Where(r => (string?)r["object"] != music.Object.Name).Select(r => $"{r["object"]} {r["op"]} at {r.T:0.00} s");
        Assert.True(!sounds.Any(), $"from {start}: {string.Join("; ", sounds)}");
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// A first-time player: holds Up to run straight on and presses Space when the floor in front
    /// ends, a step too late; never steers, never waits for anything.
    /// </summary>
    private static void NewPlayerFrame(TestWorld t, CoursePlayer player, ref bool jumped)
    {
        var keys = t.World.Keys;
        if (jumped) keys.PushUp(KeyboardInput.Space);
        jumped = false;
        if (!keys.Held(KeyboardInput.Up)) keys.PushDown(KeyboardInput.Up);
        var ahead = player.Object.Position + player.Object.Forward * 0.4f + new Vector3(0, 0.3f, 0);
        if (player.Grounded && !player.SolidRay(ahead, -Vector3.UnitY, 1.5f, out _))
        {
            keys.PushDown(KeyboardInput.Space);
            jumped = true;
        }
        t.Step();
    }

    [Fact]
    public void A_new_player_running_straight_on_takes_the_first_flag_within_half_a_minute_and_a_fall_after_it_puts_them_back_there()
    {
        var t = Course();
        var player = t.World.FindComponent<CoursePlayer>()!;
        var first = new CourseScene().Layout().Flags[0];
        var jumped = false;
        while (t.Store.GetFloat(StoredKeys.RespawnZ) != first.Position.Z || t.Store.GetFloat(StoredKeys.RespawnX) != first.Position.X)
        {
            Assert.True(t.World.Time.Now < 30, $"no flag after 30 s; the player is at {player.Object.Position}");
            NewPlayerFrame(t, player, ref jumped);
        }

        // Off the side, as a player who steers the wrong way does.
        t.World.Keys.PushReleaseAll();
        t.World.Keys.PushDown(KeyboardInput.Left);
        var fellAt = double.NaN;
        var falling = false;
        for (var i = 0; i < 600 && double.IsNaN(fellAt); i++)
        {
            t.Step();
            falling |= player.Object.Position.Y < -10;
            if (falling && Vector3.Distance(player.Object.Position, first.Position) < 0.5f) fellAt = t.World.Time.Now;
        }
        Assert.False(double.IsNaN(fellAt), $"the fall did not put the player back at {first.Position}: at {player.Object.Position}");
        t.World.Keys.PushReleaseAll();
        // The end of the run loads the course again, which starts at the flag too.
        t.StepSeconds(2);
        Assert.Contains(t.TraceOf("scene"), r => r.T > fellAt);
        player = t.World.FindComponent<CoursePlayer>()!;
        Assert.True(Vector3.Distance(player.Object.Position, first.Position) < 0.5f, $"the course started again at {player.Object.Position}");
        Assert.Empty(t.Errors);
    }

    private static bool GameOverShows(TestWorld t) =>
        t.World.AllObjects().Any(o => o.Name == "Game Over Fade" && o.Visible && !o.IsRemoved);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Game_over_after_a_fall_stays_through_the_load_for_a_second_or_until_the_next_press(bool press)
    {
        var t = Course();
        t.StepSeconds(0.5);
        // Dropped beside the lane, clear of everything, over the end of the run.
        t.World.FindComponent<CoursePlayer>()!.Object.Position = new Vector3(10, -10, 12);
        for (var i = 0; i < 120 && !GameOverShows(t); i++) t.Step();
        Assert.True(GameOverShows(t), "no GAME OVER after the fall");
        var shown = t.World.Time.Now;
        if (press)
        {
            t.StepSeconds(0.3);
            t.World.Keys.PushDown(KeyboardInput.Space);
            t.Step(2);
            Assert.False(GameOverShows(t), "a press did not take GAME OVER away");
            return;
        }
        while (GameOverShows(t) && t.World.Time.Now < shown + 5) t.Step();
        Assert.Contains(t.TraceOf("scene"), r => r.T > shown);
        Assert.InRange(t.World.Time.Now - shown, 1.0, 2.0);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void From_a_world_hub_running_straight_on_reaches_the_course_within_two_seconds(int world)
    {
        var t = Course(RunnerWorlds.Get(world).Spawn);
        var player = t.World.FindComponent<CoursePlayer>()!;
        t.World.Keys.PushDown(KeyboardInput.Up);
        var start = RunnerWorlds.Get(1).Spawn;
        for (var i = 0; i < 120 && Vector3.Distance(player.Object.Position, start) > 0.5f; i++) t.Step();
        Assert.True(Vector3.Distance(player.Object.Position, start) <= 0.5f, $"after 2 s the player is at {player.Object.Position}");
        Assert.Empty(t.Errors);
    }
}
