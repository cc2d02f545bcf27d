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

    [Fact]
    public void The_host_clock_runs_between_the_world_frames_and_a_press_read_between_them_keeps_that_time()
    {
        var t = new TestWorld();
        var host = new List<double>();
        const float display = 1f / 144;
        t.World.Advance(display);
        host.Add(t.World.Time.HostNow);
        t.World.Pointer.PushDown(new System.Numerics.Vector2(10, 10));
        t.World.Advance(display);
        host.Add(t.World.Time.HostNow);
        Assert.Equal(0, t.World.Time.Frame);
        Assert.Equal([display, 2.0 * display], host, new Tolerance(1e-6));

        t.World.Advance(display);
        Assert.Equal(1, t.World.Time.Frame);
        Assert.True(t.World.Pointer.PressedThisFrame);
        Assert.Equal(2.0 * display, t.World.Pointer.PressTime, 1e-6);
        Assert.Equal(3.0 * display, t.World.Time.HostNow, 1e-6);

        // A pusher that knows when the press was made gives its time; a frame stepped directly takes its own.
        t.World.Pointer.PushUp();
        t.World.Pointer.PushDown(new System.Numerics.Vector2(10, 10), time: 0.015);
        t.Step();
        Assert.Equal(0.015, t.World.Pointer.PressTime, 1e-9);
        t.World.Pointer.PushUp();
        t.Step();
        t.World.Pointer.PushDown(new System.Numerics.Vector2(10, 10));
        t.Step();
        Assert.Equal(t.World.Time.NowPrecise, t.World.Pointer.PressTime, 1e-9);
    }

    private sealed class Tolerance(double within) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= within;
        public int GetHashCode(double value) => 0;
    }
}
