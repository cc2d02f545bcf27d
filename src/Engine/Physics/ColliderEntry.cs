using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Physics;

/// <summary>What the physics world keeps of one live collider between steps.</summary>
internal sealed class ColliderEntry(Collider collider, int id)
{
    public Collider Collider { get; } = collider;

    public SceneObject Object { get; } = collider.Object;

    /// <summary>Creation order; orders the pair tests of two movers.</summary>
    public int Id { get; } = id;

    public bool Live { get; set; } = true;

    /// <summary>The volume at the end of the last physics step: where a sweep starts.</summary>
    public ColliderShape Before { get; set; }

    /// <summary>The volume as of the latest transform change.</summary>
    public ColliderShape Now { get; set; }

    /// <summary>Queued to be swept (and tested) in the next physics step.</summary>
    public bool Pending { get; set; }

    /// <summary>The colliders it overlaps at the end of the last step (a set: a pile of them asks it often).</summary>
    public HashSet<ColliderEntry> Touching { get; } = [];

    // Grid bookkeeping: the cells it is filed under, its slot in the list of all entries,
    // and the last query that saw it (so an entry filed in several cells is tested once).
    public int CellX0, CellY0, CellZ0, CellX1, CellY1, CellZ1;
    public bool Filed;
    public bool InLargeList;
    public int Slot = -1;
    public int Stamp;
}
