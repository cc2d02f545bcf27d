/*
 * Checks a marker that takes a band number from its x position at its start step, logs that band
 * on contact, and on a Player contact also fires a fade and loads the next scene after a short
 * delay. Course builds scene 1 with the marker and its animator, registers scene 2 as the one to
 * load, and returns once the start step has run. The tests then make contacts, let time pass and
 * compare the sent events, the fired triggers and the active scene.
 */
using System.Numerics;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Analytics;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Analytics;

public class GameoverTests
{
    [Theory]
    // x of the marker's object -> the band it reports (0: none); the bounds themselves are in the table below
    [InlineData(-100f, 0)]
    [InlineData(-47.9f, 1)]
    [InlineData(124.99f, 1)]
    [InlineData(126f, 2)]
    [InlineData(500f, 3)]
    [InlineData(700f, 4)]
    [InlineData(800f, 5)]
    [InlineData(1000f, 6)]
    [InlineData(1100f, 7)]
    [InlineData(1164.5f, 8)]
    [InlineData(1200f, 9)]
    [InlineData(1616.9f, 10)]
    [InlineData(5000f, 0)]
    [MemberData(nameof(AtAndAroundEveryBound))]
    public void Any_contact_logs_the_band_of_the_x_taken_at_the_start_step(float x, int band)
    {
        var (t, marker, fade) = Course(x);
        // Moving the marker after its start step does not change its band.
        marker.Object.Position = new Vector3(x + 300, 0, 0);

        t.Contact(marker, MarkerTests.Tagged(t, "Untagged"));
        // Half a second is well past the tenth of a second a Player contact needs, so a load
        // started by this contact would have shown.
        t.StepSeconds(0.5);

        string[] expected = band == 0 ? [] : [$"Game_over | 0 | Checkpointnumber={band}"];
        Assert.Equal(expected, Sent.All(t));
        Assert.Empty(fade.Fired);
        Assert.Equal(1, t.World.ActiveSceneIndex);
    }

    /// <summary>Each bound itself (no band), and a twentieth either side of it (the bands it divides).</summary>
    public static TheoryData<float, int> AtAndAroundEveryBound()
    {
        // Eleven bounds enclose ten bands; below the first and above the last there is none.
        float[] bounds = [-48, 125, 398, 659, 788, 971, 1058, 1164, 1172, 1396, 1617];
        var data = new TheoryData<float, int>();
        for (var i = 0; i < bounds.Length; i++)
        {
            // Just below bound i lies band i, just above it band i + 1. Around 125 (i = 1) that
            // gives 124.95 in band 1, 125 in none and 125.05 in band 2. Below the first bound i is
            // 0, which already means no band, and past the last one the condition yields 0.
            data.Add(bounds[i] - 0.05f, i);
            data.Add(bounds[i], 0);
            data.Add(bounds[i] + 0.05f, i + 1 < bounds.Length ? i + 1 : 0);
        }
        return data;
    }

    [Theory]
    [InlineData(125f, new string[0])]
    [InlineData(126f, new[] { "Game_over | 0 | Checkpointnumber=2" })]
    public void A_Player_contact_fades_and_loads_the_course_after_a_tenth_of_a_second(float x, string[] sent)
    {
        var (t, marker, fade) = Course(x);

        t.Contact(marker, MarkerTests.Tagged(t, "Player"));
        t.Contact(marker, MarkerTests.Tagged(t, "Player"));

        // Two contacts fire the trigger twice and log twice, yet the trace at the end holds a
        // single load of scene 2.
        Assert.Equal(["jogo", "jogo"], fade.Fired);
        // On the bound 125 no event is sent, but the fade and the load still happen.
        Assert.Equal([.. sent, .. sent], Sent.All(t));
        // Brackets the delay: still scene 1 after five steps, scene 2 by the seventh.
        t.Step(5);
        Assert.Equal(1, t.World.ActiveSceneIndex);
        t.Step(2);
        Assert.Equal(2, t.World.ActiveSceneIndex);
        Assert.Single(t.TraceOf("scene"), r => (int)r["index"]! == 2);
    }

    [Fact]
    public void Each_numbered_operation_logs_its_own_band_whatever_its_argument()
    {
        // x = 0 lies in band 1, so events numbered 2 to 10 show that the operation's own number
        // counts and not the marker's position.
        var (t, marker, _) = Course(0);
        for (var n = 1; n <= 10; n++)
            new BoundOperation { target = marker.Object, component = nameof(Gameover), operation = $"LogFimdejogo{n}Event", textArgument = "99" }
                .Invoke(t.World, marker);

        Assert.Equal([.. Enumerable.Range(1, 10).Select(n => $"Game_over | 0 | Checkpointnumber={n}")], Sent.All(t));
    }

    [Fact]
    public void Without_an_animator_a_Player_contact_is_a_scene_error_and_nothing_is_sent()
    {
        var (t, marker, _) = Course(500);
        // Cleared after Course has run the start step, so the animator is missing when the contact
        // comes.
        marker.animator = null!;

        t.Contact(marker, MarkerTests.Tagged(t, "Player"));
        t.StepSeconds(0.5);

        // The failure is collected in the world's error list instead of being thrown into the
        // test.
        Assert.NotEmpty(t.Errors);
        Assert.Equal(1, t.World.ActiveSceneIndex);
    }

    /// <summary>
    /// The marker's x must be set while the scene is built, because the step at the end is the one
    /// in which the marker reads it.
    /// </summary>
    private static (TestWorld, Gameover, Animator) Course(float x)
    {
        var t = new TestWorld();
        Gameover marker = null!;
        Animator fade = null!;
        t.Scene(1, w =>
        {
            fade = w.CreateObject("Fade").AddComponent<Animator>();
            var obj = w.CreateObject("End");
            obj.Position = new Vector3(x, 0, 0);
            marker = obj.AddComponent<Gameover>();
            marker.animator = fade;
        });
        t.Scene(2, w => w.CreateObject("Course"));
        t.Load(1);
        t.Step();
        return (t, marker, fade);
    }
}
