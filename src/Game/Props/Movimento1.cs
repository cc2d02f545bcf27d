#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>Pointer aim about the vertical axis: turns round to face the pointer on the ground.</summary>
public sealed class Movimento1 : PointerAim
{
    public SceneObject player;

    protected override Vector3 Direction(Vector3 aimPoint, Vector3 own) => new(aimPoint.X - own.X, 0, aimPoint.Z - own.Z);
}
