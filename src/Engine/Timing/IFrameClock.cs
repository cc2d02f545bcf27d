using System.Diagnostics;

namespace Gatebreaker.Engine.Timing;

/// <summary>Says how much real time the next frame covers.</summary>
public interface IFrameClock
{
    float NextFrameTime();
}

/// <summary>Every frame is the same length: headless runs, bots and tests.</summary>
public sealed class FixedClock(float frameTime) : IFrameClock
{
    public float FrameTime { get; } = frameTime > 0 ? frameTime : throw new ArgumentOutOfRangeException(nameof(frameTime), "a frame must last more than 0 s");

    public static FixedClock PerSecond(double fps) => new((float)(1.0 / fps));

    public float NextFrameTime() => FrameTime;
}

/// <summary>The wall clock, for the window. A long stall (a minimised window) counts as one capped frame.</summary>
public sealed class RealClock(float maxFrameTime = 0.1f) : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last;

    public float NextFrameTime()
    {
        var now = watch.Elapsed.TotalSeconds;
        var delta = now - last;
        last = now;
        return (float)Math.Clamp(delta, 0, maxFrameTime);
    }
}
