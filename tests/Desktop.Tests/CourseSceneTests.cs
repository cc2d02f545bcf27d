/*
 * Loads the shipped course scene into an in-process world and checks where the player starts,
 * where a fall puts it back, and how it gets to the course levels. The tests build fresh worlds
 * from content that is loaded once for the class. The respawn point passes from one scene to the
 * next through the world's store, so a test that wants a particular start has to store it before
 * it loads the course. After loading, frames are stepped to let the player settle, and then the
 * player is moved by setting its position or by pushing keys.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using Gatebreaker.SceneGen.Course;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The shipped course scene, loaded in process from the content the game ships.</summary>
[Trait("Category", "Slow")]
public sealed class CourseSceneTests
{
    private const int Course = 2;
    private const int Runner = 0;

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case: the content is
    /// read from disk once and shared, so a test must not change it.
    /// </summary>
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    /// <summary>
    /// The scenes have to be registered before a test can load one by its index.
    /// </summary>
    private static TestWorld WorldWithScenes()
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        return t;
    }

    private static CoursePlayer PlayerOf(TestWorld t) => t.World.FindComponent<CoursePlayer>()!;

    /// <summary>Every point the game can store as the respawn point, with where it comes from.</summary>
    private static IEnumerable<(string What, Vector3 Point)> StorablePoints()
    {
        // Worlds and levels are numbered from 1, hence the inclusive bounds.
        for (var n = 1; n <= RunnerWorlds.Count; n++) yield return ($"world {n} spawn", RunnerWorlds.Get(n).Spawn);
        yield return ("the fixed start of loadsaves", loadsaves.FixedStart);
        // Goes one past the number of levels: with 3 levels it would yield the starts of level1 to
        // level4, so the point reached after the last level is checked as well.
        for (var n = 1; n <= CourseLevels.Count + 1; n++) yield return ($"level{n} start", CourseLevels.Start(n));
        foreach (var flag in new CourseScene().Layout().Flags) yield return ($"flag {flag.Tag}", flag.Position);
    }

    [Fact]
    public void Every_storable_respawn_point_is_a_place_to_stand_a_second_after_the_course_starts()
    {
        var problems = new List<string>();
        // A new world for each point keeps a stored value or a moved player from leaking into the
        // next check. Problems are gathered rather than asserted at once, so one run names all the
        // bad points.
        foreach (var (what, point) in StorablePoints())
        {
            var t = WorldWithScenes();
            RespawnPoint.Store(t.Store, point);
            t.Load(Course);
            t.StepSeconds(1);
            var player = PlayerOf(t);
            var at = player.Object.Position;
            // A point slightly above the ground would let the player drop by more than the
            // tolerance within the second, and a point over nothing would leave it ungrounded and
            // still falling.
            if (Vector3.Distance(at, point) > 1e-3f || !player.Grounded || player.Velocity.Y != 0)
                problems.Add($"{what} {point}: the player is at {at}, grounded {player.Grounded}, falling at {player.Velocity.Y}");
            if (t.Errors.Any()) problems.Add($"{what}: {string.Join("; ", t.Errors)}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void After_the_runner_stored_its_world_spawn_the_course_starts_there_on_solid_ground()
    {
        var t = WorldWithScenes();
        t.Load(Runner);
        t.Step();
        // The runner scene wrote these three floats during the single step above; nothing in the
        // test stores them.
        var spawn = new Vector3(t.Store.GetFloat(StoredKeys.RespawnX), t.Store.GetFloat(StoredKeys.RespawnY), t.Store.GetFloat(StoredKeys.RespawnZ));
        // The test does not choose which world the runner plays, so the spawn of any of them is
        // accepted.
        Assert.Contains(spawn, Enumerable.Range(1, RunnerWorlds.Count).Select(n => RunnerWorlds.Get(n).Spawn));

        // The same world goes on to the course, so its store carries the runner's respawn point
        // over.
        t.Load(Course);
        t.StepSeconds(1);
        var player = PlayerOf(t);
        Assert.Equal(spawn, player.Object.Position);
        Assert.True(player.Grounded);
        Assert.Equal(Vector3.Zero, player.Velocity);
    }

    [Fact]
    public void With_nothing_stored_the_course_starts_at_the_fixed_start_and_a_fall_puts_the_player_back_there()
    {
        var t = WorldWithScenes();
        t.Load(Course);
        t.StepSeconds(0.5);
        var player = PlayerOf(t);
        Assert.Equal(loadsaves.FixedStart, player.Object.Position);

        // Deep enough to count as a fall. Just one step follows, so the player must be back and
        // grounded within that same frame.
        player.Object.Position = new Vector3(0, -20.5f, 60);
        t.Step();
        Assert.Equal(loadsaves.FixedStart, player.Object.Position);
        Assert.True(player.Grounded);
    }

    [Fact]
    public void A_fall_puts_the_player_back_at_the_furthest_flag_reached_whichever_were_skipped()
    {
        var t = WorldWithScenes();
        t.Load(Course);
        t.StepSeconds(0.5);
        var player = PlayerOf(t);
        var flags = new CourseScene().Layout().Flags;
        // Reach the first, third and sixth flags (standing under each for a few frames).
        foreach (var k in new[] { 0, 2, 5 })
        {
            player.Object.Position = flags[k].Position;
            t.Step(3);
        }
        // The second, fourth and fifth flags were never touched, so this shows that a later flag
        // takes over without the ones before it.
        Assert.Equal(flags[5].Position, new Vector3(t.Store.GetFloat(StoredKeys.RespawnX), t.Store.GetFloat(StoredKeys.RespawnY), t.Store.GetFloat(StoredKeys.RespawnZ)));
        // Index 5 is the sixth flag, which is why the name ends in 6. Once reached, it is no
        // longer found in the world.
        Assert.True(t.World.Find("Checkpoint 6") is null);

        // Changes the height alone, so the player falls at the flag's own place on the course.
        player.Object.Position = flags[5].Position with { Y = -25 };
        t.Step();
        Assert.Equal(flags[5].Position, player.Object.Position);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void From_the_start_a_few_steps_back_lead_to_the_course_levels()
    {
        var t = WorldWithScenes();
        t.Load(Course);
        t.StepSeconds(0.5);
        var player = PlayerOf(t);
        t.World.Keys.PushDown(KeyboardInput.Down);
        // Reaching the levels shows as X coming within 20 of their start. The limit of 600 frames
        // turns a player who never gets there into a failed assertion instead of an endless loop.
        for (var frame = 0; frame < 600 && player.Object.Position.X > CourseLevels.StartX + 20; frame++) t.Step();
        t.World.Keys.PushUp(KeyboardInput.Down);
        t.StepSeconds(0.5);

        var at = player.Object.Position;
        // The key is still held in the frame of arrival, so the player may run on a little; the
        // tolerance leaves room for that.
        Assert.True(Vector3.Distance(at, CourseLevels.Start(1)) < 2, $"the player is at {at}");
        Assert.True(player.Grounded);
        Assert.Equal("COURSE LEVELS", t.World.Find("Course Title")!.GetComponent<TextLabel>()!.text);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void From_a_world_start_the_pad_beside_the_way_leads_to_the_course_levels(int world)
    {
        var t = WorldWithScenes();
        RespawnPoint.Store(t.Store, RunnerWorlds.Get(world).Spawn);
        t.Load(Course);
        t.StepSeconds(0.5);
        var player = PlayerOf(t);
        // Sideways onto the pad's line, then on to it.
        t.World.Keys.PushDown(KeyboardInput.Right);
        t.StepSeconds(0.5);
        t.World.Keys.PushUp(KeyboardInput.Right);
        t.World.Keys.PushDown(KeyboardInput.Up);
        // The same arrival test as for the way back from the fixed start, with half as many frames
        // allowed.
        for (var frame = 0; frame < 300 && player.Object.Position.X > CourseLevels.StartX + 20; frame++) t.Step();
        t.World.Keys.PushUp(KeyboardInput.Up);
        t.StepSeconds(0.5);

        var at = player.Object.Position;
        Assert.True(Vector3.Distance(at, CourseLevels.Start(1)) < 3, $"the player is at {at}");
        Assert.Empty(t.Errors);
    }
}
