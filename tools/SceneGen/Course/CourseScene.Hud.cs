/*
 * Writes the course scene's on-screen layer into the shared CourseLayout: the controls, title,
 * hint, progress bar, area titles, result banners and confetti. Hud is the entry point, and the
 * other methods either add their objects themselves or return one for Hud to add. The progress bar
 * is laid out from course.Flags and the area titles from course.Levels, so the sections that fill
 * those lists must have run first. Objects refer to each other by id strings, as when a banner
 * hides the joystick or the areas rewrite the title, so an id has to be changed everywhere it is
 * used.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Runner;
using static Gatebreaker.SceneGen.Course.CourseLayout;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

public sealed partial class CourseScene
{
    [CourseSection(25)]
    void Hud(CourseLayout course)
    {
        course.Add(Thing("joystick", "Joystick",
            Component(nameof(Joystick), new() { [nameof(Joystick.anchor)] = Vec(0, 1), [nameof(Joystick.offset)] = Vec(160, -160), [nameof(Joystick.size)] = Vec(230, 230), [nameof(Joystick.colour)] = "#ffffff66", [nameof(Joystick.order)] = 5 })));
        // Jump is bound to onPress, while the replay button further down uses onClick. The op
        // finds its target by object id, component name and method name.
        course.Add(Thing("jumpButton", "Jump Button",
            Component(nameof(Button), new()
            {
                [nameof(Button.label)] = "JUMP", [nameof(Button.anchor)] = Vec(1, 1), [nameof(Button.offset)] = Vec(-150, -150), [nameof(Button.size)] = Vec(190, 190),
                [nameof(Button.colour)] = "#ff922bdd", [nameof(Button.fontSize)] = 44, [nameof(Button.order)] = 5,
                [nameof(Button.onPress)] = Ops(Op(PlayerId, nameof(CoursePlayer), nameof(CoursePlayer.Jump))),
            }).AtLargeText([246, 246], [-140, -172])));
        // This label starts with the main course's name, and CourseAreas is given its id to put
        // the other names in.
        course.Add(Thing(TitleId, "Course Title",
            LabelComponent(MainTitle, [0.5, 0], [0, 40], [600, 56], 40, "#ffffff", 4).AtLargeText([720, 62])));
        // The controls, along the bottom under the stick and the jump button, until the player has them.
        var hint = Thing("courseHint", "Course Hint",
            LabelComponent("Hold to run  -  steer with the stick or the arrows  -  tap or Space to jump  -  Down backs up", [0.5, 1], [0, -26], [1220, 34], 22, "#ffffff", 4).AtLargeText([1220, 76], [0, -46]).Wraps(),
            Animator(Clip("fade", Step("Hide", new() { [nameof(AnimationStep.at)] = 12.0 }))).Also(a => a["fields"]![nameof(Engine.Animation.Animator.startTrigger)] = "fade"));
        // Index 0 is the label because it is the first component passed to Thing. With the
        // Animator first, the background would land on the wrong component.
        hint["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.background)] = "#1b263b88";
        course.Add(hint);
        ProgressBar(course);
        AreaTitles(course);

        course.Add(Thing(ResultSink, "Result Effects", Animator()));
        // Both banners listen for the same trigger name, so which one shows depends on the object
        // the trigger is fired at, not on the trigger.
        course.Add(Banner("levelCompleteBanner", "Level Complete Banner", "LEVEL COMPLETE!", "#2f9e44ee", withBest: true));
        course.Add(Banner("levelFailedBanner", "Level Failed Banner", "LEVEL FAILED", "#c92a2aee"));
        course.Add(Confetti());
    }

    const string TitleId = "courseTitle";
    const string MainTitle = "OBSTACLE COURSE";
    /// <summary>
    /// The length of the full bar. The ticks, the fill's left end and the CourseFlagsBar component
    /// all take it from here, so they stay in step.
    /// </summary>
    const double BarWidth = 420;

    /// <summary>Under the title: how far along the main course the player has come, its flags as ticks, and how many are taken.</summary>
    static void ProgressBar(CourseLayout course)
    {
        // The title is centred at 40 and 56 high, so it ends at 68. The bar spans 77 to 99, and
        // the caption, 26 lower and 30 high, begins at 99.
        const double Y = 88;
        var span = CourseEndX - CourseStartX;
        // Maps a flag's x linearly onto the bar: the course start gives -210, the middle 0 and the
        // end +210. The final checkpoint's tick is gold. Order 9 draws the ticks over the fill (8)
        // and the bar (7).
        var ticks = course.Flags.Select((f, i) => Thing($"progressTick{i}", "Progress Tick",
            PanelComponent([0.5, 0], [-BarWidth / 2 + BarWidth * (f.Position.X - CourseStartX) / span, Y], [4, 22],
                f.Tag == Game.Progress.ProgressTags.FinalCheckpoint ? "#ffd43b" : "#ffffff", 9, hitTarget: false)));
        var fill = Thing("progressFill", "Progress Fill", PanelComponent([0.5, 0], [-BarWidth / 2, Y], [0, 14], "#51cf66", 8, hitTarget: false));
        // The fill starts with no width at the bar's left end. Pivoting on its left edge lets it
        // grow to the right only; a centred pivot would spread it both ways.
        fill["components"]![0]!["fields"]![nameof(Engine.Ui.Widget.pivot)] = Vec(0, 0.5);
        // Half of the fill's height of 14, which gives round ends; the bar's 11 is half of its 22
        // in the same way.
        fill["components"]![0]!["fields"]![nameof(Engine.Ui.Panel.cornerRadius)] = 7;
        // The back panel is 8 wider and 8 higher than the full fill, leaving a rim of 4 all round.
        // The component gets the same start, end and width as the ticks were placed with, so that
        // fill and ticks share one scale. It names the toast, chime, fill and caption by id, and
        // each of those is made in this method.
        var bar = Thing("progressBar", "Progress Bar",
            PanelComponent([0.5, 0], [0, Y], [BarWidth + 8, 22], "#1b263b99", 7, hitTarget: false),
            Component(nameof(CourseFlagsBar), new()
            {
                [nameof(CourseFlagsBar.player)] = PlayerId,
                [nameof(CourseFlagsBar.flags)] = new JsonArray([.. course.Flags.Select(f => (JsonNode)f.Id)]),
                [nameof(CourseFlagsBar.fill)] = "progressFill", [nameof(CourseFlagsBar.caption)] = "progressCaption",
                [nameof(CourseFlagsBar.fromX)] = CourseStartX, [nameof(CourseFlagsBar.toX)] = CourseEndX,
                [nameof(CourseFlagsBar.lineZ)] = MainLane.CentreZ, [nameof(CourseFlagsBar.width)] = BarWidth,
                [nameof(CourseFlagsBar.toast)] = "checkpointToast", [nameof(CourseFlagsBar.chime)] = "checkpointChime",
            }));
        bar["components"]![0]!["fields"]![nameof(Engine.Ui.Panel.cornerRadius)] = 11;
        // The scale step to 0.6 has no duration, so each showing pops up from small again,
        // although the one before it ended at full scale.
        var toast = Thing("checkpointToast", "Checkpoint Toast", LabelComponent("CHECKPOINT!", [0.5, 0.3], null, [700, 90], 64, "#ffd43b", 30).AtLargeText([820, 98]),
            Animator(Clip(CourseFlagsBar.ToastTrigger, Step("Show"),
                Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(0.6, 0.6, 1) }),
                Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(1, 1, 1), [nameof(AnimationStep.duration)] = 0.3, [nameof(AnimationStep.ease)] = "OutBack" }),
                Step("Hide", new() { [nameof(AnimationStep.at)] = 1.3 }))));
        // Hidden from the start, so that the toast is first seen when its trigger plays Show.
        toast["visible"] = false;
        course.Add(toast);
        course.Add(With(Node("checkpointChime", "Checkpoint Chime", Vector3.Zero),
            Component(nameof(Engine.Audio.AudioSource), new() { [nameof(Engine.Audio.AudioSource.clip)] = "speedup", [nameof(Engine.Audio.AudioSource.volume)] = 0.8 }),
            SubtitlesPart.Caption(SubtitlesPart.CheckpointChime)));
        // Above the controls' line, which takes two lines at the largest text size.
        course.Add(SubtitlesPart.Strip(40, [0.5, 1], [0, -90], 700).AtLargeText(null, [0, -124]));
        var caption = Thing("progressCaption", "Progress Caption", LabelComponent("", [0.5, 0], [0, Y + 26], [300, 30], 20, "#ffffff", 8));
        // Add checks only the id of the object it is given, so a duplicate among these children
        // would go unnoticed. The children also repeat the full anchor and offset, since those are
        // not counted from the bar.
        course.Add(bar.WithChildren([fill, .. ticks, caption]));
    }

    /// <summary>The areas that put their name in the title as the player enters: the main course, the level walkway, each level.</summary>
    void AreaTitles(CourseLayout course)
    {
        var areas = new JsonArray();
        // Takes the centre and the full extents of the box, not half extents.
        void Area(string name, Vector3 centre, Vector3 size) =>
            areas.Add(new JsonObject { [nameof(CourseArea.name)] = name, [nameof(CourseArea.centre)] = V(centre), [nameof(CourseArea.size)] = V(size) });

        foreach (var level in course.Levels)
        {
            // The box runs from the entrance to 3 units past the goal. An entrance at 10 and a
            // goal at 50 give a length of 43 and a centre of 31.5, so it covers 10 to 53. In
            // height it reaches from 4 below the lane's top to 8 above it, and it is 1 unit wider
            // than the lane on each side.
            var length = level.GoalX + 3 - level.EntranceX;
            Area("LEVEL " + level.Number, new Vector3((float)(level.EntranceX + length / 2), (float)level.Lane.Top + 2, (float)level.Lane.CentreZ),
                new Vector3((float)length, 12, (float)level.Lane.Width + 2));
        }
        // The size below is north minus south, which is positive only while the starts go down in
        // z as the level number rises. Count + 1 asks for the start one past the last level, so
        // CourseLevels.Start has to accept that number.
        var north = CourseLevels.Start(1).Z + 5;
        var south = CourseLevels.Start(CourseLevels.Count + 1).Z - 5;
        Area("COURSE LEVELS", new Vector3((float)((HubFromX + HubToX) / 2), CourseLevels.StartY + 2, (north + south) / 2),
            new Vector3((float)(HubToX - HubFromX), 12, north - south));
        var main = MainLane;
        // Reaches 10 units past both ends of the course, and from 25 below the lane's top to 35
        // above it, so jumps, climbs and much of a fall still count as inside. The 24 units of
        // depth are centred on the lane.
        Area(MainTitle, new Vector3((float)((CourseStartX + CourseEndX) / 2), (float)main.Top + 5, (float)main.CentreZ),
            new Vector3((float)(CourseEndX - CourseStartX + 20), 60, 24));
        course.Add(With(Node("courseAreas", "Course Areas", Vector3.Zero),
            Component(nameof(CourseAreas), new()
            {
                [nameof(CourseAreas.player)] = PlayerId, [nameof(CourseAreas.label)] = TitleId, [nameof(CourseAreas.areas)] = areas,
            })));
    }

    /// <summary>A banner shown by its "complete" trigger. Fired every frame while a result stands, so it only shows (no tween to restart); its title pulses on its own.</summary>
    static JsonObject Banner(string id, string name, string title, string colour, bool withBest = false)
    {
        // Nothing in this clip brings the controls or the hint back once it has hidden them.
        var banner = Thing(id, name,
            PanelComponent([0.5, 0.42], null, [1100, 240], colour, 40),
            // The result has the screen: the controls and the hint step aside.
            Animator(Clip(RunnerTriggers.Complete, Step("Show"),
                Step("Hide", new() { [nameof(AnimationStep.target)] = "joystick" }), Step("Hide", new() { [nameof(AnimationStep.target)] = "jumpButton" }),
                Step("Hide", new() { [nameof(AnimationStep.target)] = "courseHint" }))));
        banner["visible"] = false;
        // This Animator goes on the title child, apart from the banner's own, so firing the banner
        // again does not disturb it. The second step ends at 1 s on scale 1, where the first one
        // starts, so the loop has no jump.
        var pulse = Component(nameof(Engine.Animation.Animator), new()
        {
            [nameof(Engine.Animation.Animator.startTrigger)] = "pulse",
            [nameof(Engine.Animation.Animator.clips)] = new JsonArray(new JsonObject
            {
                [nameof(AnimationClip.trigger)] = "pulse", [nameof(AnimationClip.loop)] = true,
                [nameof(AnimationClip.steps)] = new JsonArray(
                    Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(1.08, 1.08, 1), [nameof(AnimationStep.duration)] = 0.5, [nameof(AnimationStep.ease)] = "OutQuad" }),
                    Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(1, 1, 1), [nameof(AnimationStep.at)] = 0.5, [nameof(AnimationStep.duration)] = 0.5, [nameof(AnimationStep.ease)] = "OutQuad" })),
            }),
        });
        // The child ids begin with the banner's id, which keeps the two banners' parts apart.
        // Offsets count from the same anchor as the panel, which reaches 120 up and down: the best
        // time ends at about 108, inside it, and the replay button starts at 135, below it. The
        // button's click goes to the ReplayOffer on its own object.
        var children = new List<JsonObject>
        {
            Thing(id + "Title", "Title", LabelComponent(title, [0.5, 0.42], [0, -40], [1060, 96], 64, "#ffffff", 41), pulse),
            Thing(id + "Note", "Note", LabelComponent("Back to the runner in a moment...", [0.5, 0.42], [0, 42], [880, 42], 28, "#ffffff", 41)),
        };
        // A reached goal's time, when it beats the level's best (the level bests show it).
        if (withBest) children.Add(Thing(id + "Best", "Best", LabelComponent(Game.Progress.LocalBests.NewBest, [0.5, 0.42], [0, 88], [880, 39], 26, "#ffe066", 41)));
        // Under the banner, while the runner's load waits: the level just played, to watch again (the window plays it).
        children.Add(Thing(id + "Replay", "Watch Replay",
            Component(nameof(Button), new()
            {
                [nameof(Button.label)] = "WATCH REPLAY", [nameof(Button.anchor)] = Vec(0.5, 0.42), [nameof(Button.offset)] = Vec(0, 160),
                [nameof(Button.size)] = Vec(450, 50), [nameof(Button.colour)] = "#7e57c2", [nameof(Button.fontSize)] = 26, [nameof(Button.order)] = 42,
                [nameof(Button.onClick)] = Ops(Op(id + "Replay", nameof(Game.Ui.ReplayOffer), nameof(Game.Ui.ReplayOffer.Watch))),
                [nameof(Button.key)] = new JsonArray([.. Game.Ui.GameKeys.WatchReplay.Keys.Select(k => JsonValue.Create(k))]),
            }),
            Component(nameof(Game.Ui.ReplayOffer), [])));
        return banner.WithChildren([.. children]);
    }

    /// <summary>Bits of colour falling down the screen, shown by "confe".</summary>
    static JsonObject Confetti()
    {
        // Only the parent is hidden and shown; the bits start falling by their own start trigger
        // and have no clip for the confetti trigger.
        var confetti = Thing("confetti", "Confetti", Animator(Clip(RunnerTriggers.Confetti, Step("Show"))));
        confetti["visible"] = false;
        string[] colours = ["#ff6b6b", "#ffd43b", "#69db7c", "#4dabf7", "#da77f2", "#ffa94d"];
        // The fixed seed makes each run of the generator write the same confetti. The draws are
        // taken in the order x, fall, start, so adding or moving one changes all the bits after
        // it.
        var random = new Random(3);
        var bits = new List<JsonObject>();
        for (var i = 0; i < 48; i++)
        {
            var x = random.NextDouble() * 1280;
            var fall = 2 + random.NextDouble() * 2;
            // Starts lie between 40 and 740 above the top edge, so the bits come in spread out.
            // Each falls 1500 in 2 to 4 s and ends between 760 and 1460. The loop's first move has
            // a duration of 0 and puts the bit back at its start.
            var start = -40 - random.NextDouble() * 700;
            var bit = Thing($"confetti{i}", "Confetti Bit",
                // Under the result banners (40 and 41): it falls behind their words, never over them.
                PanelComponent([0, 0], [x, start], [14, 22], colours[i % colours.Length], 38, hitTarget: false),
                Component(nameof(Engine.Animation.Animator), new()
                {
                    [nameof(Engine.Animation.Animator.startTrigger)] = "fall",
                    [nameof(Engine.Animation.Animator.clips)] = new JsonArray(new JsonObject
                    {
                        [nameof(AnimationClip.trigger)] = "fall", [nameof(AnimationClip.loop)] = true,
                        [nameof(AnimationClip.steps)] = new JsonArray(
                            Step("MoveTo", new() { [nameof(AnimationStep.vector)] = Vec(x, start, 0), [nameof(AnimationStep.duration)] = 0 }),
                            Step("MoveTo", new() { [nameof(AnimationStep.vector)] = Vec(x + 60, start + 1500, 0), [nameof(AnimationStep.duration)] = fall })),
                    }),
                }));
            bits.Add(bit);
        }
        return confetti.WithChildren([.. bits]);
    }
}
