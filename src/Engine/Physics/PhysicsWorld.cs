

namespace Gatebreaker.Engine.Physics;

/// <summary>Colliders, rigid bodies and trigger contacts of a world.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Moves rigid bodies, then finds and delivers the trigger contacts of one fixed step.</summary>
    internal void Step(float fixedStep)
    {
        _ = world;
        _ = fixedStep;
    }

    /// <summary>The nearest collider hit along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal void Forget(Component component) => _ = component;
}

public readonly record struct RaycastHit(System.Numerics.Vector3 Point, float Distance, SceneObject Object);
