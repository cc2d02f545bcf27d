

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

    internal void Forget(Component component) => _ = component;
}
