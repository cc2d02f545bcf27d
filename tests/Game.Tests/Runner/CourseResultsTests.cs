/*
 * Checks how a course level ends: libras is compared with the level's own code, the respawn point
 * is stored, a banner and a progression event follow, and scene 0 loads after five seconds. Each
 * test sets level and libras in the callback of RunnerRig.Start, whose first frame already decides
 * the result, so many assertions need no further step. The two tables hold the expected start
 * points and codes for levels 1 to 19.
 */
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Reporting;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner;

public class CourseResultsTests
{
    /// <summary>
    /// Level 4 passes with 3 and stores -40.35, the start of level 5; with 4 it fails and stores
    /// its own start, -22.26. The rows (18, 9) and (1, 1) show that a number below the code fails
    /// too.
    /// </summary>
    [Theory]
    // level, libras -> stored z1, status, banner
    [InlineData(4, 3, -40.35f, ProgressionStatus.Complete, "levelcomplete")]
    [InlineData(4, 4, -22.26f, ProgressionStatus.Fail, "levelfailed")]
    [InlineData(19, 10, -305.85f, ProgressionStatus.Complete, "levelcomplete")]
    [InlineData(18, 9, -268.99f, ProgressionStatus.Fail, "levelfailed")]
    [InlineData(1, 2, 10.85f, ProgressionStatus.Complete, "levelcomplete")]
    [InlineData(1, 1, 27.699999f, ProgressionStatus.Fail, "levelfailed")]
    [InlineData(9, 6, -125.950005f, ProgressionStatus.Complete, "levelcomplete")]
    public void A_course_level_stores_its_respawn_point_and_reports_its_result(
        int level, int libras, float z1, ProgressionStatus status, string banner)
    {
        var t = new TestWorld();
        // The stage loads scene 0 when its wait ends, so the scene is registered even where the
        // test stops earlier.
        t.Scene(0, _ => { });
        var rig = RunnerRig.Start(t, v => (v.level, v.libras) = (level, libras));

        Assert.Equal((-127.24f, 1.2f, z1), (t.Store.GetFloat("x1"), t.Store.GetFloat("y1"), t.Store.GetFloat("z1")));
        Assert.Equal(["complete"], rig.Fired(banner));
        Assert.Empty(rig.Fired(banner == "levelcomplete" ? "levelfailed" : "levelcomplete"));
        Assert.Equal(status == ProgressionStatus.Complete ? ["confe"] : [], rig.Fired("confete"));
        Assert.Equal(new ProgressionEvent(status, "World1", "Level" + level), t.Progression[^1]);
    }

    // The start of course level n is entry n - 1; level 20 exists only as the point after level 19.
    private static readonly float[] CourseStarts =
    [
        27.699999f, 10.85f, -5.4100013f, -22.26f, -40.35f, -57.199997f, -74.3f, -91.15001f, -109.100006f, -125.950005f,
        -143.55f, -160.40001f, -177.90001f, -194.75f, -214.5f, -231.35f, -252.14f, -268.99f, -289f, -305.85f,
    ];

    /// <summary>
    /// Entry n - 1 is the code of level n. The codes rise by one every two levels, from 2 for
    /// levels 1 and 2 up to 10, which levels 17, 18 and 19 share.
    /// </summary>
    private static readonly int[] SuccessCodes = [2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 10];

    [Fact]
    public void Every_course_level_passes_on_its_own_code_to_the_next_start_and_fails_back_to_its_own()
    {
        for (var level = 1; level <= 19; level++)
            foreach (var passed in new[] { true, false })
            {
                var t = new TestWorld();
                t.Scene(0, _ => { });
                var code = SuccessCodes[level - 1];
                // One above the code is the nearest wrong number, and for an odd level below 17 it
                // is also the code two levels further on.
                RunnerRig.Start(t, v => (v.level, v.libras) = (level, passed ? code : code + 1));

                // Index level is the next level's start and level - 1 its own. For level 19 a pass
                // reads the last entry, -305.85.
                Assert.Equal(CourseStarts[passed ? level : level - 1], t.Store.GetFloat("z1"));
                var status = passed ? ProgressionStatus.Complete : ProgressionStatus.Fail;
                Assert.Equal(new ProgressionEvent(status, "World1", "Level" + level), t.Progression[^1]);
            }
    }

    [Fact]
    public void The_first_course_point_is_one_float_step_below_27_7()
    {
        var t = new TestWorld();
        t.Scene(0, _ => { });
        RunnerRig.Start(t, v => v.level = 1);
        // The stored number is compared bit for bit, so writing 27.7 in place of 27.699999 in the
        // level data would break this test.
        Assert.Equal(MathF.BitDecrement(27.7f), t.Store.GetFloat("z1"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(-3)]
    public void Outside_the_course_levels_the_stage_stays_idle(int level)
    {
        var t = new TestWorld(frameTime: 0.1f);
        var rig = RunnerRig.Start(t, v => v.level = level);
        // Sixty frames of 0.1 s make 6 s, longer than the five-second wait, so a stage that had
        // started would have loaded a scene by now.
        t.Step(60);

        // The single event is the start report of the attempt, and z1 still holds the spawn point
        // of the world.
        Assert.Single(t.Progression);
        Assert.Equal(RunnerRig.Spawn(rig.Runner.mundo).Z, t.Store.GetFloat("z1"));
        Assert.Empty(t.World.RunningSequences);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_result_repeats_every_frame_step_until_scene_0_loads_five_seconds_after_the_first()
    {
        var t = new TestWorld(frameTime: 0.1f);
        t.Scene(0, w => RunnerRig.Build(w));
        var rig = RunnerRig.Start(t, v => (v.level, v.libras) = (4, 3));
        // Start has already run the frame that reports first, so the five seconds are measured
        // from this time.
        var firstFrameTime = t.World.Time.NowPrecise;

        // One report from Start and 49 from these steps make 50, at 4.9 s.
        t.Step(49);
        Assert.Equal(50, t.Progression.Count(e => e == new ProgressionEvent(ProgressionStatus.Complete, "World1", "Level4")));
        Assert.False(rig.Body.IsRemoved);

        // The step that reaches 5.0 s reports once more before the scene goes, hence 51. After
        // that the runner is removed and the count stands still.
        t.Step();
        var load = Assert.Single(t.TraceOf("scene"));
        Assert.Equal(5.0, load.T - firstFrameTime, 1e-6);
        Assert.Equal(51, t.Progression.Count(e => e.Status == ProgressionStatus.Complete));
        Assert.True(rig.Body.IsRemoved);

        t.Step(10);
        Assert.Equal(51, t.Progression.Count(e => e.Status == ProgressionStatus.Complete));
    }

    [Fact]
    public void A_missing_banner_stops_the_stage_after_the_respawn_point_is_stored()
    {
        var t = new TestWorld();
        t.Scene(0, _ => { });
        // 4 is a wrong code for level 4, so the stage needs the levelfailed banner, which is
        // missing. The point is stored before the banner is used; the result event and the wait
        // for the scene come after it and do not happen.
        RunnerRig.Start(t, v => (v.level, v.libras, v.levelfailed) = (4, 4, null!));

        Assert.Equal(-22.26f, t.Store.GetFloat("z1"));
        Assert.Single(t.Progression);
        Assert.Single(t.Errors);
        Assert.Empty(t.World.RunningSequences);
    }
}
