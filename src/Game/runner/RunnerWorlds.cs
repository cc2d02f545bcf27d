using System.Numerics;

namespace Gatebreaker.Game.Runner;

/// <summary>
/// The five runner worlds side by side along world z: where each run starts, and the lane bounds
/// past which steering outwards is withdrawn. The course scene keeps every spawn a safe place to
/// stand, since the runner stores its spawn as the respawn point.
/// </summary>
public static class RunnerWorlds
{
    public const int Count = 5;

    public readonly record struct RunnerWorld(Vector3 Spawn, float LeftBound, float RightBound);

    // Index 0 is unused so that `mundo` indexes directly.
    private static readonly RunnerWorld[] Worlds =
    [
        default,
        new(new Vector3(-28.14f, 14.33f, 2.8f), LeftBound: 3.85f, RightBound: 1.7f),
        new(new Vector3(-28.14f, 14.33f, -153.5266f), LeftBound: -152.26f, RightBound: -154.82f),
        new(new Vector3(-28.14f, 14.33f, -326.0266f), LeftBound: -324.76f, RightBound: -327.36f),
        new(new Vector3(-28.14f, 14.33f, -510.73f), LeftBound: -509.44f, RightBound: -512.06f),
        new(new Vector3(-28.14f, 14.33f, -697.9266f), LeftBound: -696.64f, RightBound: -699.26f),
    ];

    public static bool IsWorld(int number) => number >= 1 && number <= Count;

    public static RunnerWorld Of(int number) =>
        IsWorld(number) ? Worlds[number] : throw new ArgumentOutOfRangeException(nameof(number), number, "worlds run from 1 to 5");
}
