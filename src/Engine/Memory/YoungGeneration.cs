namespace Gatebreaker.Engine.Memory;

/// <summary>The runtime's young generation as a scene load sees it.</summary>
internal interface IYoungGeneration
{
    /// <summary>Young collections so far (every collection collects the young generation).</summary>
    int Collections { get; }

    /// <summary>Bytes allocated by the process so far.</summary>
    long Allocated { get; }

    /// <summary>What the young generation held when the last collection began: for one the runtime chose, its budget.</summary>
    long SizeAtLastCollection { get; }

    /// <summary>Collects the young generation now, blocking.</summary>
    void Collect();
}

/// <summary>The runtime's own young generation.</summary>
internal sealed class RuntimeYoungGeneration : IYoungGeneration
{
    public int Collections => GC.CollectionCount(0);

    public long Allocated => GC.GetTotalAllocatedBytes(precise: false);

    public long SizeAtLastCollection => GC.GetGCMemoryInfo(GCKind.Any).GenerationInfo[0].SizeBeforeBytes;

    public void Collect() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);
}
