using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Outline;
using Gatebreaker.Game.Progress;
using Gatebreaker.SceneGen.Course;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The course's outlined gems in play: the player running into one shoots its spark up (it falls
/// away) and takes the gem; the second gem is a race with a boulder that sets off as the player
/// leaves the flag before it. The gems show several outline modes, one with normals baked into the file.
/// </summary>
public class CourseGemTests
{
    private const int Course = 2;
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    private static TestWorld Loaded()
    {
        var t = new TestWorld();
        Content.RegisterScenes(t.World);
        t.Load(Course);
        t.Step();
        return t;
    }

    [Fact]
    public void Running_into_a_gem_shoots_its_spark_up_and_takes_the_gem()
    {
        var t = Loaded();
        var gem = t.World.Find("Gem 1")!;
        var sensor = t.World.Find("Player Sensor")!;
        Assert.Equal(destroycheckpoint1.ProjectileTag, sensor.Tag);

        // The player stands where the gem floats.
        var player = t.World.Find("Player")!;
        player.Position = gem.Position - new Vector3(0, 0.7f, 0);
        t.Step(2);

        Assert.True(gem.IsRemoved);
        var spark = Assert.Single(t.World.AllObjects(), o => o.Name == "Spark");
        var shotAt = spark.Position.Y;
        t.StepSeconds(0.3);
        Assert.True(spark.Position.Y > shotAt + 1, $"the spark went from {shotAt} to {spark.Position.Y}");
        t.StepSeconds(2);
        Assert.True(spark.Position.Y < shotAt - 1, $"the spark went from {shotAt} to {spark.Position.Y}");
        Assert.Empty(t.Errors);
    }

    /// <summary>The course loaded with the player put back at the flag before the second gem, and that gem.</summary>
    private static (TestWorld T, SceneObject Gem, CoursePlayer Player) AtTheRaceFlag()
    {
        var t = new TestWorld();
        var layout = new CourseScene().Layout();
        var gemX = layout.Objects.Single(o => (string?)o["name"] == "Gem 2")["position"]![0]!.GetValue<double>();
        var flag = layout.Flags.Last(f => f.Position.X < gemX);
        RespawnPoint.Store(t.Store, flag.Position);
        Content.RegisterScenes(t.World);
        t.Load(Course);
        t.Step();
        return (t, t.World.Find("Gem 2")!, t.World.FindComponent<CoursePlayer>()!);
    }

    [Fact]
    public void A_player_who_runs_for_the_second_gem_from_the_flag_before_it_takes_it_before_the_boulder()
    {
        var (t, gem, player) = AtTheRaceFlag();
        t.World.Keys.PushDown(KeyboardInput.Up);
        var jumped = false;
        for (var i = 0; i < 60 * 20 && !gem.IsRemoved; i++)
        {
            if (jumped) t.World.Keys.PushUp(KeyboardInput.Space);
            jumped = false;
            var ahead = player.Object.Position + player.Object.Forward * 0.4f + new Vector3(0, 0.3f, 0);
            if (player.Grounded && !player.SolidRay(ahead, -Vector3.UnitY, 1.5f, out _))
            {
                t.World.Keys.PushDown(KeyboardInput.Space);
                jumped = true;
            }
            t.Step();
        }
        Assert.True(gem.IsRemoved, $"the player got to {player.Object.Position}");
        // Taken by the player: its spark flew.
        Assert.Contains(t.World.AllObjects(), o => o.Name == "Spark");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_boulder_sets_off_as_the_player_leaves_the_flag_and_takes_the_gem_of_one_who_dawdles()
    {
        var (t, gem, player) = AtTheRaceFlag();
        var boulder = t.World.Find("Boulder")!;
        var resting = boulder.Position;
        t.StepSeconds(20);
        Assert.Equal(resting, boulder.Position);
        Assert.False(gem.IsRemoved);

        // Off the flag's pad, then a wait.
        t.World.Keys.PushDown(KeyboardInput.Up);
        while (boulder.Position == resting && t.World.Time.Now < 40) t.Step();
        t.World.Keys.PushUp(KeyboardInput.Up);
        t.StepSeconds(16);
        Assert.True(gem.IsRemoved);
        Assert.DoesNotContain(t.World.AllObjects(), o => o.Name == "Spark");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_gems_show_three_modes_or_more_one_baked_and_all_outlined()
    {
        var t = Loaded();
        var outlines = t.World.AllObjects().Select(o => o.GetComponent<destroycheckpoint1>()).OfType<destroycheckpoint1>().ToList();
        Assert.True(outlines.Select(o => o.OutlineMode).Distinct().Count() >= 3);
        var baked = Assert.Single(outlines, o => o.PrecomputeOutline);
        Assert.Equal([t.World.Resources.LoadMesh(OutlineResources.GemMesh)], baked.BakeKeys);
        foreach (var o in outlines)
            Assert.Equal([OutlineMaterials.MaskInstanceName, OutlineMaterials.FillInstanceName],
                o.Object.GetComponent<MeshRenderer>()!.sharedMaterials.Skip(1).Select(m => m.Name));
    }
}
