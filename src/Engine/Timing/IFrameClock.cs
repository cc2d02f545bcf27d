namespace Gatebreaker.Engine.Timing;

/// <summary>Says how much real time the next frame covers.</summary>
public interface IFrameClock
{
    float NextFrameTime();
}
