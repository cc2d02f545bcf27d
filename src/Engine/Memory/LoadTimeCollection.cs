namespace Gatebreaker.Engine.Memory;

/// <summary>
/// Takes the young collection that a scene build would run into just before the build instead.
/// A collection in the middle of a build copies the half-built scene it finds alive (two
/// milliseconds for a big scene); one taken right after the old scene is unloaded finds almost
/// nothing alive. A load that has room for its build collects nothing.
/// </summary>
internal sealed class LoadTimeCollection(IYoungGeneration young)
{
    private readonly Dictionary<int, long> buildBytes = [];
    private int seen = young.Collections;
    private long allocatedAtLast = young.Allocated;
    private long buildStart;

    /// <summary>
    /// How much the runtime lets the young generation hold before it collects: the most it held
    /// at a collection (one somebody asked for comes early and says less); 0 until one.
    /// </summary>
    public long Budget { get; private set; }

    /// <summary>Notes the runtime's collections since the last look; called at each frame's start and around builds.</summary>
    public void Look()
    {
        var collections = young.Collections;
        if (collections == seen) return;
        // The ones taken here come early on purpose and are not looked at.
        Budget = Math.Max(Budget, young.SizeAtLastCollection);
        seen = collections;
        allocatedAtLast = young.Allocated;
    }

    public void BeforeBuild(int scene)
    {
        Look();
        // The runtime moves its budget a few percent from one collection to the next: room is left for that.
        if (Budget > 0 && buildBytes.TryGetValue(scene, out var need)
            && young.Allocated - allocatedAtLast + need + need / 4 + Budget / 16 > Budget)
        {
            young.Collect();
            seen = young.Collections;
            allocatedAtLast = young.Allocated;
        }
        buildStart = young.Allocated;
    }

    public void AfterBuild(int scene)
    {
        buildBytes[scene] = young.Allocated - buildStart;
        Look();
    }
}
