namespace Gatebreaker.Engine.Animation;

/// <summary>What one trigger of an animator plays: timed steps and timed operation calls.</summary>
public sealed class AnimationClip
{
    public string trigger = "";
    public List<AnimationStep> steps = [];
    public List<AnimationEvent> events = [];

    /// <summary>Seconds from the trigger until the last step and event are over.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var s in steps) length = Math.Max(length, s.at + Math.Max(0, s.duration));
            foreach (var e in events) length = Math.Max(length, e.at);
            return length;
        }
    }

    /// <summary>A copy whose steps and events can be changed without touching this clip.</summary>
    public AnimationClip Copy() => new()
    {
        trigger = trigger,
        steps = steps.ConvertAll(s => s.Copy()),
        events = events.ConvertAll(e => e.Copy()),
    };
}
