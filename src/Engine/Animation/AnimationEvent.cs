using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Animation;

/// <summary>A bound operation an animation clip calls at a moment of its playback.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds of game time after the trigger.</summary>
    [NotNegative]
    public float at;
    public BoundOperation operation = new();

}
