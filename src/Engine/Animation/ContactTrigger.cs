using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Animation;

/// <summary>
/// Fires an animation trigger when an object with the given tag enters this object's trigger
/// volume: scene feedback (a wall bursting, a gate popping) that needs no game code.
/// </summary>
public class ContactTrigger : Component
{
    /// <summary>The tag of the objects that set it off; empty for any.</summary>
    public string otherTag = "";
    /// <summary>The animator to fire; none means the one on this object.</summary>
    public Animator? animator;
    public string trigger = "";

    protected override void OnTriggerContact(SceneObject other)
    {
        if (otherTag.Length > 0 && other.Tag != otherTag) return;
        var target = animator ?? GetComponent<Animator>()
            ?? throw new SceneError($"{Object.Name} has no animator for its contact trigger \"{trigger}\"");
        target.Fire(trigger);
    }
}
