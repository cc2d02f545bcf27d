using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>
/// Follows the course player from behind and above, easing towards its place so steps and
/// platforms do not shake the view; a teleport (respawn, portal) cuts straight to the new place.
/// </summary>
public sealed class CourseCamera : Component
{
    public SceneObject target = null!;
    public float back = 7.5f;
    public float height = 4.2f;
    /// <summary>How far ahead of the player the camera looks.</summary>
    public float lookAhead = 4f;
    public float lookHeight = 1f;
    /// <summary>How quickly it catches up, per second.</summary>
    public float smoothing = 7f;
    /// <summary>A jump of the target further than this is a cut, not a move.</summary>
    public float cutDistance = 15f;

    private Vector3 focus;
    private bool following;

    protected override void OnStart() => Follow(1);

    protected override void OnFrame() => Follow(1 - MathF.Exp(-smoothing * World.Time.DeltaTime));

    private void Follow(float blend)
    {
        var at = target.Position;
        if (!following || Vector3.Distance(at, focus) > cutDistance) blend = 1;
        following = true;
        focus = Vector3.Lerp(focus, at, blend);
        var forward = target.Forward with { Y = 0 };
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        Object.MoveTo(focus - forward * back + new Vector3(0, height, 0));
        Object.LookAt(focus + forward * lookAhead + new Vector3(0, lookHeight, 0), Vector3.UnitY);
    }
}
