/*
 * Steps no world of its own: the bot's run is made by the class fixture and shared, and the tests
 * query the records of its trace. Triggers and Of pick out the records of one object, in trace
 * order. Order is judged by a record's line, simultaneity by its frame and delays by its time. As
 * the tests share one run, a change to the bot's route or to a prop can shift several of these
 * expectations at once.
 */
using System.Numerics;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The props along the course as the course bot meets them in one headless run, read back
/// through the trace: what their contacts fire, in order, what they copy and what they take away.
/// </summary>
[Trait("Category", "Slow")]
public sealed class CoursePropsTests(CourseBotTests.Run run) : IClassFixture<CourseBotTests.Run>
{
    private IEnumerable<TraceRecord> Triggers(string obj) => run.Records.Where(r => r.Is("trigger", "object", obj));

    private IEnumerable<TraceRecord> Of(string kind, string obj) => run.Records.Where(r => r.Is(kind, "object", obj));

    /// <summary>
    /// The position is stored in the trace as an array of X, Y and Z.
    /// </summary>
    private static Vector3 At(TraceRecord r)
    {
        var a = r.Fields.GetProperty("at");
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }

    [Theory]
    // what is taken away, and how often the run takes it
    [InlineData("Stickman Target", 3)]
    [InlineData("Shooter Ready", 1)]
    [InlineData("Crate Box", 3)]
    [InlineData("Paper Banner", 1)]
    [InlineData("Coin Disc", 6)]
    [InlineData("Balloon Skin", 4)]
    [InlineData("Glass Sticker", 1)]
    [InlineData("Pennant", 5)]
    [InlineData("Level Ribbon", 1)]
    public void The_props_met_take_their_objects_away_once_each(string removed, int count)
    {
        // Checked first, so a failed run shows its error output instead of a puzzling count.
        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(count, Of("remove", removed).Count());
    }

    [Fact]
    public void The_progress_markers_fire_their_tenths_in_order_then_the_tip()
    {
        // Takes the line of the first firing of each tenth, b10 to b100 (k = 3 gives b30). The
        // list equals its sorted self just when they came in that order; later repeats do not
        // matter.
        var firsts = Enumerable.Range(1, 10).Select(k => Triggers("Course Bar Marks").First(r => r.Text("name") == $"b{k * 10}").Line).ToList();
        Assert.Equal(firsts.Order(), firsts);
        var tip = Triggers("Course Bar Marks").First(r => r.Text("name") == "tuto");
        Assert.True(tip.Line > firsts[^1], $"the tip came before the bar was full: {tip}");
    }

    [Fact]
    public void The_first_checkpoint_marker_fires_check2_check_check2_in_one_frame_and_the_end_lights_nine_lamps_in_order()
    {
        var popup = Triggers("Marker Popup").ToList();
        Assert.Equal(["check2", "check", "check2"], popup.Take(3).Select(r => r.Text("name")));
        // One distinct frame among the first three records means they fired together.
        Assert.Single(popup.Take(3).Select(r => r.Frame).Distinct());
        Assert.Contains(popup, r => r.Text("name") == "goal");

        // Single also requires that the end fired once in the whole run.
        var fim = popup.Single(r => r.Text("name") == "fim");
        var lamps = Triggers("Lamp").ToList();
        Assert.Equal(9, lamps.Count);
        Assert.All(lamps, l => Assert.Equal("on", l.Text("name")));
        Assert.Single(lamps.Select(l => l.Frame).Distinct());
        // The lamps follow the end by 0.3 s. The millisecond below allows for rounding, and the
        // 0.02 s above is a little more than one frame at 60 per second.
        Assert.InRange(lamps[0].T - fim.T, 0.3 - 1e-3, 0.3 + 0.02);
        Assert.Single(Triggers("Finish Star"), r => r.Text("name") == "estrela");
    }

    [Fact]
    public void The_glass_fires_both_triggers_every_frame_from_the_pass_until_it_reaches_its_stop()
    {
        // The trace has the firing, the next frame's (marked every_frame), then the run's end.
        var glass = Triggers("Glass").ToList();
        Assert.Equal(["on", "andar", "on", "andar"], glass.Select(r => r.Text("name")));
        var pass = glass[0].Frame;
        Assert.Equal([pass, pass, pass + 1, pass + 1], glass.Select(r => r.Frame));
        // A record without the every_frame field counts as false, so the first pair must lack the
        // mark and the second carry it.
        Assert.Equal([false, false, true, true], glass.Select(r => r.Fields.TryGetProperty("every_frame", out var e) && e.GetBoolean()));
        var runs = Of("trigger_run", "Glass").ToList();
        Assert.Equal(["on", "andar"], runs.Select(r => r.Text("name")));
        var frames = runs[0].Fields.GetProperty("frames").GetInt32();
        Assert.True(frames > 30, $"the glass went for {frames} frames only");
        // Both triggers must cover the same unbroken stretch, first frame included: 40 frames from
        // frame 1000 end at 1039.
        Assert.All(runs, r => Assert.Equal((frames, pass + frames - 1), (r.Fields.GetProperty("frames").GetInt32(), r.Fields.GetProperty("last_frame").GetInt32())));
        // The sticker goes in the very frame of the pass.
        Assert.Equal(pass, Assert.Single(Of("remove", "Glass Sticker")).Frame);
    }

    [Fact]
    public void The_shot_knocks_the_three_stickmen_down_within_a_second()
    {
        // Exactly one shot in the run, which gives the removals a single time to be measured from.
        var shot = Assert.Single(Triggers("Shooter"));
        Assert.Equal("atirar", shot.Text("name"));
        var down = Of("remove", "Stickman Target").ToList();
        Assert.All(down, d => Assert.InRange(d.T - shot.T, 0, 1));
    }

    [Fact]
    public void Each_crate_leaves_one_copy_of_its_debris_where_it_stood_and_each_course_load_places_three_rockets()
    {
        var debris = Of("copy", "Crate Debris").ToList();
        var boxes = Of("remove", "Crate Box").ToList();
        // Compared pair by pair: the first copy must fall in the frame of the first box's removal,
        // and so on.
        Assert.Equal(boxes.Select(b => b.Frame), debris.Select(d => d.Frame));
        // Three different positions, so no two crates left their debris in the same place.
        Assert.Equal(3, debris.Select(At).Distinct().Count());

        var loads = run.Records.Where(r => r.Kind == "scene" && r.Number("index") == 2).ToList();
        var rockets = Of("copy", "Rocket").ToList();
        Assert.Equal(3 * loads.Count, rockets.Count);
        // A rocket may be placed in the load's own frame or the one after it.
        Assert.All(rockets, c => Assert.Contains(loads, l => c.Frame - l.Frame is >= 0 and <= 1));
    }

    [Fact]
    public void Level_1_s_way_in_moves_its_text_on_lights_six_lamps_and_bursts_into_confetti()
    {
        var text = Assert.Single(Triggers("Level Text"));
        Assert.Equal("avançar", text.Text("name"));
        // Limited to the text's frame, so lamps lit at another moment of the run are not counted.
        var lamps = Triggers("Level Lamp").Where(r => r.Frame == text.Frame).ToList();
        Assert.Equal(6, lamps.Count);
        Assert.All(lamps, l => Assert.Equal("iniciar", l.Text("name")));
        Assert.Contains(Triggers("Confetti Burst"), r => r.Frame == text.Frame && r.Text("name") == "confe");
    }

    [Fact]
    public void The_hammers_strike_their_anvils_all_along()
    {
        // At two blows per 1.8 s, 100 blows take about 90 s, so passing that mark needs the
        // hammers to keep striking well into the run.
        var blows = Triggers("Anvil").ToList();
        Assert.All(blows, b => Assert.Equal("on2", b.Text("name")));
        // Two hammers, a blow each every 1.8 s of a run of several minutes.
        Assert.True(blows.Count > 100, $"{blows.Count} blows");
    }
}
