using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Physics;

/// <summary>
/// A volume of its object that takes part in trigger contacts and ray casts while it is active
/// and enabled. Its fields are read when it is enabled and whenever its object's transform (or a
/// parent's) changes.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the volume's centre in the object's own frame.</summary>
    public Vector3 center;

    /// <summary>A contact fires when two colliders start to overlap and at least one of them is a trigger.</summary>
    public bool isTrigger;

    internal ColliderEntry? Entry { get; set; }

    /// <summary>The volume in world space, as the physics world tests it now.</summary>
    internal abstract ColliderShape WorldShape();

    protected override void OnEnable() => World.Physics.Add(this);

    protected override void OnDisable() => World.Physics.Remove(this);

    protected override void OnCloned() => Entry = null;
}
