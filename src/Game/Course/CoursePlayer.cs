using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Course;

/// <summary>
/// The obstacle-course player: hold the pointer on the scene (or Up / W) to run along the
/// object's forward, steer with the on-screen joystick or the arrow keys, jump on a tap, Space
/// or the jump button. Gravity, ground contact, walls and standing on moving platforms are its
/// own: the engine's physics only reports trigger contacts, so the body probes the solid
/// colliders with rays. The rays span the whole move of a frame, so no frame rate lets it pass
/// through a platform or a wall.
///
/// The object's position is the feet. Setting it from outside (a respawn, a portal, `loadsaves`)
/// is a teleport: the body notices, stops, and finds its footing at the new place.
/// </summary>
public sealed class CoursePlayer : Component
{
    public float runSpeed = 7.5f;
    public float steerSpeed = 6f;
    public float jumpSpeed = 8.6f;
    public float gravity = 24f;
    /// <summary>Half the body's width, kept from walls.</summary>
    public float radius = 0.35f;
    /// <summary>How high a ledge it walks up without a jump.</summary>
    public float stepHeight = 0.45f;
    /// <summary>The on-screen joystick that steers (horizontal) and runs (vertical up); optional.</summary>
    public Joystick? joystick;

    // A press on the scene released sooner than this is a tap: a jump (and a short hop forward).
    private const float TapSeconds = 0.22f;
    // Jumps pressed a little early, or a little after leaving an edge, still count.
    private const float JumpBuffer = 0.15f;
    private const float CoyoteTime = 0.1f;
    private const float GroundAcceleration = 60f;
    private const float AirAcceleration = 25f;
    private const float MaxFallSpeed = 45f;
    private const float SnapDistance = 0.25f;
    private const int MaxRayHops = 8;

    private Vector3 velocity;
    private Vector3 lastPosition;
    private bool placed;
    private SceneObject? ground;
    private Vector3 groundPosition;
    private Quaternion groundRotation;
    private float coyote;
    private float jumpBuffered;
    private float knocked;
    private bool pressOnScene;
    private float pressHeld;
    private bool jumpRequested;

    /// <summary>True while standing on a solid collider.</summary>
    public bool Grounded { get; private set; }

    /// <summary>The object it stands on, or null in the air.</summary>
    public SceneObject? Ground => ground;

    public Vector3 Velocity => velocity;

    /// <summary>Once frozen (a course level's result is showing) the body stays where it is.</summary>
    public bool Frozen { get; private set; }

    /// <summary>Bound to the on-screen jump button.</summary>
    public void Jump() => jumpRequested = true;

    public void Freeze()
    {
        Frozen = true;
        velocity = Vector3.Zero;
    }

    /// <summary>A knock from a hazard: the push replaces the body's own motion for a moment.</summary>
    public void Knock(Vector3 push)
    {
        velocity = push;
        Grounded = false;
        ground = null;
        knocked = 0.45f;
    }

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        var position = Object.Position;
        var teleported = placed && position != lastPosition;
        placed = true;
        if (teleported)
        {
            // Nothing of the old motion carries over; this frame it only finds its footing.
            velocity = Vector3.Zero;
            ground = null;
            Grounded = false;
            knocked = 0;
            jumpRequested = false;
            position = MoveUpOrDown(position, 0);
            Object.TranslateWorld(position - Object.Position);
            Settle();
            return;
        }
        if (Frozen)
        {
            lastPosition = position;
            return;
        }

        position = RideGround(position);
        var (run, steer, jump) = ReadInput(dt);
        Steer(run, steer, dt);
        Jumping(jump, dt);

        position = MoveAcross(position, dt);
        position = MoveUpOrDown(position, dt);

        Object.TranslateWorld(position - Object.Position);
        Settle();
    }

    private void Settle()
    {
        lastPosition = Object.Position;
        if (ground is not null)
        {
            groundPosition = ground.Position;
            groundRotation = ground.Rotation;
        }
    }

    /// <summary>Carries the body along with what it stands on: moved, and turned about it.</summary>
    private Vector3 RideGround(Vector3 position)
    {
        if (ground is null) return position;
        if (ground.IsRemoved || !ground.ActiveInHierarchy)
        {
            ground = null;
            return position;
        }
        ground.GetComponent<CourseMover>()?.Apply();
        var turn = ground.Rotation * Quaternion.Inverse(groundRotation);
        return ground.Position + Vector3.Transform(position - groundPosition, turn);
    }

    private (float Run, float Steer, bool Jump) ReadInput(float dt)
    {
        var keys = World.Keys;
        var pointer = World.Pointer;
        var jump = jumpRequested || GameKeys.Jump.Pressed(keys);
        jumpRequested = false;

        if (pointer.PressedThisFrame)
        {
            pressOnScene = World.Ui.WidgetAt(pointer.PressPosition) is null;
            pressHeld = 0;
        }
        var run = 0f;
        if (pressOnScene && pointer.Held)
        {
            pressHeld += dt;
            run = 1;
        }
        if (pressOnScene && pointer.ReleasedThisFrame)
        {
            if (pressHeld <= TapSeconds) jump = true;
            pressOnScene = false;
        }

        var steer = 0f;
        if (GameKeys.Run.Held(keys)) run = 1;
        if (GameKeys.BackUp.Held(keys)) run = -0.6f;
        if (GameKeys.SteerLeft.Held(keys)) steer -= 1;
        if (GameKeys.SteerRight.Held(keys)) steer += 1;
        if (joystick is not null && joystick.IsShown)
        {
            if (joystick.Horizontal != 0) steer = joystick.Horizontal;
            if (joystick.Vertical > 0.3f) run = Math.Max(run, joystick.Vertical);
            else if (joystick.Vertical < -0.5f) run = -0.6f;
        }
        return (run, Math.Clamp(steer, -1, 1), jump);
    }

    private void Steer(float run, float steer, float dt)
    {
        var forward = Flat(Object.Forward);
        var right = Flat(Object.Right);
        var wanted = forward * (run * runSpeed) + right * (steer * steerSpeed);
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        if (knocked > 0)
        {
            knocked -= dt;
            // While knocked the push decays on its own and the player only nudges it.
            wanted = flat * 0.9f + wanted * 0.1f;
        }
        var rate = (Grounded ? GroundAcceleration : AirAcceleration) * dt;
        var change = wanted - flat;
        if (change.Length() > rate) change = Vector3.Normalize(change) * rate;
        flat += change;
        velocity = new Vector3(flat.X, velocity.Y, flat.Z);
    }

    private void Jumping(bool jump, float dt)
    {
        coyote = Grounded ? CoyoteTime : Math.Max(0, coyote - dt);
        jumpBuffered = jump ? JumpBuffer : Math.Max(0, jumpBuffered - dt);
        if (jumpBuffered > 0 && coyote > 0)
        {
            velocity.Y = jumpSpeed;
            jumpBuffered = coyote = 0;
            Grounded = false;
            ground = null;
        }
        velocity.Y = Math.Max(velocity.Y - gravity * dt, -MaxFallSpeed);
    }

    /// <summary>Moves sideways and forwards, stopping a radius short of any wall at knee or chest height.</summary>
    private Vector3 MoveAcross(Vector3 position, float dt)
    {
        var move = new Vector3(velocity.X, 0, velocity.Z) * dt;
        var length = move.Length();
        if (length < 1e-6f) return position;
        var direction = move / length;
        var allowed = length;
        foreach (var height in new[] { stepHeight + 0.05f, 1.0f })
        {
            if (SolidRay(position + new Vector3(0, height, 0), direction, length + radius, out var hit))
                allowed = Math.Min(allowed, Math.Max(0, hit.Distance - radius));
        }
        if (allowed < length)
        {
            // Slide along the wall: the part of the motion into it is dropped.
            velocity -= direction * Vector3.Dot(velocity, direction);
            return position + direction * allowed;
        }
        return position + move;
    }

    /// <summary>Falls or rises; the probe runs from the knee down past the whole fall of the frame.</summary>
    private Vector3 MoveUpOrDown(Vector3 position, float dt)
    {
        var dy = velocity.Y * dt;
        if (dy > 0)
        {
            if (SolidRay(position + new Vector3(0, 1.0f, 0), Vector3.UnitY, dy + 0.4f, out var ceiling))
            {
                dy = Math.Max(0, ceiling.Distance - 0.4f);
                velocity.Y = 0;
            }
            Grounded = false;
            ground = null;
            return position + new Vector3(0, dy, 0);
        }

        var reach = stepHeight + -dy + (Grounded ? SnapDistance : 0.02f);
        if (FindFloor(position, reach, out var floor, out var on))
        {
            Grounded = true;
            velocity.Y = 0;
            if (on != ground)
            {
                ground = on;
                groundPosition = on.Position;
                groundRotation = on.Rotation;
            }
            return position with { Y = floor };
        }
        Grounded = false;
        ground = null;
        return position + new Vector3(0, dy, 0);
    }

    /// <summary>The highest solid floor under the feet (centre and four points around it) within reach below the knee.</summary>
    private bool FindFloor(Vector3 feet, float reach, out float floor, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneObject? on)
    {
        floor = float.NegativeInfinity;
        on = null;
        var r = radius * 0.7f;
        Span<Vector3> offsets = [Vector3.Zero, new(r, 0, 0), new(-r, 0, 0), new(0, 0, r), new(0, 0, -r)];
        foreach (var offset in offsets)
        {
            var from = feet + offset + new Vector3(0, stepHeight, 0);
            if (!SolidRay(from, -Vector3.UnitY, reach, out var hit)) continue;
            if (hit.Point.Y > floor)
            {
                floor = hit.Point.Y;
                on = hit.Object;
            }
        }
        return on is not null;
    }

    /// <summary>
    /// The nearest solid (non-trigger) collider along a ray. Trigger volumes (flags, markers,
    /// zones) are stepped through: the ray goes on from just inside them, where they no longer count.
    /// </summary>
    public bool SolidRay(Vector3 origin, Vector3 direction, float distance, out RaycastHit hit)
    {
        var travelled = 0f;
        for (var hop = 0; hop < MaxRayHops; hop++)
        {
            if (!World.Physics.Raycast(origin, direction, distance - travelled, out hit)) return false;
            if (hit.Object != Object && IsSolid(hit.Object))
            {
                hit = hit with { Distance = hit.Distance + travelled };
                return true;
            }
            const float Past = 1e-3f;
            origin = hit.Point + direction * Past;
            travelled += hit.Distance + Past;
            if (travelled >= distance) break;
        }
        hit = default;
        return false;
    }

    private static bool IsSolid(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Collider { isTrigger: false } collider && collider.IsActiveAndEnabled) return true;
        return false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
