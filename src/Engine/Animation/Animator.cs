using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Engine.Animation;

/// <summary>
/// An animation controller driven by named one-shot triggers. What each trigger plays is
/// declared by the scene; a trigger with nothing declared is recorded and does nothing else.
/// </summary>
public class Animator : Component
{
    private readonly List<string> fired = [];

    /// <summary>Every trigger fired on this controller, in order.</summary>
    public IReadOnlyList<string> Fired => fired;

    public void Fire(string trigger)
    {
        Object.ThrowIfGone();
        fired.Add(trigger);
        World.Trace.Emit("trigger", TraceBus.F("object", Object.Name), TraceBus.F("name", trigger));
        OnFired(trigger);
    }

    /// <summary>Plays what the scene declares for <paramref name="trigger"/>.</summary>
    protected virtual void OnFired(string trigger) { }

    protected override void OnCloned()
    {
        var field = typeof(Animator).GetField(nameof(fired), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(this, new List<string>());
    }
}
