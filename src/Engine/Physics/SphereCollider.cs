using System.Numerics;

namespace Gatebreaker.Engine.Physics;

/// <summary>A sphere whose radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override ColliderShape WorldShape()
    {
        var obj = Object;
        var s = Vector3.Abs(obj.LossyScale);
        return ColliderShape.Sphere(obj.TransformPoint(center), MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
