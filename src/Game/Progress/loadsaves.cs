#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Progress;

/// <summary>Starts its object at the stored respawn point, or at the first world's start when none is stored.</summary>
public sealed class loadsaves : Component
{
    /// <summary>Where a scene starts its player when no respawn point is stored.</summary>
    public static readonly Vector3 FixedStart = new(-28.14f, 14.33f, 2.8f);

    private float spawn;
    private float spawn2;
    private float spawn3;
    // Part of the component's data; no step reads or writes it.
#pragma warning disable CS0169
    private int skin;
#pragma warning restore CS0169
    public Animator animator;

    protected override void OnStart()
    {
        var store = World.Store;
        spawn = store.GetFloat(StoredKeys.RespawnX);
        spawn2 = store.GetFloat(StoredKeys.RespawnY);
        spawn3 = store.GetFloat(StoredKeys.RespawnZ);
        // A z of exactly 0 means none, whatever x and y hold.
        Object.Position = spawn3 == 0 ? FixedStart : new Vector3(spawn, spawn2, spawn3);
    }
}
