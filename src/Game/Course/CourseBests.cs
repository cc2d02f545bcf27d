using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Course;

/// <summary>
/// The fastest time of each course level, from stepping off the level walkway into its lane to
/// its goal. On the walkway, where the player picks a level, the HUD line names the level whose
/// lane is nearest and its best; a goal reached faster stores the time and the level's banner
/// says "NEW BEST". Leaving the lane for the walkway starts the clock again at the next entry.
/// </summary>
public sealed class CourseBests : Component
{
    public SceneObject player = null!;
    /// <summary>Where the walkway begins, where the levels' lanes leave it, and where the last of them ends, along x.</summary>
    public float walkwayFromX;
    public float entranceX;
    public float parkToX;
    public float laneWidth;
    /// <summary>The HUD's line for the nearest level's best; hidden away from the level park.</summary>
    public TextLabel line = null!;
    /// <summary>The complete banner's line that says a best was beaten; hidden otherwise.</summary>
    public TextLabel newBest = null!;

    private int timing;
    private double enteredAt;
    private int shown = -1;

    protected override void OnStart()
    {
        line.Object.Visible = false;
        newBest.Object.Visible = false;
    }

    protected override void OnFrame()
    {
        var at = player.Position;
        var level = Nearest(at.Z);
        var inPark = at.X >= walkwayFromX && at.X <= parkToX && level > 0 && at.Y > CourseLevels.StartY - 3;
        line.Object.Visible = inPark;
        if (!inPark) return;
        if (at.X < entranceX) timing = 0;
        else if (timing != level && Math.Abs(at.Z - CourseLevels.Start(level).Z) <= laneWidth / 2 + 0.5f)
        {
            timing = level;
            enteredAt = World.Time.NowPrecise;
        }
        if (shown == level) return;
        shown = level;
        var best = World.Store.GetFloat(StoredKeys.CourseBestTime(level));
        LocalBests.Show(World, line, best > 0
            ? $"LEVEL {LocalBests.Count(level)}  -  YOUR BEST: {LocalBests.Seconds(World, best)}"
            : $"LEVEL {LocalBests.Count(level)}  -  NO BEST TIME YET");
    }

    /// <summary>The level's goal was reached; bound from its outcome.</summary>
    public void Reached(int level)
    {
        if (timing != level) return;
        timing = 0;
        var seconds = (float)(World.Time.NowPrecise - enteredAt);
        if (!LocalBests.Lower(World, StoredKeys.CourseBestTime(level), seconds)) return;
        shown = -1;
        LocalBests.Show(World, newBest, $"{LocalBests.NewBest}: {LocalBests.Seconds(World, seconds)}");
        newBest.Object.Visible = true;
    }

    /// <summary>The level whose start is nearest along z, within half the gap to its neighbours; 0 past either end.</summary>
    private static int Nearest(float z)
    {
        var best = 0;
        var distance = float.MaxValue;
        for (var n = 1; n <= CourseLevels.Count; n++)
        {
            var d = Math.Abs(z - CourseLevels.Start(n).Z);
            if (d < distance) (best, distance) = (n, d);
        }
        return distance <= 12 ? best : 0;
    }
}
