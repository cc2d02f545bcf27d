/*
 * Starts the FACE and GAManager components in a headless TestWorld and checks what reaches that
 * world's social and analytics clients. Each test registers scene 0 with the component on an
 * object, builds it with Load(0), then advances frames with Step, because part of the work is done
 * at the load and part only at a later step.
 */
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Game.Analytics;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Analytics;

public class StartUpTests
{
    [Fact]
    public void FACE_initialises_the_social_sdk_once_and_then_only_activates_the_app()
    {
        var t = new TestWorld();
        t.Scene(0, w => w.CreateObject("Sdk").AddComponent<FACE>());

        t.Load(0);
        // The load alone asks for the initialisation. The activation has to wait for its
        // completion, which comes with the next step.
        Assert.Equal((1, 0), (t.Social.Initializations, t.Social.Activations));
        t.Step();
        Assert.True(t.Social.IsInitialized);
        Assert.Equal(1, t.Social.Activations);

        // The second load builds a new FACE against a client that is already initialised, so only
        // the activation count may rise, from 1 to 2.
        t.Load(0);
        t.Step();
        Assert.Equal((1, 2), (t.Social.Initializations, t.Social.Activations));
        Assert.Empty(t.Log);
    }

    [Fact]
    public void A_failed_initialisation_leaves_one_log_line_loses_the_app_events_after_it_and_the_game_plays_on()
    {
        var t = new TestWorld();
        t.Social.FailInitialization = true;
        t.Scene(0, w => w.CreateObject("Sdk").AddComponent<FACE>());
        t.Load(0);
        // Given while the initialisation is under way: kept.
        t.Social.LogAppEvent(AppEventNames.StartGame);

        // These steps let the failure arrive before the marker is touched, so the marker's event
        // falls after it and must be missing from the list below.
        t.Step(5);
        var after = MarkerTests.Attach(t, nameof(startgame));
        t.Contact(after, MarkerTests.Tagged(t, AnalyticsTags.Player));
        t.Step();

        Assert.Equal(["StartGame | no value | no parameters"], Sent.All(t));

        var line = Assert.Single(t.Log);
        Assert.Contains("failed to initialise", line.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, t.Social.Activations);
        Assert.False(t.Social.IsInitialized);
    }

    [Fact]
    public void Hiding_the_game_holds_a_tenth_of_a_second_wait_until_it_is_shown_again()
    {
        var t = new TestWorld();
        t.Scene(0, w => w.CreateObject("Sdk").AddComponent<FACE>());
        t.Load(0);
        t.Step();
        var waiter = t.Add<Waiter>();
        t.Step();

        t.Social.ReportVisibility(false);
        // With the time scale at 0 the steps add no game time, so the waiter's tenth of a second
        // cannot run out however many are made.
        t.Step(120);
        Assert.Equal(0f, t.World.TimeScale);
        Assert.False(waiter.Done);

        t.Social.ReportVisibility(true);
        t.Step();
        Assert.Equal(1f, t.World.TimeScale);
        t.StepSeconds(0.1);
        Assert.True(waiter.Done);
        // The trace holds exactly two writes, 0 on hiding and 1 on showing.
        Assert.Equal([0.0, 1.0], t.TraceOf("time_scale").Select(r => Convert.ToDouble(r["value"])));
    }

    [Fact]
    public void GAManager_initialises_the_analytics_client_at_each_start_step()
    {
        var t = new TestWorld();
        t.Scene(0, w => w.CreateObject("Analytics").AddComponent<GAManager>());

        t.Load(0);
        Assert.Equal(0, t.Analytics.Initializations);
        t.Step();
        t.Load(0);
        // A second step after the same load must not count again: two loads give 2, not 3.
        t.Step(2);

        Assert.Equal(2, t.Analytics.Initializations);
    }

    private sealed class Waiter : Component
    {
        public bool Done;

        protected override void OnStart() => StartSequence(Wait());

        private IEnumerator<Wait> Wait()
        {
            // The type is written with its namespace because the method Wait hides its name in an
            // expression here.
            yield return Engine.Timing.Wait.Seconds(0.1);
            Done = true;
        }
    }
}
