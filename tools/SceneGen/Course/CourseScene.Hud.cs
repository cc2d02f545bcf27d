using System.Numerics;
using System.Text.Json.Nodes;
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
            Component(nameof(Joystick), new() { ["anchor"] = Vec(0, 1), ["offset"] = Vec(160, -160), ["size"] = Vec(230, 230), ["colour"] = "#ffffff66", ["order"] = 5 })));
        course.Add(Thing("jumpButton", "Jump Button",
            Component(nameof(Button), new()
            {
                ["label"] = "JUMP", ["anchor"] = Vec(1, 1), ["offset"] = Vec(-150, -150), ["size"] = Vec(190, 190),
                ["colour"] = "#ff922bdd", ["fontSize"] = 44, ["order"] = 5,
                ["onPress"] = Ops(Op(PlayerId, nameof(CoursePlayer), nameof(CoursePlayer.Jump))),
            })));
        course.Add(Thing("courseTitle", "Course Title",
            LabelComponent("OBSTACLE COURSE", [0.5, 0], [0, 40], [600, 56], 40, "#ffffff", 4)));
        course.Add(Thing("courseHint", "Course Hint",
            LabelComponent("Hold to run  -  steer with the stick or the arrows  -  tap or Space to jump", [0.5, 0], [0, 86], [1100, 34], 24, "#f8f9fa", 4)));

        course.Add(Thing(ResultSink, "Result Effects", Animator()));
        course.Add(Banner("levelCompleteBanner", "Level Complete Banner", "LEVEL COMPLETE!", "#2f9e44ee"));
        course.Add(Banner("levelFailedBanner", "Level Failed Banner", "LEVEL FAILED", "#c92a2aee"));
        course.Add(Confetti());
    }

    /// <summary>A banner shown by its "complete" trigger. Fired every frame while a result stands, so it only shows (no tween to restart); its title pulses on its own.</summary>
    static JsonObject Banner(string id, string name, string title, string colour)
    {
        var banner = Thing(id, name,
            PanelComponent([0.5, 0.42], null, [640, 220], colour, 40),
            Animator(Clip(RunnerTriggers.Complete, Step("Show"))));
        banner["visible"] = false;
        var pulse = Component(nameof(Engine.Animation.Animator), new()
        {
            ["startTrigger"] = "pulse",
            ["clips"] = new JsonArray(new JsonObject
            {
                ["trigger"] = "pulse", ["loop"] = true,
                ["steps"] = new JsonArray(
                    Step("ScaleTo", new() { ["vector"] = Vec(1.08, 1.08, 1), ["duration"] = 0.5, ["ease"] = "OutQuad" }),
                    Step("ScaleTo", new() { ["vector"] = Vec(1, 1, 1), ["at"] = 0.5, ["duration"] = 0.5, ["ease"] = "OutQuad" })),
            }),
        });
        return banner.WithChildren(
            Thing(id + "Title", "Title", LabelComponent(title, [0.5, 0.42], [0, -30], [600, 80], 64, "#ffffff", 41), pulse),
            Thing(id + "Note", "Note", LabelComponent("Back to the runner in a moment...", [0.5, 0.42], [0, 55], [600, 40], 28, "#ffffff", 41)));
    }

    /// <summary>Bits of colour falling down the screen, shown by "confe".</summary>
    static JsonObject Confetti()
    {
        var confetti = Thing("confetti", "Confetti", Animator(Clip(RunnerTriggers.Confe, Step("Show"))));
        confetti["visible"] = false;
        string[] colours = ["#ff6b6b", "#ffd43b", "#69db7c", "#4dabf7", "#da77f2", "#ffa94d"];
        var random = new Random(3);
        var bits = new List<JsonObject>();
        for (var i = 0; i < 48; i++)
        {
            var x = random.NextDouble() * 1280;
            var fall = 2 + random.NextDouble() * 2;
            var start = -40 - random.NextDouble() * 700;
            var bit = Thing($"confetti{i}", "Confetti Bit",
                PanelComponent([0, 0], [x, start], [14, 22], colours[i % colours.Length], 45, hitTarget: false),
                Component(nameof(Engine.Animation.Animator), new()
                {
                    ["startTrigger"] = "fall",
                    ["clips"] = new JsonArray(new JsonObject
                    {
                        ["trigger"] = "fall", ["loop"] = true,
                        ["steps"] = new JsonArray(
                            Step("MoveTo", new() { ["vector"] = Vec(x, start, 0), ["duration"] = 0 }),
                            Step("MoveTo", new() { ["vector"] = Vec(x + 60, start + 1500, 0), ["duration"] = fall })),
                    }),
                }));
            bits.Add(bit);
        }
        return confetti.WithChildren([.. bits]);
    }
}
