using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Physics;

/// <summary>
/// Moves its object by <see cref="velocity"/> every physics step, and applies the rotations asked
/// for since the previous step. It does not collide: contacts come from the colliders.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>World units a second.</summary>
    public Vector3 velocity;

    public bool useGravity;

    private Quaternion? targetRotation;
    private Quaternion turn = Quaternion.Identity;

    /// <summary>Sets the object's world rotation in the next physics step (this one, when called from a physics step).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        targetRotation = rotation;
        turn = Quaternion.Identity;
    }

    /// <summary>Turns the object by <paramref name="rotation"/> about the world axes in the next physics step, after any <see cref="MoveRotation"/>.</summary>
    public void AddRotation(Quaternion rotation) => turn = Quaternion.Normalize(rotation * turn);

    internal void Advance(float step, Vector3 gravity)
    {
        var obj = Object;
        if (useGravity) velocity += gravity * step;
        if (velocity != Vector3.Zero) obj.MoveTo(obj.Position + velocity * step);
        if (targetRotation is null && turn.IsIdentity) return;
        obj.Rotation = turn * (targetRotation ?? obj.Rotation);
        targetRotation = null;
        turn = Quaternion.Identity;
    }
}
