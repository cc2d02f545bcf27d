namespace Gatebreaker.Engine.Animation;

/// <summary>How a tween moves from its start value to its end value.</summary>
public enum AnimationEase
{
    Linear,
    /// <summary>Fast at first, settling at the end.</summary>
    OutQuad,
    /// <summary>Overshoots a little and comes back: for things that pop into place.</summary>
    OutBack,
}
