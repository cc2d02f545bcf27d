using System.Numerics;

namespace Gatebreaker.Engine.Physics;

/// <summary>
/// A collider's volume in world space: a world-aligned box or a sphere. <see cref="Half"/> holds
/// the box's half size, or the sphere's radius on every axis, so Center ± Half is always the
/// bounding box. The sweeps below move both shapes linearly over a step, t running from 0 to 1.
/// </summary>
internal readonly record struct ColliderShape(bool IsSphere, Vector3 Center, Vector3 Half)
{
    public static ColliderShape Box(Vector3 center, Vector3 half) => new(false, center, half);

    public static ColliderShape Sphere(Vector3 center, float radius) => new(true, center, new Vector3(radius));

    public float Radius => Half.X;

    public Vector3 Min => Center - Half;

    public Vector3 Max => Center + Half;

    /// <summary>A size or position gone infinite or not-a-number touches nothing.</summary>
    public bool IsValid => float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(Center.Z)
        && float.IsFinite(Half.X) && float.IsFinite(Half.Y) && float.IsFinite(Half.Z);

    /// <summary>True when the two volumes overlap or touch.</summary>
    public static bool Overlaps(in ColliderShape a, in ColliderShape b)
    {
        if (!a.IsValid || !b.IsValid) return false;
        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsSphere) return SphereBoxGap(a, b) <= 0;
        if (b.IsSphere) return SphereBoxGap(b, a) <= 0;
        var d = Vector3.Abs(a.Center - b.Center) - (a.Half + b.Half);
        return d.X <= 0 && d.Y <= 0 && d.Z <= 0;
    }

    /// <summary>
    /// The first time in [0, 1] at which one shape, moving from <paramref name="a0"/> to
    /// <paramref name="a1"/>, touches another, moving from <paramref name="b0"/> to
    /// <paramref name="b1"/> over the same step.
    /// </summary>
    public static bool FirstTouch(in ColliderShape a0, in ColliderShape a1, in ColliderShape b0, in ColliderShape b1, out float t)
    {
        t = 0;
        if (!a0.IsValid || !a1.IsValid || !b0.IsValid || !b1.IsValid) return false;
        if (a0.IsSphere && b0.IsSphere) return SpheresTouch(a0, a1, b0, b1, out t);
        // The bounding boxes meet no later than the shapes themselves: exact for two boxes,
        // the interval to search in when a sphere is involved.
        if (!BoxesTouch(a0, a1, b0, b1, out var lo, out var hi)) return false;
        if (!a0.IsSphere && !b0.IsSphere)
        {
            t = lo;
            return true;
        }
        return a0.IsSphere ? SphereBoxTouch(a0, a1, b0, b1, lo, hi, out t) : SphereBoxTouch(b0, b1, a0, a1, lo, hi, out t);
    }

    /// <summary>True when the point lies inside the volume (not on its surface).</summary>
    public bool Holds(Vector3 point)
    {
        if (!IsValid) return false;
        if (IsSphere) return Vector3.DistanceSquared(point, Center) < Radius * Radius;
        var d = Vector3.Abs(point - Center) - Half;
        return d.X < 0 && d.Y < 0 && d.Z < 0;
    }

    /// <summary>The distance along a unit ray to where it enters the volume; false when it starts inside or misses.</summary>
    public bool RayEntry(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        if (!IsValid) return false;
        if (IsSphere)
        {
            var m = origin - Center;
            var c = m.LengthSquared() - Radius * Radius;
            if (c <= 0) return false;
            var b = Vector3.Dot(m, direction);
            if (b > 0) return false;
            var disc = b * b - c;
            if (disc < 0) return false;
            distance = -b - MathF.Sqrt(disc);
            return true;
        }
        var lo = float.NegativeInfinity;
        var hi = float.PositiveInfinity;
        if (!Slab(origin.X, direction.X, Center.X - Half.X, Center.X + Half.X, ref lo, ref hi)
            || !Slab(origin.Y, direction.Y, Center.Y - Half.Y, Center.Y + Half.Y, ref lo, ref hi)
            || !Slab(origin.Z, direction.Z, Center.Z - Half.Z, Center.Z + Half.Z, ref lo, ref hi))
            return false;
        if (lo < 0 || lo > hi) return false;
        distance = lo;
        return true;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float lo, ref float hi)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        var t1 = (min - origin) / direction;
        var t2 = (max - origin) / direction;
        if (t1 > t2) (t1, t2) = (t2, t1);
        lo = MathF.Max(lo, t1);
        hi = MathF.Min(hi, t2);
        return lo <= hi;
    }

    /// <summary>The interval of t in [0, 1] in which the two bounding boxes overlap.</summary>
    private static bool BoxesTouch(in ColliderShape a0, in ColliderShape a1, in ColliderShape b0, in ColliderShape b1, out float lo, out float hi)
    {
        lo = 0;
        hi = 1;
        // Per axis, overlap is two linear conditions in t: a.min - b.max <= 0 and b.min - a.max <= 0.
        Vector3 aMin0 = a0.Min, aMin1 = a1.Min, aMax0 = a0.Max, aMax1 = a1.Max;
        Vector3 bMin0 = b0.Min, bMin1 = b1.Min, bMax0 = b0.Max, bMax1 = b1.Max;
        var p1 = aMin0 - bMax0;
        var q1 = aMin1 - bMax1 - p1;
        var p2 = bMin0 - aMax0;
        var q2 = bMin1 - aMax1 - p2;
        return AtMostZero(p1.X, q1.X, ref lo, ref hi) && AtMostZero(p2.X, q2.X, ref lo, ref hi)
            && AtMostZero(p1.Y, q1.Y, ref lo, ref hi) && AtMostZero(p2.Y, q2.Y, ref lo, ref hi)
            && AtMostZero(p1.Z, q1.Z, ref lo, ref hi) && AtMostZero(p2.Z, q2.Z, ref lo, ref hi);
    }

    /// <summary>Narrows [lo, hi] to where p + q·t is at most 0.</summary>
    private static bool AtMostZero(float p, float q, ref float lo, ref float hi)
    {
        if (MathF.Abs(q) < 1e-9f)
        {
            if (!(p <= 0)) return false;
        }
        else if (q > 0) hi = MathF.Min(hi, -p / q);
        else lo = MathF.Max(lo, -p / q);
        return lo <= hi;
    }

    private static bool SpheresTouch(in ColliderShape a0, in ColliderShape a1, in ColliderShape b0, in ColliderShape b1, out float t)
    {
        t = 0;
        // |p + v·t|² - (r + dr·t)² <= 0, a quadratic in t.
        var p = b0.Center - a0.Center;
        var v = b1.Center - a1.Center - p;
        var r = a0.Radius + b0.Radius;
        var dr = a1.Radius + b1.Radius - r;
        var c = p.LengthSquared() - r * r;
        if (c <= 0) return true;
        var a = v.LengthSquared() - dr * dr;
        var b = 2 * (Vector3.Dot(p, v) - r * dr);
        if (MathF.Abs(a) < 1e-12f)
        {
            if (b >= 0) return false;
            t = -c / b;
            return t <= 1;
        }
        var disc = b * b - 4 * a * c;
        if (disc < 0) return false;
        var root = MathF.Sqrt(disc);
        var t1 = (-b - root) / (2 * a);
        var t2 = (-b + root) / (2 * a);
        // With a > 0 the overlap lies between the roots; with a < 0 (shrinking gap) after the larger one.
        t = a > 0 ? MathF.Min(t1, t2) : MathF.Max(t1, t2);
        return t >= 0 && t <= 1;
    }

    /// <summary>
    /// The gap between a moving sphere and a moving box is convex in t (a line against a convex
    /// set), so the first touch is found by locating the smallest gap, then the first zero before it.
    /// </summary>
    private static bool SphereBoxTouch(in ColliderShape s0, in ColliderShape s1, in ColliderShape b0, in ColliderShape b1, float lo, float hi, out float t)
    {
        t = lo;
        if (GapAt(s0, s1, b0, b1, lo) <= 0) return true;
        float a = lo, b = hi;
        for (var i = 0; i < 40 && b - a > 1e-6f; i++)
        {
            var m1 = a + (b - a) / 3;
            var m2 = b - (b - a) / 3;
            if (GapAt(s0, s1, b0, b1, m1) <= GapAt(s0, s1, b0, b1, m2)) b = m2;
            else a = m1;
        }
        var nearest = (a + b) / 2;
        if (GapAt(s0, s1, b0, b1, nearest) > 1e-6f) return false;
        a = lo;
        b = nearest;
        for (var i = 0; i < 40 && b - a > 1e-7f; i++)
        {
            var m = (a + b) / 2;
            if (GapAt(s0, s1, b0, b1, m) <= 0) b = m;
            else a = m;
        }
        t = b;
        return true;
    }

    private static float GapAt(in ColliderShape s0, in ColliderShape s1, in ColliderShape b0, in ColliderShape b1, float t) =>
        SphereBoxGap(Lerp(s0, s1, t), Lerp(b0, b1, t));

    private static ColliderShape Lerp(in ColliderShape start, in ColliderShape end, float t) =>
        start with { Center = Vector3.Lerp(start.Center, end.Center, t), Half = Vector3.Lerp(start.Half, end.Half, t) };

    private static float SphereBoxGap(in ColliderShape sphere, in ColliderShape box)
    {
        var nearest = Vector3.Clamp(sphere.Center, box.Min, box.Max);
        return Vector3.Distance(sphere.Center, nearest) - sphere.Radius;
    }
}
