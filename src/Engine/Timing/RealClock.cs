using System.Diagnostics;

namespace Gatebreaker.Engine.Timing;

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
