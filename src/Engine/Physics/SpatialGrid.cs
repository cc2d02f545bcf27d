using System.Numerics;
using System.Runtime.InteropServices;

namespace Gatebreaker.Engine.Physics;

/// <summary>
/// A hashed uniform grid of collider bounds. A query visits only the cells it covers, so a mover
/// meets the few colliders near it whatever the scene holds. Volumes spanning very many cells
/// (floors, zones) live in a short list that every query visits instead.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 5f;

    private const int LargeCellCount = 512;
    private const int CoordinateLimit = (1 << 20) - 1;

    // Emptied cells are let go in sweeps once they outnumber the filled ones, so a mover walking
    // back and forth does not churn them, yet one that travels on (debris falling for ever, a
    // runner's long road) leaves no trail behind.
    private const int EmptyCellsKeptAtLeast = 1024;

    /// <summary>Entries one cell holds at most: piled past this, colliders cost the square of the pile to move.</summary>
    public const int MaxPerCell = 1024;
    private const int SpareListsKept = 256;

    private readonly Dictionary<long, List<ColliderEntry>> cells = [];
    private readonly Stack<List<ColliderEntry>> spareLists = new();
    private int emptyCells;
    private readonly List<ColliderEntry> large = [];
    private readonly List<ColliderEntry> all = [];
    // Entries removed while a batch is open, still in their cells' lists until it closes.
    private readonly List<ColliderEntry> leaving = [];
    private bool batching;
    private int stamp;

    public IReadOnlyList<ColliderEntry> All => all;

    /// <summary>The first entry that found a cell full (see <see cref="MaxPerCell"/>), for the warning.</summary>
    public ColliderEntry? FirstOverfill { get; private set; }

    public void Add(ColliderEntry e)
    {
        e.Slot = all.Count;
        all.Add(e);
    }

    public void Remove(ColliderEntry e)
    {
        if (batching && e.Filed && !e.InLargeList)
        {
            // Out of every query now; out of its cells' lists when the batch closes.
            e.Filed = false;
            leaving.Add(e);
        }
        else Unfile(e);
        var last = all[^1];
        all[e.Slot] = last;
        last.Slot = e.Slot;
        all.RemoveAt(all.Count - 1);
        e.Slot = -1;
    }

    /// <summary>Removals until <see cref="EndBatch"/> leave their cells' lists together (a scene's end removes thousands).</summary>
    public void BeginBatch() => batching = true;

    public void EndBatch()
    {
        batching = false;
        if (leaving.Count == 0) return;
        // A few leave their cells one by one; many leave in one pass over every cell, without a
        // lookup and a search per cell of each.
        if (leaving.Count * 4 < all.Count + leaving.Count)
            foreach (var e in leaving) UnfileCells(e);
        else if (all.Count == large.Count)
        {
            // Nothing filed in cells is left (a scene's end): no entry needs looking at, and no
            // cell is worth keeping for the next scene.
            cells.Clear();
            emptyCells = 0;
        }
        else
        {
            foreach (var list in cells.Values)
                if (list.Count > 0 && list.RemoveAll(static e => !e.Filed) > 0 && list.Count == 0) emptyCells++;
        }
        leaving.Clear();
        SweepIfMostlyEmpty();
    }

    /// <summary>Files the entry under the cells of the box <paramref name="min"/>..<paramref name="max"/>.</summary>
    public void Place(ColliderEntry e, Vector3 min, Vector3 max)
    {
        if (!IsFinite(min) || !IsFinite(max))
        {
            Unfile(e);
            return;
        }
        var (x0, y0, z0) = CellOf(min);
        var (x1, y1, z1) = CellOf(max);
        if (e.Filed && x0 == e.CellX0 && y0 == e.CellY0 && z0 == e.CellZ0 && x1 == e.CellX1 && y1 == e.CellY1 && z1 == e.CellZ1) return;
        Unfile(e);
        (e.CellX0, e.CellY0, e.CellZ0, e.CellX1, e.CellY1, e.CellZ1) = (x0, y0, z0, x1, y1, z1);
        e.Filed = true;
        if (CellCount(x0, y0, z0, x1, y1, z1) > LargeCellCount)
        {
            e.InLargeList = true;
            large.Add(e);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                {
                    ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, Key(x, y, z), out _);
                    if (list is null) list = spareLists.Count > 0 ? spareLists.Pop() : [];
                    else if (list.Count == 0) emptyCells--;
                    else if (list.Count >= MaxPerCell)
                    {
                        // A full cell takes no more: the colliders piled past it are not met
                        // there, and none of its lists grows past what a move may search.
                        FirstOverfill ??= e;
                        continue;
                    }
                    list.Add(e);
                }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> every live entry whose cells meet the box, each once, up to
    /// <paramref name="limit"/> of them; false when it stopped there with more to find.
    /// </summary>
    public bool Query(Vector3 min, Vector3 max, List<ColliderEntry> found, int limit = int.MaxValue)
    {
        var s = ++stamp;
        if (!IsFinite(min) || !IsFinite(max)) return true;
        var (x0, y0, z0) = CellOf(min);
        var (x1, y1, z1) = CellOf(max);
        var room = limit;
        // A box wider than the scene is cheaper to answer by looking at everything.
        if (CellCount(x0, y0, z0, x1, y1, z1) > Math.Max(64, all.Count))
        {
            foreach (var e in all)
                if (e.Filed && !Visit(e, s, found, ref room)) return false;
            return true;
        }
        foreach (var e in large)
            if (!Visit(e, s, found, ref room)) return false;
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    if (cells.TryGetValue(Key(x, y, z), out var list))
                        foreach (var e in list)
                            if (!Visit(e, s, found, ref room)) return false;
        return true;
    }

    /// <summary>False when the entry would be one past the limit: nothing more is added then.</summary>
    private static bool Visit(ColliderEntry e, int s, List<ColliderEntry> found, ref int room)
    {
        if (e.Stamp == s || !e.Filed) return true;
        if (room == 0) return false;
        room--;
        e.Stamp = s;
        found.Add(e);
        return true;
    }

    private void Unfile(ColliderEntry e)
    {
        if (!e.Filed) return;
        e.Filed = false;
        if (e.InLargeList)
        {
            e.InLargeList = false;
            large.Remove(e);
            return;
        }
        UnfileCells(e);
    }

    private void UnfileCells(ColliderEntry e)
    {
        for (var x = e.CellX0; x <= e.CellX1; x++)
            for (var y = e.CellY0; y <= e.CellY1; y++)
                for (var z = e.CellZ0; z <= e.CellZ1; z++)
                {
                    var key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var list)) continue;
                    var i = list.IndexOf(e);
                    if (i < 0) continue;
                    list[i] = list[^1];
                    list.RemoveAt(list.Count - 1);
                    if (list.Count == 0) emptyCells++;
                }
        if (!batching) SweepIfMostlyEmpty();
    }

    /// <summary>The number of cells held, filled or not (what the sweeps keep in bounds).</summary>
    public int CellsHeld => cells.Count;

    private void SweepIfMostlyEmpty()
    {
        if (emptyCells <= EmptyCellsKeptAtLeast || emptyCells * 2 <= cells.Count) return;
        // Removing while enumerating is allowed for a dictionary, and touches no other entry.
        foreach (var (key, list) in cells)
        {
            if (list.Count > 0) continue;
            cells.Remove(key);
            if (spareLists.Count < SpareListsKept) spareLists.Push(list);
        }
        emptyCells = 0;
        if (cells.Count * 4 < cells.Capacity) cells.TrimExcess();
    }

    private static long CellCount(int x0, int y0, int z0, int x1, int y1, int z1) =>
        (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

    private static (int, int, int) CellOf(Vector3 p) => (Coordinate(p.X), Coordinate(p.Y), Coordinate(p.Z));

    private static int Coordinate(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -CoordinateLimit, CoordinateLimit);

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
