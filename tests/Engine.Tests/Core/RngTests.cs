/*
 * Pins what Rng.Range promises for ints and floats, and that equal seeds give equal draws. Seeds
 * are fixed, so a failure repeats on the next run.
 */
namespace Gatebreaker.Engine.Tests.Core;

public class RngTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(-2, 2)]
    [InlineData(0, 1)]
    public void Int_ranges_include_both_ends(int min, int max)
    {
        var rng = new Rng(11);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2_000; i++)
        {
            var v = rng.Range(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        // The sorted distinct draws must be the whole range: -2 to 2 needs all five values, which
        // 2,000 draws make practically certain.
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    [Fact]
    public void Int_ranges_cover_the_whole_int_span_and_a_single_value()
    {
        var rng = new Rng(5);
        Assert.Equal(4, rng.Range(4, 4));
        // The span holds 2^32 values, more than an int or uint can count, so these draws check
        // that the width does not make the call throw.
        for (var i = 0; i < 100; i++) _ = rng.Range(int.MinValue, int.MaxValue);
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.Range(3, 2));
    }

    /// <summary>
    /// Near 100000 floats are 1/128 apart, so the last row holds two values and both must be drawn.
    /// In the row 2.5 to 2.5 the required spread is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(100000f, 100000.01f)]
    public void Float_ranges_stay_in_the_closed_range(float min, float max)
    {
        var rng = new Rng(7);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 20_000; i++)
        {
            var v = rng.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Spread over the range, not stuck at one end.
        Assert.True(hi - lo >= (max - min) * 0.99f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}
