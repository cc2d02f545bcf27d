using System.Numerics;

namespace Gatebreaker.Engine.Physics;

/// <summary>A box aligned with the world axes, sized by <see cref="size"/> times the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override ColliderShape WorldShape()
    {
        var obj = Object;
        return ColliderShape.Box(obj.TransformPoint(center), Vector3.Abs(size * obj.LossyScale) * 0.5f);
    }
}
