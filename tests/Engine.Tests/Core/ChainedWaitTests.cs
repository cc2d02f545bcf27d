using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class ChainedWaitTests
{
    // Irregular waits, none a whole number of frames at the rates below, as a song chart has them.
    private static readonly double[] Waits = [1.8, 1.1, 1.06, 0.2, 0.86, 0.94, 0.19, 0.91, 0.24, 0.15, 0.05, 0.81, 0.07];

    /// <summary>Walks a chain of waits and notes the game time of the frame that ran each step.</summary>
    private sealed class Chain : Component
    {
        public readonly List<double> ranAt = [];
        public readonly List<double> dueAt = [];

        public IEnumerator<Wait> Run(Func<double, Wait> wait, int rounds)
        {
            for (var r = 0; r < rounds; r++)
                foreach (var w in Waits)
                {
                    ranAt.Add(World.Time.NowPrecise);
                    dueAt.Add(World.Time.DueTime);
                    yield return wait(w);
                }
            ranAt.Add(World.Time.NowPrecise);
        }
    }

    private static (Chain Chain, double Start) Run(double fps, Func<double, Wait> wait, int rounds = 6)
    {
        var t = new TestWorld((float)(1 / fps));
        var chain = t.Add<Chain>("chain");
        t.Step(7);
        var start = t.World.Time.NowPrecise;
        chain.StartSequence(chain.Run(wait, rounds));
        t.StepSeconds(rounds * Waits.Sum() + 5);
        return (chain, start);
    }

    private static double[] ChartTimes(double start, int steps)
    {
        var times = new double[steps];
        var at = start;
        for (var i = 0; i < steps; i++)
        {
            times[i] = at;
            at += Waits[i % Waits.Length];
        }
        return times;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Each_chained_step_runs_at_the_first_frame_at_or_after_the_sum_of_the_waits_before_it(double fps)
    {
        var (chain, start) = Run(fps, Wait.Chained);
        var expected = ChartTimes(start, chain.ranAt.Count);
        var frame = 1 / fps;
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.InRange(chain.ranAt[i] - expected[i], -1e-6, frame + 1e-6);
            if (i < chain.dueAt.Count) Assert.Equal(expected[i], chain.dueAt[i], 6);
        }
    }

    [Fact]
    public void Plain_waits_lose_part_of_a_frame_at_every_step_which_chained_waits_do_not()
    {
        var (plain, start) = Run(30, Wait.Seconds);
        var steps = plain.ranAt.Count;
        var drift = plain.ranAt[^1] - ChartTimes(start, steps)[^1];
        Assert.True(drift > 0.5, $"plain waits drifted {drift:0.000} s over {steps} steps");

        var (chained, start2) = Run(30, Wait.Chained);
        Assert.Equal(steps, chained.ranAt.Count);
        Assert.InRange(chained.ranAt[^1] - ChartTimes(start2, steps)[^1], 0, 1 / 30.0 + 1e-6);
    }

    /// <summary>Starts a sound at the second step of a chain, to see where its clip counts from.</summary>
    private sealed class Player : Component
    {
        public AudioSource speaker = null!;

        public IEnumerator<Wait> Run()
        {
            yield return Wait.Chained(0.21);
            speaker.Play();
        }
    }

    [Fact]
    public void A_sound_started_by_a_late_step_counts_from_the_steps_due_time()
    {
        var t = new TestWorld(1f / 30);
        t.World.Audio.Backend = new NullAudioBackend { Lengths = { ["song"] = 10 } };
        var speaker = t.Add<AudioSource>("speaker", s => s.clip = "song");
        var player = t.Add<Player>("player", p => p.speaker = speaker);
        t.Step();
        var start = t.World.Time.NowPrecise;
        player.StartSequence(player.Run());
        t.StepSeconds(0.25);

        // The step ran at the first frame after 0.21 s (0.2333 s); the clip is as far in as if it had started on time.
        Assert.Equal(t.World.Time.NowPrecise - (start + 0.21), speaker.Position!.Value, 6);
    }
}
