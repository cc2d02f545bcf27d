using System.Numerics;

namespace Gatebreaker.Game.Runner;

/// <summary>
/// The five worlds side by side along world z: where each run starts, and the lane bounds past
/// which steering outwards is withdrawn. The runner, the scene generator and the test rigs all
/// read them from here.
/// </summary>
public static class RunnerWorlds
{
    public const int Count = 5;

    public const float SpawnX = -28.14f;
    public const float SpawnY = 14.33f;

    // Index 0 is unused so that `mundo` indexes directly.
    private static readonly RunnerWorld[] Worlds =
    [
        default,
        new(new Vector3(SpawnX, SpawnY, 2.8f), LeftBound: 3.85f, RightBound: 1.7f),
        new(new Vector3(SpawnX, SpawnY, -153.5266f), LeftBound: -152.26f, RightBound: -154.82f),
        new(new Vector3(SpawnX, SpawnY, -326.0266f), LeftBound: -324.76f, RightBound: -327.36f),
        new(new Vector3(SpawnX, SpawnY, -510.73f), LeftBound: -509.44f, RightBound: -512.06f),
        new(new Vector3(SpawnX, SpawnY, -697.9266f), LeftBound: -696.64f, RightBound: -699.26f),
    ];

    /// <summary>True for the world numbers 1 to <see cref="Count"/>.</summary>
    public static bool Has(int number) => number >= 1 && number <= Count;

    /// <summary>World <paramref name="number"/>, 1 to <see cref="Count"/>.</summary>
    public static RunnerWorld Get(int number) =>
        Has(number) ? Worlds[number] : throw new ArgumentOutOfRangeException(nameof(number), number, $"worlds are numbered 1 to {Count}");
}

/// <summary>
/// One world's start and lane. Steering runs along world z; "left" is the larger z.
/// </summary>
public readonly record struct RunnerWorld(Vector3 Spawn, float LeftBound, float RightBound)
{
    public float LaneCentre => (LeftBound + RightBound) / 2;

    public float LaneHalfWidth => (LeftBound - RightBound) / 2;
}
