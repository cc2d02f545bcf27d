using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>
/// Follows the course player from behind and above, easing towards its place so steps and
/// platforms do not shake the view; a teleport (respawn, portal) cuts straight to the new place.
/// It never stands inside a solid block: where one comes between the player and its place, it
/// pulls in in front of it, and where that brings it too close, it looks over the block from
/// above the player instead. Its place goes to the trace as "camera", with the solid it is
/// inside, if any.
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

    // Just over the player's head (its body is solid too), where the view is measured from.
    private const float HeadHeight = 1.6f;
    // Kept between the camera and a block in its way: the near plane stays clear of it too.
    private const float Margin = 0.4f;
    // Nearer to the head than this, it looks over the block instead.
    private const float Closest = 2.2f;
    // How quickly it goes back out once the way is clear, in units a second.
    private const float OutSpeed = 12f;

    private Vector3 focus;
    private bool following;
    private float reach = float.PositiveInfinity;

    protected override void OnStart() => Follow(1);

    protected override void OnFrame() => Follow(1 - MathF.Exp(-smoothing * World.Time.DeltaTime));

    private void Follow(float blend)
    {
        var at = target.Position;
        var cut = !following || Vector3.Distance(at, focus) > cutDistance;
        if (cut) blend = 1;
        following = true;
        focus = Vector3.Lerp(focus, at, blend);
        var forward = target.Forward with { Y = 0 };
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var wanted = focus - forward * back + new Vector3(0, height, 0);
        // Moving blocks first to where they are this frame, whichever of us steps first.
        var movers = World.All<CourseMover>();
        for (var i = 0; i < movers.Count; i++)
            if (movers[i].IsActiveAndEnabled) movers[i].Apply();
        var place = Free(Unblocked(at + new Vector3(0, HeadHeight, 0), wanted, cut));
        Object.MoveTo(place);
        Object.LookAt(focus + forward * lookAhead + new Vector3(0, lookHeight, 0), Vector3.UnitY);
        if (World.Trace.HasListeners)
            World.Trace.Emit("camera", TraceBus.F("at", place), TraceBus.F("inside", World.Physics.SolidAt(place)?.Object.Name));
    }

    /// <summary>Where on the way from the head to <paramref name="wanted"/> the view is clear of solid blocks.</summary>
    private Vector3 Unblocked(Vector3 head, Vector3 wanted, bool cut)
    {
        var offset = wanted - head;
        var full = offset.Length();
        if (full < 1e-4f) return wanted;
        var direction = offset / full;
        var clear = Clear(head, direction, full);
        // In at once; back out gently, so a post passing behind does not make the view jump.
        reach = cut || clear < reach ? clear : MathF.Min(clear, reach + OutSpeed * World.Time.DeltaTime);
        if (reach >= Closest || reach >= full) return head + direction * reach;
        // Too close to read the way: from straight above the head, as high as is clear.
        var over = MathF.Min(Clear(head, Vector3.UnitY, height), height);
        var above = head + new Vector3(0, over, 0);
        return World.Physics.SolidAt(above) is null && over > reach ? above : head + direction * reach;
    }

    /// <summary>
    /// The place itself if no solid holds it, else the nearest free place straight above it: the
    /// head measured from can itself be in a block (the player squeezed under a ledge).
    /// </summary>
    private Vector3 Free(Vector3 place)
    {
        for (var up = 0f; up <= 8; up += 0.25f)
        {
            var p = place + new Vector3(0, up, 0);
            if (World.Physics.SolidAt(p) is null) return p;
        }
        return place;
    }

    /// <summary>How far along the ray the camera may stand, a margin short of the first solid block.</summary>
    private float Clear(Vector3 from, Vector3 direction, float distance)
    {
        var player = target.GetComponent<CoursePlayer>();
        var hit = player is not null
            ? player.SolidRay(from, direction, distance + Margin, out var h) ? h.Distance : float.PositiveInfinity
            : World.Physics.Raycast(from, direction, distance + Margin, out var r) ? r.Distance : float.PositiveInfinity;
        return MathF.Max(0, MathF.Min(distance, hit - Margin));
    }
}
