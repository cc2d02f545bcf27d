using System.Numerics;

namespace Gatebreaker.Game.Props;

/// <summary>Pointer aim in the x-y plane: a cannon tilting up and down towards the pointer.</summary>
public sealed class Movimento : PointerAim
{
    protected override Vector3 Direction(Vector3 aimPoint, Vector3 own) => new(aimPoint.X - own.X, aimPoint.Y - own.Y, 0);
}
