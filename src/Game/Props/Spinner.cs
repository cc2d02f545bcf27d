using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// A spinner: each frame step turns its object in its own frame by the member's angles. The turn
/// is per frame, not per second, so it spins faster at higher frame rates. `girar` ... `girar7`
/// are its members.
/// </summary>
public abstract class Spinner : Component
{
    public float Speed;

    protected override void OnFrame()
    {
        var turn = Turn();
        if (turn is { } angles) Object.Rotate(angles);
    }

    /// <summary>This frame's turn in degrees about the local x, y and z axes; null for none.</summary>
    protected abstract Vector3? Turn();

    /// <summary>True while the primary pointer button is held.</summary>
    protected bool Held => World.Pointer.Held;
}

/// <summary>
/// A spinner about its y axis whose `Speed` is drawn afresh from -0.7 to 0.7 every `interval`
/// seconds of game time. The schedule starts at 0 and steps from its own last value, once a
/// frame at most, so one that starts late catches up one draw a frame.
/// </summary>
public abstract class WanderingSpinner : Spinner
{
    public const float MaxSpeed = 0.7f;

    private int interval;
    private float nextTime;

    protected WanderingSpinner(int interval) => this.interval = interval;

    protected sealed override Vector3? Turn()
    {
        var t = World.Time.Now;
        if (t >= nextTime)
        {
            Speed = World.Random.Range(-MaxSpeed, MaxSpeed);
            nextTime += interval;
        }
        return new Vector3(0, Speed, 0);
    }
}
