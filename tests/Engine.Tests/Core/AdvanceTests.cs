using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

/// <summary>A host's frame is played as the world's fixed frames: as many as its time covers, the rest owed to the next.</summary>
public class AdvanceTests
{
    [Theory]
    // host frame time, host frames -> world frames run in each, draws
    [InlineData(1f / 60, 4, new[] { 1, 1, 1, 1 })]
    [InlineData(0.25f, 2, new[] { 15, 15 })]
    [InlineData(1f / 240, 8, new[] { 0, 0, 0, 1, 0, 0, 0, 1 })]
    [InlineData(0.025f, 4, new[] { 1, 2, 1, 2 })]
    public void A_host_frame_runs_the_fixed_frames_its_time_covers_and_draws_once(float frameTime, int hostFrames, int[] expected)
    {
        var t = new TestWorld();
        var ran = new List<int>();
        var draws = 0;
        var before = 0;
        for (var i = 0; i < hostFrames; i++) ran.Add(t.World.Advance(frameTime, () => draws++, () => before++));

        Assert.Equal(expected, ran);
        Assert.Equal(hostFrames, draws);
        Assert.Equal(expected.Sum(), before);
        Assert.Equal(expected.Sum(), t.World.Time.Frame);
        Assert.Equal(expected.Sum() * (double)World.FrameStep, t.World.Time.NowPrecise, 5);
    }
}
