/*
 * Checks in which frame a waiting sequence resumes. Waiter runs a single wait and records the
 * frame number after it, and Make puts one in a world with a chosen frame length. Tests start the
 * wait between steps, advance by whole frames and compare the recorded frame, so deadlines are
 * always judged against game time, which a time scale of 0 stops.
 */
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class SequenceTimingTests
{
    /// <summary>Runs one wait and notes the frame it resumed in.</summary>
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays -1 until the wait is over.
        /// </summary>
        public long resumedFrame = -1;
        public int steps;

        public IEnumerator<Wait> Once(Wait wait)
        {
            steps++;
            yield return wait;
            steps++;
            resumedFrame = World.Time.Frame;
        }
    }

    private static (TestWorld World, Waiter Waiter) Make(float frameTime)
    {
        var t = new TestWorld(frameTime);
        var waiter = t.Add<Waiter>("waiter");
        return (t, waiter);
    }

    /// <summary>
    /// The deadline is rounded up to a whole frame: at 0.03 s, three frames reach only 0.09 s, so
    /// the fourth, at 0.12 s, resumes it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 6)]
    [InlineData(1f / 7, 1)]
    [InlineData(1f / 30, 3)]
    [InlineData(0.03f, 4)]
    public void A_wait_of_0_1_s_resumes_at_the_first_frame_at_or_after_the_deadline(float frameTime, int frame)
    {
        var (t, waiter) = Make(frameTime);
        waiter.StartSequence(waiter.Once(Wait.Seconds(0.1)));
        // StartSequence itself runs the code up to the first wait, before any frame is stepped.
        Assert.Equal(1, waiter.steps);

        t.Step(frame - 1);
        Assert.Equal(1, waiter.steps);
        t.Step();
        Assert.Equal(frame, waiter.resumedFrame);
    }

    [Theory]
    [InlineData(1f / 60, 6)]
    [InlineData(1f / 7, 1)]
    public void A_wait_started_mid_run_counts_from_the_time_it_was_started(float frameTime, int frames)
    {
        var (t, waiter) = Make(frameTime);
        t.Step(10);
        waiter.StartSequence(waiter.Once(Wait.Seconds(0.1f)));
        // Two frames too many do no harm, since the exact frame is recorded: 10 + 6 = 16 or 10 + 1
        // = 11.
        t.Step(frames + 2);
        Assert.Equal(10 + frames, waiter.resumedFrame);
    }

    [Fact]
    public void Wait_Frame_resumes_in_the_next_frame_and_Wait_Until_at_an_absolute_game_time()
    {
        var (t, waiter) = Make(0.25f);
        var untilWaiter = t.Add<Waiter>("until");
        t.Step(2);
        waiter.StartSequence(waiter.Once(Wait.Frame));
        // The start is at frame 2, 0.5 s. An absolute 1.0 s is frame 4; a wait of 1 s from here
        // would end at frame 6.
        untilWaiter.StartSequence(untilWaiter.Once(Wait.Until(1.0)));
        t.Step(4);
        Assert.Equal(3, waiter.resumedFrame);
        Assert.Equal(4, untilWaiter.resumedFrame);
    }

    [Fact]
    public void Time_scale_0_holds_a_wait_until_it_is_set_back_to_1()
    {
        var (t, waiter) = Make(1f / 60);
        waiter.StartSequence(waiter.Once(Wait.Seconds(0.1)));
        t.Step(3);
        t.World.TimeScale = 0;
        t.Step(600);
        Assert.Equal(-1, waiter.resumedFrame);
        Assert.Equal(0f, t.World.Time.DeltaTime);
        Assert.Equal(1f / 60, t.World.Time.UnscaledDeltaTime);

        t.World.TimeScale = 1;
        t.Step(2);
        Assert.Equal(-1, waiter.resumedFrame);
        t.Step();
        // Three frames pass before the hold, 600 during it and three after it: 606.
        Assert.Equal(606, waiter.resumedFrame);
        Assert.Equal([0f, 1f], t.TraceOf("time_scale").Select(r => Convert.ToSingle(r["value"])));
    }

    [Fact]
    public void A_sequence_ends_at_its_last_step_and_with_its_owners_object()
    {
        var (t, waiter) = Make(1f / 60);
        var doomed = t.Add<Waiter>("doomed");
        waiter.StartSequence(waiter.Once(Wait.Frame));
        doomed.StartSequence(doomed.Once(Wait.Seconds(0.05)));
        t.World.Remove(doomed.Object);
        // The doomed wait would be due in frame 3, but its object leaves at the end of frame 1, so
        // its second half does not run.
        t.Step(10);
        Assert.Equal(2, waiter.steps);
        Assert.Equal(1, doomed.steps);
        Assert.Empty(t.World.RunningSequences);
    }
}
