/*
 * Builds a world with recording social and analytics services, moves the player onto a named
 * marker, and checks what those services received. Load returns the world together with both
 * recorders, and Teleport makes the move and runs the frames in which the contact is noticed. The
 * end-of-run test drops the player from above the marker instead and also follows the scene reload
 * through the trace.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Analytics;
using Gatebreaker.Reporting;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The course scene's markers as a player meets them: the player is put where each stands.</summary>
public class CourseMarkerTests
{
    private const int Course = 2;

    [Fact]
    public void Walking_through_a_checkpoint_and_its_start_marker_reports_both_with_the_checkpoint_number()
    {
        var (world, social, _) = Load();

        Teleport(world, "Checkpoint 3 Marker");
        Teleport(world, "Checkpoint 3 Start Marker");

        Assert.Contains(social.Logged, e => e.Name == "Check_point" && e.Parameters!["Checkpointnumber"] == "3");
        Assert.Contains(social.Logged, e => e.Name == "Start_Game" && e.Parameters!["Checkpointnumber"] == "3");
    }

    [Fact]
    public void Entering_a_course_level_lane_sends_its_start()
    {
        var (world, _, analytics) = Load();

        Teleport(world, "Level 12 Start Marker");

        Assert.Contains(new ProgressionEvent(ProgressionStatus.Start, "World1", "Level12"), analytics.Sent);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void Falling_off_the_main_course_reports_the_band_fades_and_starts_the_course_again(int band)
    {
        var (world, social, _) = Load();
        // Makes sure the load itself logged no Game_over, so the one found after the drop comes
        // from the fall.
        Assert.DoesNotContain(social.Logged, e => e.Name == "Game_over");
        var marker = world.Find($"End Of Run {band}")!;

        var player = world.Find("Player")!;
        // Three units above the marker, so the player falls into it; the loop gives the fall up to
        // a second and ends early once the event is logged or the scene changes.
        player.Position = marker.Position + new Vector3(0, 3, 0);
        for (var i = 0; i < 60 && world.ActiveSceneIndex == Course && !social.Logged.Any(e => e.Name == "Game_over"); i++)
            world.Frame(1f / 60);

        var over = social.Logged.First(e => e.Name == "Game_over");
        Assert.Equal($"{band}", over.Parameters!["Checkpointnumber"]);
        var scenes = 0;
        // Subscribed after the event, so the load that opened the course is not counted. One scene
        // record within 12 frames (0.2 s), with the course still active, means it was loaded again
        // exactly once.
        world.Trace.Record += r => { if (r.Kind == "scene") scenes++; };
        for (var i = 0; i < 12; i++) world.Frame(1f / 60);
        Assert.Equal(1, scenes);
        Assert.Equal(Course, world.ActiveSceneIndex);
    }

    [Fact]
    public void Every_end_of_run_marker_lies_in_its_own_band()
    {
        var (world, _, _) = Load();

        // Band is given just the marker's X, so moving a marker along X can put it in a
        // neighbour's band; marker 5 has to give 5.
        var bands = Enumerable.Range(1, 10).Select(n => Gameover.Band(world.Find($"End Of Run {n}")!.Position.X));

        Assert.Equal(Enumerable.Range(1, 10), bands);
    }

    private static (World, RecordingSocialSdk, RecordingAnalyticsClient) Load()
    {
        var social = new RecordingSocialSdk();
        var analytics = new RecordingAnalyticsClient();
        var world = new World(new WorldServices { Social = social, Analytics = analytics, Seed = 1 });
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()).RegisterScenes(world);
        world.LoadSceneNow(Course);
        // Five frames let the scene start up; whatever it reports in them is already in the
        // recorders when a test begins.
        for (var i = 0; i < 5; i++) world.Frame(1f / 60);
        return (world, social, analytics);
    }

    /// <summary>Puts the player where the named marker stands, and lets a few physics steps see it.</summary>
    private static void Teleport(World world, string markerName)
    {
        var marker = world.Find(markerName)!;
        // Set slightly above the marker, then given three frames (0.05 s) for the contact to
        // register.
        world.Find("Player")!.Position = marker.Position + new Vector3(0, 0.2f, 0);
        for (var i = 0; i < 3; i++) world.Frame(1f / 60);
    }
}
