using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>
/// A hazard's trigger volume that knocks the course player away: along the way the hazard is
/// moving (a pusher, a sweeper arm), or straight away from its centre when it stands still.
/// </summary>
public sealed class CourseBumper : Component
{
    /// <summary>Sideways speed of the knock.</summary>
    public float strength = 9;
    /// <summary>Upward speed of the knock.</summary>
    public float lift = 4;

    private Vector3 lastPosition;
    private Vector3 motion;

    protected override void OnStart() => lastPosition = Object.Position;

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        var now = Object.Position;
        if (dt > 0) motion = (now - lastPosition) / dt;
        lastPosition = now;
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.GetComponent<CoursePlayer>() is not { } player) return;
        var flat = motion with { Y = 0 };
        if (flat.LengthSquared() < 0.25f) flat = (other.Position - Object.Position) with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) flat = -other.Forward;
        player.Knock(Vector3.Normalize(flat) * strength + new Vector3(0, lift, 0));
    }
}
