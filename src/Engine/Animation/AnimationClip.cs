using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Animation;

/// <summary>What one trigger of an animator plays: timed steps and timed operation calls.</summary>
public sealed class AnimationClip
{
    public string trigger = "";
    public List<AnimationStep> steps = [];
    public List<AnimationEvent> events = [];
    /// <summary>Plays over and over until the animator is removed (a hammer swinging, a pad pulsing).</summary>
    public bool loop;
    /// <summary>Seconds one play lasts, when longer than its last step or event (a loop's period).</summary>
    [NotNegative]
    public float length;

    /// <summary>Seconds from the trigger until the last step and event are over.</summary>
    public float Length
    {
        get
        {
            var length = this.length;
            foreach (var s in steps) length = Math.Max(length, s.at + Math.Max(0, s.duration));
            foreach (var e in events) length = Math.Max(length, e.at);
            return length;
        }
    }
}
