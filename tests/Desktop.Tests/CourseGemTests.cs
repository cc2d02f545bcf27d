using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Outline;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The course's outlined gems in play: the player running into one shoots its spark up (it falls
/// away) and takes the gem, and the rolling boulder takes the
/// gem in its way. The gems show several outline modes, one with normals baked into the file.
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

    [Fact]
    public void The_boulder_takes_the_gem_in_its_way()
    {
        var t = Loaded();
        var gem = t.World.Find("Gem 2")!;
        t.StepSeconds(14);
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
