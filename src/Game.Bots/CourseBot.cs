using System.Globalization;
using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Bots;

/// <summary>
/// Plays the obstacle course as a player would, through the keys, the on-screen joystick and
/// the pointer only. It looks at what lies ahead (the solid floor, the hazards and where they are
/// heading), holds Up to run, steers with the joystick towards the middle of the footing ahead,
/// jumps gaps and sweeper arms with Space, and waits for ferries, lifts and pushers. Once past
/// the first checkpoint it walks off the side on purpose, to be put back there. Past the final
/// flag it takes the portal into the course levels and plays the first one to its goal, whose
/// result loads the runner; then it rests.
///
/// With a level number (`course:7`) it goes straight to the course levels instead, through the
/// nearest LEVELS pad (backing up to it at the course start), walks the walkway to that level's
/// start and plays it to its goal.
/// </summary>
public sealed class CourseBot
{
    private const float Look = 5.5f;
    // The widest gap a running jump clears with room to land.
    private const float JumpReach = 4.3f;
    private const float HazardHorizon = 0.8f;

    private CoursePlayer? player;
    private Joystick? stick;
    private bool stickHeld;
    private bool upHeld;
    private bool downHeld;
    private bool spaceHeld;
    private bool leaving;
    private Vector3? seen;
    private bool fellOnPurpose;
    private bool tappedOnce;
    private double waitUntil;
    // The course level to go to and play, or 0 for the whole course and then level 1.
    private readonly int level;
    private bool lined;

    private CourseBot(int level)
    {
        this.level = level;
        fellOnPurpose = level > 0;
    }

    public static Action<World> Create(string argument, World world)
    {
        if (argument.Length == 0) return new CourseBot(0).BeforeFrame;
        if (!int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || !CourseLevels.IsLevel(level))
            throw new ArgumentException($"the course bot takes a course level from 1 to {CourseLevels.Count}, or nothing; got \"{argument}\"");
        return new CourseBot(level).BeforeFrame;
    }

    private void BeforeFrame(World world)
    {
        var keys = world.Keys;
        if (spaceHeld)
        {
            keys.PushUp(KeyboardInput.Space);
            spaceHeld = false;
        }

        var current = world.FindComponent<CoursePlayer>();
        if (current != player)
        {
            player = current;
            seen = null;
            lined = false;
            stick = world.FindComponent<Joystick>();
            ReleaseAll(world);
            waitUntil = world.Time.NowPrecise + 0.3;
        }
        if (player is null || player.Frozen || world.Time.NowPrecise < waitUntil)
        {
            ReleaseAll(world);
            return;
        }

        var body = player.Object;
        var feet = body.Position;
        Notice(world, feet);
        var forward = Flat(body.Forward);
        var right = Flat(body.Right);

        // Once, just past the first checkpoint reached on the main course: off the side of the lane.
        if (!fellOnPurpose && (leaving || player.Grounded && JustPastAFlag(world, feet)))
        {
            if (!leaving) Note(world, "off the edge on purpose", feet);
            leaving = true;
            if (feet.Y < -5) fellOnPurpose = true;
            Hold(world, run: false, steer: 1);
            return;
        }
        leaving = false;

        if (level > 0 && ToTheLevel(world, feet, forward, right)) return;

        var footing = FootingAhead(world, feet, forward, right, out var footingDistance, out var footingOn);
        var steer = footing is { } target ? Math.Clamp(Vector3.Dot(target - feet, right) * 2.2f, -1, 1) : 0;

        var run = true;
        var jump = false;
        if (player.Grounded)
        {
            // Far enough ahead to stop before the edge from a full run.
            var probe = 0.5f + Vector3.Dot(player.Velocity, forward) * 0.1f;
            var floorNext = Floor(world, feet + forward * probe, feet.Y, out var nextTop);
            if (floorNext && nextTop > feet.Y + player.stepHeight)
            {
                // A step too high to walk: jump it if it is low enough, else wait (a lift comes down).
                if (nextTop < feet.Y + 1.2f) jump = true;
                else run = false;
            }
            else if (!floorNext)
            {
                // An edge. A gap it can clear is run at and jumped at the last moment; else it
                // waits at the edge (a ferry or a moving floor comes alongside, and is walked onto).
                var edge = EdgeDistance(world, feet, forward);
                var across = FootingAhead(world, feet, forward, right, out var acrossDistance, out var acrossOn, from: edge + 0.1f);
                var clearable = across is not null && acrossDistance - edge <= JumpReach && !Travels(acrossOn);
                if (!clearable) run = false;
                else if (edge <= 0.5f) jump = true;
            }
        }

        else
        {
            // In the air: keep running only if that still lands on something; else brake onto what is below.
            if (!Lands(world, feet, run: true, forward) && Lands(world, feet, run: false, forward)) run = false;
        }

        switch (Hazards(world, feet, forward))
        {
            case Threat.JumpNow when player.Grounded: jump = true; break;
            case Threat.Wait: run = false; jump = false; break;
        }

        Hold(world, run, steer);
        if (jump) Jump(world);
    }

    /// <summary>
    /// On the way to the chosen level: to the nearest pad into the course levels while outside
    /// them, then along the walkway to the level's start. False once lined up with its lane, when
    /// the level is played as any footing is.
    /// </summary>
    private bool ToTheLevel(World world, Vector3 feet, Vector3 forward, Vector3 right)
    {
        if (lined) return false;
        var start = CourseLevels.Start(level);
        var inThePark = feet.X < CourseLevels.StartX + ParkReach && MathF.Abs(feet.Y - start.Y) < 3;
        if (!inThePark)
        {
            var pad = world.All<CoursePortal>()
                .Where(p => p.destination is { } d && Vector3.Distance(d.Position, CourseLevels.Start(1)) < 0.01f)
                .OrderBy(p => Vector3.Distance(p.Object.Position, feet)).FirstOrDefault();
            if (pad is null) return false;
            var to = pad.Object.Position - feet;
            var along = Vector3.Dot(to, forward);
            var aside = Vector3.Dot(to, right);
            // Sideways first, onto the pad's line; then forwards or back onto it.
            var steer = Math.Clamp(aside * 2.2f, -1, 1);
            var move = MathF.Abs(aside) > 0.4f ? 0 : MathF.Sign(along);
            Hold(world, run: move > 0, steer, back: move < 0);
            return true;
        }
        if (feet.X > start.X + 2) return false;
        var off = Vector3.Dot(start - feet, right);
        if (MathF.Abs(off) < 0.15f && MathF.Abs(player!.Velocity.Z) < 0.5f)
        {
            lined = true;
            return false;
        }
        Hold(world, run: false, Math.Clamp(off * 2.2f, -1, 1));
        return true;
    }

    // How far past the level starts along x the course levels reach.
    private const float ParkReach = 50;

    /// <summary>
    /// Writes to the trace what it sees happen to the body: passing below the fall height, and
    /// being put somewhere else at once (a respawn, a portal), with where it stands then.
    /// </summary>
    private void Notice(World world, Vector3 feet)
    {
        if (seen is { } before)
        {
            if (before.Y >= CheckPointBase.FallHeight && feet.Y < CheckPointBase.FallHeight) Note(world, "below the fall height", feet);
            if (Vector3.Distance(before, feet) > 5) Note(world, "put elsewhere", feet);
        }
        seen = feet;
    }

    private void Note(World world, string note, Vector3 at) =>
        world.Trace.Emit("bot", TraceBus.F("note", note), TraceBus.F("at", at), TraceBus.F("grounded", player!.Grounded));

    /// <summary>Follows the body's fall, with the run held or let go, and says whether it comes down on a floor.</summary>
    private bool Lands(World world, Vector3 feet, bool run, Vector3 forward)
    {
        var p = feet;
        var v = player!.Velocity;
        const float Dt = 0.02f;
        for (var i = 0; i < 150; i++)
        {
            var flat = new Vector3(v.X, 0, v.Z);
            var wanted = run ? forward * player.runSpeed : Vector3.Zero;
            var change = wanted - flat;
            var rate = 25f * Dt;
            if (change.Length() > rate) change = Vector3.Normalize(change) * rate;
            flat += change;
            v = new Vector3(flat.X, v.Y - player.gravity * Dt, flat.Z);
            var next = p + v * Dt;
            if (v.Y <= 0 && player.SolidRay(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.3f + (p.Y - next.Y) + 0.05f, out _)) return true;
            p = next;
            if (p.Y < feet.Y - 6) return false;
        }
        return false;
    }

    private enum Threat { None, JumpNow, Wait }

    /// <summary>Standing a little past the stored respawn point, when a flag of the main course put it there (the start is behind x 0).</summary>
    private static bool JustPastAFlag(World world, Vector3 feet)
    {
        var x = world.Store.GetFloat(StoredKeys.RespawnX);
        var y = world.Store.GetFloat(StoredKeys.RespawnY);
        return x > 0 && feet.X > x + 1 && feet.X < x + 3 && MathF.Abs(feet.Y - y) < 0.1f;
    }

    /// <summary>The middle of the nearest solid floor ahead that can be walked or jumped to, and how far ahead it begins.</summary>
    private Vector3? FootingAhead(World world, Vector3 feet, Vector3 forward, Vector3 right, out float distance, out SceneObject? on, float from = 0.4f)
    {
        distance = 0;
        on = null;
        for (var d = from; d <= Look; d += 0.3f)
        {
            float sum = 0, count = 0, top = float.NegativeInfinity;
            for (var s = -3f; s <= 3f; s += 0.25f)
            {
                if (!Floor(world, feet + forward * d + right * s, feet.Y, out var y, out var hit) || y > feet.Y + 1.2f) continue;
                on ??= hit;
                sum += s;
                count++;
                top = Math.Max(top, y);
            }
            if (count == 0) continue;
            distance = d;
            var middle = feet + forward * d + right * (sum / count);
            return middle with { Y = top };
        }
        return null;
    }

    /// <summary>A solid floor under a point, from three units above the feet down to three below them.</summary>
    private bool Floor(World world, Vector3 at, float feetY, out float top) => Floor(world, at, feetY, out top, out _);

    private bool Floor(World world, Vector3 at, float feetY, out float top, out SceneObject? on)
    {
        top = 0;
        on = null;
        var from = at with { Y = feetY + 3f };
        if (!player!.SolidRay(from, -Vector3.UnitY, 6f, out var hit)) return false;
        top = hit.Point.Y;
        on = hit.Object;
        return true;
    }

    /// <summary>How far ahead the floor under the middle of the body runs out.</summary>
    private float EdgeDistance(World world, Vector3 feet, Vector3 forward)
    {
        var d = 0f;
        while (d < 3 && Floor(world, feet + forward * (d + 0.1f), feet.Y, out var top) && top > feet.Y - 0.3f) d += 0.1f;
        return d;
    }

    /// <summary>A platform that goes somewhere (a ferry, a moving floor, a lift): not one to jump at.</summary>
    private static bool Travels(SceneObject? o) =>
        o?.GetComponent<CourseMover>() is { } mover && mover.travel != Vector3.Zero && mover.period > 0;

    /// <summary>
    /// What the hazards near the path call for, predicted from how each one moves: a sweeper arm
    /// coming is jumped; a pusher's line is crossed only when it stays clear of the crossing,
    /// else the bot waits short of it (never inside it).
    /// </summary>
    private Threat Hazards(World world, Vector3 feet, Vector3 forward)
    {
        var now = world.Time.NowPrecise;
        var speed = player!.runSpeed;
        var result = Threat.None;
        foreach (var bumper in world.All<CourseBumper>())
        {
            var o = bumper.Object;
            if (!bumper.IsActiveAndEnabled || Vector3.Distance(o.Position, feet) > 9) continue;
            if (MathF.Abs(o.Position.Y - (feet.Y + 0.7f)) > 1.6f) continue;
            var sweeper = o.Parent?.GetComponent<CourseMover>() is { spin: not 0 };
            if (sweeper)
            {
                for (var t = 0.1f; t <= 0.45f; t += 0.05f)
                    if (Near(Predict(o, now + t), feet + forward * (speed * t), 0.95f)) result = Max(result, Threat.JumpNow);
                continue;
            }
            // A pusher sweeps a band across the lane; how far ahead its band begins and ends.
            const float Band = 1.15f;
            var ahead = Vector3.Dot(o.Position - feet, forward);
            if (ahead < -Band || ahead - Band > 1.6f) continue;
            var enter = Math.Max(0, (ahead - Band) / speed);
            var leave = (ahead + Band) / speed + 0.15f;
            var clear = true;
            for (var t = enter; t <= leave; t += 0.04f)
            {
                var at = Predict(o, now + t);
                var side = at - feet;
                side -= forward * Vector3.Dot(side, forward);
                if (side.Length() < 1.2f) clear = false;
            }
            if (!clear && ahead - Band > 0.3f) result = Max(result, Threat.Wait);
        }
        return result;
    }

    private static Threat Max(Threat a, Threat b) => (Threat)Math.Max((int)a, (int)b);

    private static bool Near(Vector3 a, Vector3 b, float reach) =>
        new Vector2(a.X - b.X, a.Z - b.Z).Length() < reach;

    /// <summary>Where a hazard will be: its own motion, or its turning parent's.</summary>
    private static Vector3 Predict(SceneObject o, double time)
    {
        if (o.GetComponent<CourseMover>() is { } own && o.Parent is null) return own.PoseAt(time).Position;
        if (o.Parent is { } parent && parent.GetComponent<CourseMover>() is { } turning && parent.Parent is null)
        {
            var (position, rotation) = turning.PoseAt(time);
            return position + Vector3.Transform(o.LocalPosition * parent.LocalScale, rotation);
        }
        return o.Position;
    }

    private void Hold(World world, bool run, float steer, bool back = false)
    {
        var keys = world.Keys;
        // Pushed again every frame: a window lets go of keys that no hand holds.
        if (run) keys.PushDown(KeyboardInput.Up);
        if (!run && upHeld) keys.PushUp(KeyboardInput.Up);
        upHeld = run;
        if (back) keys.PushDown(KeyboardInput.Down);
        if (!back && downHeld) keys.PushUp(KeyboardInput.Down);
        downHeld = back;
        if (stick is null || !stick.IsShown) return;
        var (min, size) = stick.ScreenRect(world.Ui.ViewSize);
        var centre = min + size / 2;
        var at = centre + new Vector2(steer * size.X / 2, 0);
        if (!stickHeld)
        {
            world.Pointer.PushDown(centre);
            stickHeld = true;
        }
        world.Pointer.PushMove(at);
    }

    private void Jump(World world)
    {
        // The first jump is a tap on the open screen (the joystick let go for it), the rest are Space.
        if (!tappedOnce)
        {
            tappedOnce = true;
            if (stickHeld) world.Pointer.PushUp();
            stickHeld = false;
            world.Pointer.PushDown(world.Ui.ViewSize / 2);
            world.Pointer.PushUp();
            return;
        }
        world.Keys.PushDown(KeyboardInput.Space);
        spaceHeld = true;
    }

    private void ReleaseAll(World world)
    {
        if (upHeld) world.Keys.PushUp(KeyboardInput.Up);
        upHeld = false;
        if (downHeld) world.Keys.PushUp(KeyboardInput.Down);
        downHeld = false;
        if (stickHeld) world.Pointer.PushUp();
        stickHeld = false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
