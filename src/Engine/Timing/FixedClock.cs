namespace Gatebreaker.Engine.Timing;

/// <summary>Every frame is the same length: headless runs, bots and tests.</summary>
public sealed class FixedClock(float frameTime) : IFrameClock
{
    public float FrameTime { get; } = frameTime > 0 ? frameTime : throw new ArgumentOutOfRangeException(nameof(frameTime), "a frame must last more than 0 s");

    public static FixedClock PerSecond(double fps) => new((float)(1.0 / fps));

    public float NextFrameTime() => FrameTime;
}
