namespace Gatebreaker.Engine;

/// <summary>The one source of random draws; a seed makes a run replayable.</summary>
public sealed class Rng
{
    private Random random;

    public Rng(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A uniform int from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), $"range {min}..{max} is empty");
        return (int)random.NextInt64(min, (long)max + 1);
    }

    /// <summary>A uniform float from the closed range <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max)
    {
        const int steps = 1 << 24;
        var u = random.Next(steps + 1) / (double)steps;
        return (float)(min + (max - min) * u);
    }
}
