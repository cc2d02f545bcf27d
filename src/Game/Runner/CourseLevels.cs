using System.Numerics;

namespace Gatebreaker.Game.Runner;

/// <summary>
/// The course levels 1 to 19 that the runner's course results report: the code of `libras` that
/// means success, and the start of each level, one after the other along world z. The course
/// scene lays its levels out from these starts.
/// </summary>
public static class CourseLevels
{
    public const int Count = 19;

    public const float StartX = -127.24f;
    public const float StartY = 1.2f;

    // Index n is the start of level n (the routine `leveln`); 20 exists only as the point after
    // level 19. The values are the exact floats to store: 27.699999 is one step below 27.7.
    private static readonly float[] StartZ =
    [
        float.NaN,
        27.699999f, 10.85f, -5.4100013f, -22.26f, -40.35f, -57.199997f, -74.3f, -91.15001f, -109.100006f, -125.950005f,
        -143.55f, -160.40001f, -177.90001f, -194.75f, -214.5f, -231.35f, -252.14f, -268.99f, -289f, -305.85f,
    ];

    private static readonly int[] Success = [0, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 10];

    public static bool IsLevel(int level) => level >= 1 && level <= Count;

    /// <summary>The `libras` that means success for a level from 1 to 19.</summary>
    public static int SuccessCode(int level) =>
        IsLevel(level) ? Success[level] : throw new ArgumentOutOfRangeException(nameof(level), level, "course levels run from 1 to 19");

    /// <summary>The start of level 1 to 20 (20 being where level 19 sends a success).</summary>
    public static Vector3 Start(int level) =>
        level >= 1 && level <= Count + 1
            ? new Vector3(StartX, StartY, StartZ[level])
            : throw new ArgumentOutOfRangeException(nameof(level), level, "course level starts run from 1 to 20");

    /// <summary>The level's progression name: "Level1" ... "Level19".</summary>
    public static string Name(int level) => RunnerEvents.LevelPrefix + level;
}
