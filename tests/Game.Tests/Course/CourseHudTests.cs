/*
 * Checks the two course displays, the area title of CourseAreas and the progress bar of
 * CourseFlagsBar, by placing a bare player object and reading the labels and panels after a step.
 * No physics or input takes part: the tests write positions and remove flag objects themselves.
 * Sounds and animator triggers are counted from the world's trace.
 */
using System.Numerics;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Course;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Course;

public class CourseHudTests
{
    [Fact]
    public void The_title_names_the_first_area_holding_the_player_and_keeps_the_last_name_outside_them_all()
    {
        var t = new TestWorld();
        SceneObject player = null!;
        TextLabel title = null!;
        t.Build(w =>
        {
            player = w.CreateObject("player");
            title = w.CreateObject("title").AddComponent<TextLabel>();
            title.text = "START";
            var areas = w.CreateObject("areas").AddComponent<CourseAreas>();
            areas.player = player;
            areas.label = title;
            // The order matters: LEVEL 1 covers x 8 to 12 and lies inside PARK, which covers x -20
            // to 20, so it is found only because it is listed first.
            areas.areas =
            [
                new CourseArea { name = "LEVEL 1", centre = new Vector3(10, 0, 0), size = new Vector3(4, 4, 4) },
                new CourseArea { name = "PARK", centre = Vector3.Zero, size = new Vector3(40, 4, 40) },
            ];
        });

        // where the player stands -> the title
        (Vector3 At, string Title)[] walk =
        [
            (new Vector3(100, 0, 0), "START"),
            (new Vector3(0, 0, 0), "PARK"),
            (new Vector3(11.9f, 1, -2), "LEVEL 1"),
            (new Vector3(12.1f, 1, -2), "PARK"),
            (new Vector3(0, 50, 0), "PARK"),
        ];
        // The rows run in order on one world, since a place outside both areas shows the name left
        // by the row before. At x 11.9 both areas hold the player and LEVEL 1 wins; at 12.1 only
        // PARK does; at height 50 neither does and PARK stays.
        foreach (var (at, expected) in walk)
        {
            player.Position = at;
            t.Step();
            Assert.Equal(expected, title.text);
        }
        // A second after the last change of name the title must stand at its normal scale.
        t.StepSeconds(1);
        Assert.Equal(Vector3.One, title.Object.LocalScale);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_flags_bar_fills_to_the_furthest_point_reached_counts_the_flags_taken_or_passed_and_hides_off_the_course()
    {
        var t = new TestWorld();
        SceneObject player = null!;
        CourseFlagsBar bar = null!;
        var flags = new List<SceneObject>();
        t.Build(w =>
        {
            player = w.CreateObject("player");
            for (var i = 1; i <= 4; i++)
            {
                flags.Add(w.CreateObject("flag"));
                flags[^1].Position = new Vector3(20 * i, 0, 3);
            }
            bar = w.CreateObject("bar").AddComponent<CourseFlagsBar>();
            bar.player = player;
            bar.flags = flags;
            bar.fill = w.CreateObject("fill").AddComponent<Panel>();
            bar.caption = w.CreateObject("caption").AddComponent<TextLabel>();
            (bar.fromX, bar.toX, bar.lineZ, bar.halfWidth, bar.width) = (0, 100, 3, 10, 400);
        });

        // player at, flags taken before the frame -> fill width, caption, shown (the flags stand at x 20, 40, 60, 80)
        (Vector3 At, int Taken, float Fill, string Caption, bool Shown)[] run =
        [
            (new Vector3(-5, 0, 3), 0, 0, "FLAGS 0 / 4", true),
            (new Vector3(25, 0, 5), 1, 100, "FLAGS 1 / 4", true),
            (new Vector3(45, 0, 3), 1, 180, "FLAGS 2 / 4", true),
            (new Vector3(10, 0, 3), 1, 180, "FLAGS 2 / 4", true),
            (new Vector3(50, 0, 30), 2, 180, "FLAGS 2 / 4", false),
            (new Vector3(150, 0, 3), 2, 180, "FLAGS 2 / 4", false),
            (new Vector3(105, 0, 3), 2, 400, "FLAGS 4 / 4", true),
        ];
        // Both the number of flags removed so far and the index of the next one to remove.
        var removed = 0;
        // The bar is 400 wide for x 0 to 100, so x 25 gives 100 and x 45 gives 180; going back to
        // 10 keeps 180, and 105 is capped at 400. A flag both taken and passed counts once: at x
        // 25 the one at 20 is both, and the caption says 1. At z 30 the player is 27 off the line,
        // beyond the half width of 10, so the bar hides and its fill stays at 180.
        foreach (var (at, taken, fill, caption, shown) in run)
        {
            // The taken column is a running total, so only the difference from the last row is
            // removed.
            for (; removed < taken; removed++) t.World.Remove(flags[removed]);
            // This step lets the bar meet the removal while the player still stands at the
            // previous row's place.
            t.Step();
            player.Position = at;
            t.Step();
            Assert.Equal((fill, caption, shown), (bar.fill.size.X, bar.caption.text, bar.Object.Visible));
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_flag_taken_on_the_way_rings_the_chime_and_shows_the_toast_and_the_flag_a_start_stands_in_does_not()
    {
        var t = new TestWorld();
        SceneObject player = null!;
        var flags = new List<SceneObject>();
        t.Build(w =>
        {
            player = w.CreateObject("player");
            // Between the flags at 40 and 60, so the first two already lie behind the player when
            // the scene starts.
            player.Position = new Vector3(45, 0, 0);
            for (var i = 1; i <= 3; i++)
            {
                flags.Add(w.CreateObject("flag"));
                flags[^1].Position = new Vector3(20 * i, 0, 0);
            }
            var bar = w.CreateObject("bar").AddComponent<CourseFlagsBar>();
            (bar.player, bar.flags, bar.toX) = (player, flags, 100);
            bar.fill = w.CreateObject("fill").AddComponent<Panel>();
            bar.caption = w.CreateObject("caption").AddComponent<TextLabel>();
            bar.toast = w.CreateObject("toast").AddComponent<Animator>();
            bar.chime = w.CreateObject("chime").AddComponent<AudioSource>();
            bar.chime.clip = "speedup";
        });
        // A start at a stored flag stands in it and takes it again at once.
        t.Step();
        t.World.Remove(flags[0]);
        t.StepSeconds(1);
        // Both counts read the trace afresh at each call, so the later check covers the whole run:
        // one chime and one toast in total.
        int Chimes() => t.TraceOf("sound").Count();
        int Toasts() => t.TraceOf("trigger").Count();
        Assert.Equal((0, 0), (Chimes(), Toasts()));

        // The flag at 60 is still ahead of the player and a second has passed since the start, so
        // this removal counts as taken on the way.
        t.World.Remove(flags[2]);
        t.Step(3);
        Assert.Equal((1, 1), (Chimes(), Toasts()));
        Assert.Empty(t.Errors);
    }
}
