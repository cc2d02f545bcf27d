using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Animation;

/// <summary>One timed change of an animation clip, as a scene file declares it.</summary>
public sealed class AnimationStep
{
    [RequiredInScene]
    public AnimationStepKind kind;
    /// <summary>The object changed; null means the animator's own object.</summary>
    public SceneObject? target;
    /// <summary>Seconds of game time after the trigger at which the step begins.</summary>
    [NotNegative]
    public float at;
    /// <summary>Seconds a tween or flash lasts; 0 lands at once.</summary>
    [NotNegative]
    public float duration;
    /// <summary>Position, offset or scale for the move and scale kinds.</summary>
    public Vector3 vector;
    /// <summary>End colour of a colour tween; the colour a flash blinks to.</summary>
    public Rgba colour = Rgba.White;
    public string text = "";
    /// <summary>How many blinks a flash makes over its duration.</summary>
    public int times = 1;
    public AnimationEase ease;

    public AnimationStep Copy() => (AnimationStep)MemberwiseClone();

    public override string ToString() => $"{kind} at {at}s";
}
