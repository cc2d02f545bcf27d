#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Progress;

/// <summary>
/// The checkpoint family: keeps a respawn point, puts its object back there when it falls below
/// y -20, and moves the point to its flag when its object reaches a checkpoint of its tag. The
/// members differ only in that tag.
/// </summary>
public abstract class CheckPointBase : Component
{
    /// <summary>Below this height (strictly) the object is put back.</summary>
    public const float FallHeight = -20;

    public SceneObject flag;
    private Vector3 spawnPoint;
    private float spawn;
    private float spawn2;
    private float spawn3;

    /// <summary>The tag of the checkpoint this member watches.</summary>
    protected abstract string CheckpointTag { get; }

    protected override void OnStart() => spawnPoint = Object.Position;

    protected override void OnFrame()
    {
        // Only the position: whatever else moves the object sees the teleport and settles.
        if (Object.Position.Y < FallHeight) Object.Position = spawnPoint;
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag != CheckpointTag) return;
        // A flag taken by an earlier contact, or never set, leaves everything as it is.
        if (flag is null || flag.IsRemoved) return;
        var p = flag.Position;
        spawnPoint = p;
        // The removal lands at the end of the frame; the position was read before it.
        World.Remove(flag);
        spawn = p.X;
        spawn2 = p.Y;
        spawn3 = p.Z;
        World.Store.SetFloat(StoredKeys.RespawnX, spawn);
        World.Store.SetFloat(StoredKeys.RespawnY, spawn2);
        World.Store.SetFloat(StoredKeys.RespawnZ, spawn3);
    }
}
