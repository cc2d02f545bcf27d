/*
 * Plays the props by pushing pointer events in screen pixels and running frames between them, then
 * reads the result from object positions, component states, the log or the trace. Load opens the
 * scene with a fixed seed and waits for the camera, because OnScreen depends on where the camera
 * stands. The last test needs no pointer: it sets the player on a level's entry mark and collects
 * the triggers and removals that follow.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Props;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The course scene's pointer and joystick props, played through the pointer a player uses.</summary>
[Trait("Category", "Slow")]
public class CoursePropsPlayTests
{
    private const float Frame = 1f / 60;

    private static World Load(List<LogLine>? log = null)
    {
        var world = new World(new WorldServices { Seed = 1 });
        // Attached before the load, so the list also holds the lines the load writes; a test that
        // counts lines has to clear it first.
        if (log != null) world.Log.Line += log.Add;
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()).RegisterScenes(world);
        world.LoadSceneNow(2);
        // Long enough for the follow camera to settle behind the player.
        Step(world, 90);
        return world;
    }

    private static void Step(World world, int frames)
    {
        for (var i = 0; i < frames; i++) world.Frame(Frame);
    }

    /// <summary>
    /// Projects a world point to the pixels the pointer works in and drops the rest of the
    /// projection.
    /// </summary>
    private static Vector2 OnScreen(World world, Vector3 at)
    {
        var p = world.MainCamera!.WorldToScreen(at, world.Ui.ViewSize);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_drag_that_begins_on_the_crate_carries_it_under_the_pointer()
    {
        var world = Load();
        var crate = world.Find("Drag Crate")!;
        var start = crate.Position;
        var from = OnScreen(world, start);

        // The frame between press and move lets the press land on the crate while it is still
        // there; the drag then starts from that point.
        world.Pointer.PushDown(from);
        Step(world, 1);
        // Left and up, as screen Y grows downwards.
        var to = from + new Vector2(-60, -50);
        world.Pointer.PushMove(to);
        Step(world, 1);

        Assert.True(Vector3.Distance(start, crate.Position) > 0.5f, $"the crate stayed at {crate.Position}");
        // Projects the crate's new position back to the screen and allows 12 pixels between it and
        // the pointer.
        Assert.True(Vector2.Distance(to, OnScreen(world, crate.Position)) < 12, $"the crate is at {OnScreen(world, crate.Position)} on the screen, the pointer at {to}");
    }

    /// <summary>
    /// The longer axis decides: (-60, 5) is Left despite its small drop. With equal axes, as in
    /// (40, 40), the vertical one wins, and positive Y means Down.
    /// </summary>
    [Theory]
    // swipe from the pad's centre by (dx, dy) screen pixels -> its direction
    [InlineData(60f, 0f, "Right")]
    [InlineData(-60f, 5f, "Left")]
    [InlineData(0f, -50f, "Up")]
    [InlineData(40f, 40f, "Down")]
    public void A_swipe_on_the_pad_writes_four_lines_to_the_log(float dx, float dy, string direction)
    {
        var log = new List<LogLine>();
        var world = Load(log);
        var (min, size) = world.Find("Swipe Pad")!.GetComponent<Panel>()!.ScreenRect(world.Ui.ViewSize);
        var centre = min + size / 2;
        // Removes the lines from loading; the count of exactly four below covers just the three
        // frames of the swipe.
        log.Clear();

        world.Pointer.PushDown(centre);
        Step(world, 1);
        world.Pointer.PushMove(centre + new Vector2(dx, dy));
        Step(world, 1);
        world.Pointer.PushUp();
        Step(world, 1);

        var lines = log.Select(l => l.Message).ToList();
        Assert.Equal(4, lines.Count);
        // The first three lines end in coordinates, so their openings are compared; the direction
        // line must match in full.
        Assert.StartsWith("Press position + (", lines[0]);
        Assert.StartsWith("End position + (", lines[1]);
        Assert.StartsWith("norm + (", lines[2]);
        Assert.Equal(direction, lines[3]);
    }

    [Fact]
    public void Leaning_the_stick_left_turns_the_figure_and_the_vane_and_the_follower_sets_off_and_stops_at_its_barrier()
    {
        var world = Load();
        var figure = world.Find("Stick Buddy")!.GetComponent<TouchJoystickRotation>()!;
        var vane = world.Find("Stick Vane")!;
        var follower = world.Find("Follower")!.GetComponent<seguidorenemy>()!;
        Assert.Equal(seguidorenemy.Waiting, follower.ligado);

        var (min, size) = world.Find("Joystick")!.GetComponent<Joystick>()!.ScreenRect(world.Ui.ViewSize);
        var centre = min + size / 2;
        world.Pointer.PushDown(centre);
        Step(world, 1);
        // Half the width from the centre is the stick's left edge, a full lean to that side.
        world.Pointer.PushMove(centre - new Vector2(size.X / 2, 0));
        Step(world, 2);

        Assert.False(figure.FacingRight);
        Assert.Equal(0, Engine.Scenes.EulerMath.ToEuler(vane.Rotation).Y, 1);
        Assert.Equal(seguidorenemy.Moving, follower.ligado);

        world.Pointer.PushUp();
        // Fifteen seconds with the stick released: the follower keeps going without it until the
        // barrier stops it.
        Step(world, 60 * 15);
        Assert.Equal(seguidorenemy.Stopped, follower.ligado);
        var barrier = world.Find("Follower Stop")!;
        // The follower must stand on the lower-X side of the barrier, at most two units from it; a
        // negative difference would mean it ran past.
        Assert.InRange(barrier.Position.X - follower.Object.Position.X, 0, 2);
    }

    [Theory]
    // course level -> what its way in fires (the arrow's trigger, when it has one)
    [InlineData(2, true, null)]
    [InlineData(3, true, "lb3")]
    [InlineData(4, false, "lb4")]
    [InlineData(10, true, "lb10")]
    [InlineData(11, true, null)]
    public void Each_course_level_s_way_in_breaks_its_ribbon_and_moves_its_text_on(int level, bool textMoves, string? arrow)
    {
        var world = Load();
        var fired = new List<(string Object, string Trigger)>();
        var removed = new List<string>();
        // Subscribed after Load, so triggers and removals from the scene's start are not mistaken
        // for the way in's.
        world.Trace.Record += r =>
        {
            if (r.Kind == "trigger") fired.Add(((string)r["object"]!, (string)r["name"]!));
            if (r.Kind == "remove") removed.Add((string)r["object"]!);
        };
        // Several marks share this name, so the one wanted is picked by its Z, within 0.01 of the
        // level's start, and by a component whose type name begins with Textlevels.
        var marker = world.All<Component>().First(c => c.Object.Name == "Level Text Mark"
            && c.GetType().Name.StartsWith("Textlevels") && MathF.Abs(c.Object.Position.Z - Game.Runner.CourseLevels.Start(level).Z) < 0.01f).Object;

        world.Find("Player")!.Position = marker.Position + new Vector3(0, 0.2f, 0);
        Step(world, 3);

        Assert.Contains("Level Ribbon", removed);
        // Checked both ways: level 4 expects the text to stay, so firing there is a failure too.
        Assert.Equal(textMoves, fired.Contains(("Level Text", "avançar")));
        // A null arrow demands that no Level Arrow trigger fires at all; otherwise the named one
        // must be among those fired.
        Assert.Equal(arrow != null, fired.Any(f => f.Object == "Level Arrow"));
        if (arrow != null) Assert.Contains(("Level Arrow", arrow), fired);
    }
}
