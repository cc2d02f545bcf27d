using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>
/// Moves its object back and forth along <see cref="travel"/> and turns it at <see cref="spin"/>.
/// The pose is a function of game time alone, so a body standing on it can bring it up to date
/// before reading it, whatever order the frame steps run in: no lag, no jitter.
/// </summary>
public sealed class CourseMover : Component
{
    /// <summary>The far end of the motion, from where the scene puts the object.</summary>
    public Vector3 travel;
    /// <summary>Seconds for one trip there and back; 0 or less keeps the object in place.</summary>
    public float period = 4;
    /// <summary>Where in the trip it starts, as a fraction of the period.</summary>
    public float phase;
    /// <summary>Degrees a second about the world y axis.</summary>
    public float spin;

    private bool anchored;
    private Vector3 origin;
    private Quaternion baseRotation;

    protected override void OnStart() => Anchor();

    protected override void OnFrame() => Apply();

    /// <summary>Puts the object where it belongs at the current game time; calling it again in a frame changes nothing.</summary>
    public void Apply()
    {
        var (position, rotation) = PoseAt(World.Time.NowPrecise);
        // Motion: what the platform passes on its way is met.
        if (Object.LocalPosition != position) Object.MoveToLocal(position);
        if (spin != 0) Object.LocalRotation = rotation;
    }

    /// <summary>The local pose at a game time: where it is then, so a player can see it coming.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(double time)
    {
        Anchor();
        var position = origin;
        if (period > 0 && travel != Vector3.Zero)
        {
            var along = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (time / period + phase));
            position += travel * (float)along;
        }
        var rotation = baseRotation;
        if (spin != 0)
        {
            var angle = (float)(spin * time % 360 * Math.PI / 180);
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * baseRotation;
        }
        return (position, rotation);
    }

    private void Anchor()
    {
        if (anchored) return;
        anchored = true;
        origin = Object.LocalPosition;
        baseRotation = Object.LocalRotation;
    }
}
