using Gatebreaker.Engine.Memory;

namespace Gatebreaker.Engine.Tests.Memory;

public class LoadTimeCollectionTests
{
    private const long MB = 1 << 20;

    private sealed class Young : IYoungGeneration
    {
        public int Collections { get; set; }
        public long Allocated { get; set; }
        public long SizeAtLastCollection { get; set; }
        public int Taken { get; private set; }

        public void Collect()
        {
            Collections++;
            SizeAtLastCollection = 0;
            Taken++;
        }

        /// <summary>The runtime's own collection, at its budget.</summary>
        public void RuntimeCollects(long budget)
        {
            Collections++;
            SizeAtLastCollection = budget;
        }
    }

    /// <summary>A load of scene 0 that allocates <paramref name="build"/> bytes.</summary>
    private static void Load(LoadTimeCollection loads, Young young, long build)
    {
        loads.BeforeBuild(0);
        young.Allocated += build;
        loads.AfterBuild(0);
    }

    [Theory]
    // play between loads, whether the runtime has collected once, collections taken before the second load
    [InlineData(1, true, 0)]   // room for the build
    [InlineData(12, true, 0)]  // 13 MB since, 1 1/4 MB for the build, 1 MB for the budget's moves: 15 1/4 of 16
    [InlineData(13, true, 1)]  // a build that would only just fit is not risked
    [InlineData(14, true, 1)]  // the build would pass the 16 MB budget
    [InlineData(14, false, 0)] // no budget known yet: the runtime's own choice stands
    public void A_collection_is_taken_before_a_build_only_when_the_build_would_run_into_one(int playMB, bool runtimeCollected, int taken)
    {
        var young = new Young();
        var loads = new LoadTimeCollection(young);
        if (runtimeCollected)
        {
            young.RuntimeCollects(16 * MB);
            loads.Look();
        }
        Load(loads, young, 1 * MB);
        young.Allocated += playMB * MB;
        Load(loads, young, 1 * MB);
        Assert.Equal(taken, young.Taken);
    }

    [Fact]
    public void A_scene_never_built_is_not_collected_for_and_no_early_collection_lowers_the_budget()
    {
        var young = new Young();
        var loads = new LoadTimeCollection(young);
        young.RuntimeCollects(16 * MB);
        loads.Look();
        young.Allocated += 15 * MB;
        loads.BeforeBuild(3);
        Assert.Equal(0, young.Taken);
        young.Allocated += 1 * MB;
        loads.AfterBuild(3);
        young.RuntimeCollects(16 * MB);
        loads.Look();
        young.Allocated += 15 * MB;
        loads.BeforeBuild(3);
        Assert.Equal(1, young.Taken);
        loads.Look();
        Assert.Equal(16 * MB, loads.Budget);
        // A collection somebody asked for, early and small, does not make every later load collect.
        young.RuntimeCollects(2 * MB);
        loads.Look();
        Assert.Equal(16 * MB, loads.Budget);
    }
}
