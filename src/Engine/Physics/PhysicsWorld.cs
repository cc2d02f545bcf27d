using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Physics;

/// <summary>
/// Colliders, rigid bodies and trigger contacts of a world. Detection is continuous: every
/// collider that moved since the last step is swept from where it was to where it is, so a thin
/// gate is met at any frame rate. A teleport (setting a position outright) restarts the sweep at
/// the new place, so nothing between the two places is met. Colliders that never move cost nothing a step: only movers query
/// the grid, and only for the cells their sweep covers.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// A mover tests at most this many colliders a step, and one collider keeps at most
    /// <see cref="MaxTouching"/> overlaps: colliders piled at one place would otherwise cost the
    /// square of the pile. Far above anything a course or a wall tower holds.
    /// </summary>
    public const int MaxCandidates = 512;

    public const int MaxTouching = 64;

    private readonly World world;
    private readonly SpatialGrid grid = new();
    private readonly List<ColliderEntry> pending = [];
    private readonly List<ColliderEntry> movers = [];
    private readonly List<ColliderEntry> candidates = [];
    private readonly List<ColliderEntry> parting = [];
    private readonly List<Contact> contacts = [];
    private readonly List<Component> receivers = [];
    private readonly Stack<SceneObject> walk = new();
    private List<SceneObject> moved = [];
    private List<SceneObject> movedSpare = [];
    private int nextId;
    private bool crowdReported;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Added to the velocity of rigid bodies that use gravity, in units a second per second.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Colliders taking part in contacts and ray casts now.</summary>
    public int ColliderCount => grid.All.Count;

    /// <summary>Grid cells held, filled or emptied and not yet let go.</summary>
    internal int GridCellsHeld => grid.CellsHeld;

    /// <summary>Moves rigid bodies, then finds and delivers the trigger contacts of one fixed step.</summary>
    internal void Step(float fixedStep)
    {
        var bodies = world.All<Rigidbody>();
        for (var i = 0; i < bodies.Count; i++)
            if (bodies[i].IsActiveAndEnabled) bodies[i].Advance(fixedStep, Gravity);

        Sync();
        foreach (var e in pending)
            if (e.Live) movers.Add(e);
        pending.Clear();

        contacts.Clear();
        if (grid.FirstOverfill is { } overfill) Crowded(overfill, CrowdKind.FullCell);
        foreach (var a in movers) Detect(a);
        foreach (var a in movers)
        {
            a.Before = a.Now;
            a.Pending = false;
            grid.Place(a, a.Now.Min, a.Now.Max);
        }

        // Handlers may move, enable or disable colliders: all of it is seen from the next step on.
        contacts.Sort(static (x, y) => x.Time != y.Time ? x.Time.CompareTo(y.Time) : x.Order.CompareTo(y.Order));
        foreach (var c in contacts)
        {
            if (!c.A.Live || !c.B.Live) continue;
            Tell(c.A.Object, c.B.Object);
            Tell(c.B.Object, c.A.Object);
        }
        contacts.Clear();
        // Emptied here, not at the next step: between steps it would hold on to what moved.
        movers.Clear();
    }

    /// <summary>
    /// The nearest collider (box or sphere, trigger or not) that a ray enters within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0) || !IsFinite(origin) || !IsFinite(direction) || direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        Sync();

        ColliderEntry? best = null;
        var bestDistance = maxDistance;
        void Test(ColliderEntry e)
        {
            if (e.Live && e.Now.RayEntry(origin, dir, out var d) && d <= bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }

        if (!(maxDistance / SpatialGrid.CellSize <= grid.All.Count))
        {
            foreach (var e in grid.All) Test(e);
        }
        else
        {
            // Cell-sized pieces of the ray, nearest first: a hit inside the pieces already
            // searched cannot be beaten by anything further on.
            for (var i = 0; ; i++)
            {
                var near = i * SpatialGrid.CellSize;
                var far = MathF.Min(near + SpatialGrid.CellSize, maxDistance);
                var p0 = origin + dir * near;
                var p1 = origin + dir * far;
                candidates.Clear();
                grid.Query(Vector3.Min(p0, p1), Vector3.Max(p0, p1), candidates);
                foreach (var e in candidates) Test(e);
                if ((best is not null && bestDistance <= far) || far >= maxDistance) break;
            }
            candidates.Clear();
        }

        if (best is null) return false;
        hit = new RaycastHit(origin + dir * bestDistance, bestDistance, best.Object);
        return true;
    }

    /// <summary>A solid (not trigger) collider whose volume holds <paramref name="point"/>, or null.</summary>
    public Collider? SolidAt(Vector3 point)
    {
        if (!IsFinite(point)) return null;
        Sync();
        candidates.Clear();
        grid.Query(point, point, candidates);
        Collider? found = null;
        foreach (var e in candidates)
            if (e.Live && !e.Collider.isTrigger && e.Now.Holds(point))
            {
                found = e.Collider;
                break;
            }
        candidates.Clear();
        return found;
    }

    internal void Forget(Component component)
    {
        if (component is Collider collider) Remove(collider);
    }

    internal void NoteMoved(SceneObject obj) => moved.Add(obj);

    /// <summary>Colliders removed until <see cref="EndRemovals"/> leave the grid together.</summary>
    internal void BeginRemovals() => grid.BeginBatch();

    internal void EndRemovals()
    {
        grid.EndBatch();
        // What was removed must not wait here for the next step: a scene's end would keep its
        // moving parts alive into the next scene's first collection.
        moved.RemoveAll(static o => o.IsRemoved);
        pending.RemoveAll(static e => !e.Live);
    }

    /// <summary>
    /// The object was set at a place outright: its colliders and its children's start their next
    /// sweep from the new place, and keep only the overlaps they still have there.
    /// </summary>
    internal void Teleported(SceneObject obj)
    {
        walk.Push(obj);
        while (walk.Count > 0)
        {
            var o = walk.Pop();
            // Loops by index over the lists themselves: an enumerator through the read-only view is boxed.
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Collider { Entry: { } e }) Restart(e);
            var children = o.ChildList;
            for (var i = 0; i < children.Count; i++) walk.Push(children[i]);
        }
    }

    private void Restart(ColliderEntry e)
    {
        var shape = e.Collider.WorldShape();
        e.Before = e.Now = shape;
        if (e.Touching.Count > 0)
        {
            foreach (var other in e.Touching)
                if (!shape.IsValid || !ColliderShape.Overlaps(shape, other.Now)) parting.Add(other);
            foreach (var other in parting) Untouch(e, other);
            parting.Clear();
        }
        grid.Place(e, shape.Min, shape.Max);
        Queue(e);
    }

    internal void Add(Collider collider)
    {
        if (collider.Entry is not null) return;
        var e = new ColliderEntry(collider, nextId++);
        var shape = collider.WorldShape();
        e.Before = e.Now = shape;
        collider.Entry = e;
        grid.Add(e);
        grid.Place(e, shape.Min, shape.Max);
        // A collider that appears where another already is starts to overlap it now.
        Queue(e);
    }

    internal void Remove(Collider collider)
    {
        var e = collider.Entry;
        if (e is null) return;
        collider.Entry = null;
        e.Live = false;
        grid.Remove(e);
        Separate(e);
    }

    /// <summary>Reads the volumes of colliders whose transforms changed and queues them to be swept.</summary>
    private void Sync()
    {
        if (moved.Count == 0) return;
        (moved, movedSpare) = (movedSpare, moved);
        foreach (var obj in movedSpare) obj.MoveNoted = false;
        foreach (var obj in movedSpare)
        {
            if (obj.IsRemoved) continue;
            // A parent's move carries its children's colliders along.
            walk.Push(obj);
            while (walk.Count > 0)
            {
                var o = walk.Pop();
                var components = o.ComponentList;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is Collider { Entry: { } e }) Refresh(e);
                var children = o.ChildList;
                for (var i = 0; i < children.Count; i++) walk.Push(children[i]);
            }
        }
        movedSpare.Clear();
    }

    private void Refresh(ColliderEntry e)
    {
        var shape = e.Collider.WorldShape();
        if (shape == e.Now) return;
        e.Now = shape;
        if (!shape.IsValid) Separate(e);
        var (min, max) = Swept(e);
        grid.Place(e, min, max);
        Queue(e);
    }

    private void Queue(ColliderEntry e)
    {
        if (e.Pending) return;
        e.Pending = true;
        pending.Add(e);
    }

    /// <summary>Tests one mover against everything its sweep can reach; a pair of movers is tested once, from the older one.</summary>
    private void Detect(ColliderEntry a)
    {
        var (min, max) = Swept(a);
        candidates.Clear();
        if (!grid.Query(min, max, candidates, MaxCandidates)) Crowded(a, CrowdKind.TooManyNear);
        var aTrigger = a.Collider.isTrigger;
        foreach (var b in candidates)
        {
            if (b == a || !b.Live || b.Object == a.Object) continue;
            if (b.Pending && b.Id < a.Id) continue;
            var touching = a.Touching.Count > 0 && a.Touching.Contains(b);
            if (!touching && (a.Touching.Count >= MaxTouching || b.Touching.Count >= MaxTouching))
            {
                Crowded(a.Touching.Count >= MaxTouching ? a : b, CrowdKind.TooManyOverlaps);
                continue;
            }
            var trigger = aTrigger || b.Collider.isTrigger;
            // Two solid colliders not yet touching have nothing to report (most pairs of a fresh scene).
            if (!touching && !trigger) continue;
            var (bMin, bMax) = b.Pending ? Swept(b) : (b.Now.Min, b.Now.Max);
            if (!BoxesMeet(min, max, bMin, bMax))
            {
                // Too far apart to meet in this step, or to overlap at its end.
                if (touching) Untouch(a, b);
                continue;
            }
            var overlapsAtEnd = ColliderShape.Overlaps(a.Now, b.Now);
            if (touching)
            {
                if (!overlapsAtEnd || !trigger) Untouch(a, b);
                continue;
            }
            var b0 = b.Pending ? b.Before : b.Now;
            if (!ColliderShape.FirstTouch(a.Before, a.Now, b0, b.Now, out var t)) continue;
            contacts.Add(new Contact(t, contacts.Count, a, b));
            if (overlapsAtEnd)
            {
                a.Touching.Add(b);
                b.Touching.Add(a);
            }
        }
        candidates.Clear();
    }

    /// <summary>A pile of colliders is a damaged or hostile scene: said once, with where, then played on with its contacts capped.</summary>
    private void Crowded(ColliderEntry at, CrowdKind kind)
    {
        if (crowdReported) return;
        crowdReported = true;
        var what = kind switch
        {
            CrowdKind.TooManyNear => $"more than {MaxCandidates} colliders are within its reach a step; the others are not tested",
            CrowdKind.TooManyOverlaps => $"it overlaps {MaxTouching} colliders; no further contact with it starts until some part",
            _ => $"a cell of {SpatialGrid.CellSize} units holds {SpatialGrid.MaxPerCell} colliders; those piled past them are not met there",
        };
        var p = at.Object.Position;
        world.Log.Warning(FormattableString.Invariant($"physics: colliders pile up at \"{at.Object.Name}\" ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}): {what} (said once)"));
    }

    private static (Vector3 Min, Vector3 Max) Swept(ColliderEntry e) =>
        e.Before.IsValid && e.Now.IsValid
            ? (Vector3.Min(e.Before.Min, e.Now.Min), Vector3.Max(e.Before.Max, e.Now.Max))
            : (e.Now.Min, e.Now.Max);

    private static bool BoxesMeet(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z;

    private static void Untouch(ColliderEntry a, ColliderEntry b)
    {
        a.Touching.Remove(b);
        b.Touching.Remove(a);
    }

    private static void Separate(ColliderEntry e)
    {
        foreach (var other in e.Touching) other.Touching.Remove(e);
        e.Touching.Clear();
    }

    /// <summary>Every enabled component of <paramref name="obj"/> hears of the contact with <paramref name="other"/>.</summary>
    private void Tell(SceneObject obj, SceneObject other)
    {
        receivers.Clear();
        receivers.AddRange(obj.Components);
        foreach (var r in receivers)
            if (r.IsActiveAndEnabled) world.Invoke(r, other, static (c, o) => c.CallTriggerContact(o), static _ => "OnTriggerContact");
        receivers.Clear();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private enum CrowdKind { TooManyNear, TooManyOverlaps, FullCell }

    /// <summary>Two colliders that met at <see cref="Time"/> (0 to 1 through the step); ties keep the order found.</summary>
    private readonly record struct Contact(float Time, int Order, ColliderEntry A, ColliderEntry B);
}
