using System.Globalization;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Analytics;
using Gatebreaker.Game.Looks;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using Gatebreaker.Game.Runner.Feedback;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// Scene 0, the runner: its follow camera, the runner, its sounds, the five worlds side by side
/// (gates, pads, the finish zone, a long run of walls) and the HUD with its panels. The spawn
/// points and lane bounds come from <see cref="RunnerWorlds"/>; the course layout is this scene's own.
/// </summary>
public sealed class RunnerScene : SceneGenerator
{
    public override string Name => "runner";

    public override string File => "scenes/runner.json";

    public override IEnumerable<JsonObject> Objects()
    {
        yield return Camera();
        yield return Runner();
        yield return Blob();
        yield return Shadow();
        foreach (var sound in Sounds()) yield return sound;
        for (var number = 1; number <= RunnerWorlds.Count; number++)
            foreach (var o in World(number)) yield return o;
        foreach (var o in Hud()) yield return o;
        yield return MenuParts.Music();
        yield return SceneFlow();
        // The game starts here: its start is reported once a load.
        yield return Thing("startGameReport", "Start Game Report", Component(nameof(iniciarjogo), []));
    }

    /// <summary>The way to the menu, the stored sound switch, the first menu unlock and the keys' focus.</summary>
    static JsonObject SceneFlow() =>
        Thing("sceneFlow", "Scene Flow",
            Component(nameof(Mudarscene), new()),
            Component(nameof(SceneLink), new() { [nameof(SceneLink.delay)] = Mudarscene.Delay }),
            Component(nameof(Mute), new()),
            Component(nameof(LevelUnlock), new() { [nameof(LevelUnlock.unlocks)] = 1, [nameof(LevelUnlock.afterRunnerLevel)] = 3 }),
            // Left and right steer here, so only up, down and Tab move the focus.
            Component(nameof(KeyboardFocus), new()
            {
                [nameof(KeyboardFocus.first)] = "playButton",
                [nameof(KeyboardFocus.navigationKeys)] = new JsonArray([.. new[] { KeyboardInput.Up, KeyboardInput.Down, KeyboardInput.Tab }.Select(k => JsonValue.Create(k))]),
            }));

    // ---- Course layout: distances along the run, from the spawn.

    /// <summary>
    /// Gates: distance from the spawn, the tag on the left, the tag on the right (none: one gate
    /// across the lane), whether the left one is the better, and whether the worse one lies on a
    /// still runner's line after the first levels. The first is a gift that anyone passes, so a
    /// new player sees a gate grow them before the first choice; on the first levels a runner who
    /// does not steer takes the better gate of every pair, and later it must steer round two.
    /// </summary>
    static readonly (double At, string Left, string? Right, bool BetterLeft, bool Alternate)[] Gates =
    [
        (8, RunnerTags.Plus10, null, true, false),
        (24, RunnerTags.Times2, RunnerTags.Minus5, true, false),
        (40, RunnerTags.Plus30, RunnerTags.Minus35, true, false),
        (56, RunnerTags.Plus5, RunnerTags.Minus8, true, true),
        (68, RunnerTags.Plus24, RunnerTags.Minus29, true, true),
        (80, RunnerTags.Plus3, RunnerTags.Times2, false, false),
    ];

    const double SpeedUpAt = 16, BlockAt = 32, SlowDownAt = 48, FinishAt = 92;
    const double WallsFrom = 96, WallGap = 0.8;
    const int WallCount = 150;
    /// <summary>The top of the track.</summary>
    const double GroundY = RunnerWorlds.SpawnY - 0.08;
    const double CourseLength = WallsFrom + WallGap * WallCount + 12;
    const double RunnerScale = 0.025;
    /// <summary>The verges beside the rails: from this far past the lane's half width, this wide.</summary>
    const double VergeFrom = 0.45, VergeWidth = 2.4;
    const float StartSpeed = 6;

    static readonly string[] GroundColours = ["#7cc576", "#8fb8e8", "#e8c07c", "#c49be0", "#7cd1c4"];
    static readonly string[] WallColours = ["#ef5350", "#ffa726", "#ffee58", "#66bb6a", "#42a5f5", "#ab47bc"];

    const string Player = "player";

    // ---- Camera

    static JsonObject Camera()
    {
        var spawn = RunnerWorlds.Get(1).Spawn;
        var camera = Thing("camera", "Main Camera",
            // The far plane (and the fog that ends at it) stops short of the next world, 156 units aside.
            Component(nameof(Engine.Rendering.Camera), new() { [nameof(Engine.Rendering.Camera.fieldOfView)] = 55, [nameof(Engine.Rendering.Camera.far)] = 140, [nameof(Engine.Rendering.Camera.background)] = "#87ceeb" }),
            Component(nameof(CameraVisão), new()
            {
                [nameof(CameraVisão.target)] = Player,
                [nameof(CameraVisão.xOffset)] = -6.5, [nameof(CameraVisão.yOffset)] = 2.2, [nameof(CameraVisão.zOffset)] = 0,
            }));
        return Placed(camera, Engine.Rendering.Camera.MainCameraTag, Vec(spawn.X - 6, spawn.Y + 3.2, spawn.Z));
    }

    // ---- Runner

    static JsonObject Runner()
    {
        var spawn = RunnerWorlds.Get(1).Spawn;
        var runner = Thing(Player, "Runner",
            Component(nameof(velocidade), new()
            {
                [nameof(velocidade.Speed)] = StartSpeed, [nameof(velocidade.level)] = 0,
                [nameof(velocidade.missil)] = "missil", [nameof(velocidade.btt)] = "blob",
                [nameof(velocidade.martelo)] = "hammer", [nameof(velocidade.batida)] = "hammerSpark",
                [nameof(velocidade.mais)] = "speedUp", [nameof(velocidade.menos)] = "slowDown",
                [nameof(velocidade.finaliza)] = "finishBanner", [nameof(velocidade.dados)] = "resultPanel",
                [nameof(velocidade.perdeu)] = "failPanel", [nameof(velocidade.fader)] = "fader",
                [nameof(velocidade.inicicc)] = "startPanel", [nameof(velocidade.comprprp)] = "buyPanel",
                [nameof(velocidade.comprprpR)] = "buyPanelR",
                [nameof(velocidade.btn1)] = "leftButton", [nameof(velocidade.btn2)] = "rightButton",
                [nameof(velocidade.botcpm)] = "buyState",
                [nameof(velocidade.audioSource1)] = "wallSound", [nameof(velocidade.audioSource2)] = "speedUpSound",
                [nameof(velocidade.audioSource3)] = "slowDownSound",
            }),
            TriggerBox(14, 30, 14),
            Component(nameof(SkinLook), new() { [nameof(SkinLook.body)] = "blob" }));
        // Turned so that its own x runs along world +z (the lanes' steering axis) and it runs
        // towards +x with the camera behind it: steering left then moves it left on screen.
        return Placed(runner, "Player", Vec(spawn.X, spawn.Y, spawn.Z), Vec(0, 90, 180), Vec(RunnerScale, RunnerScale, RunnerScale))
            .WithChildren(Body(), Hammer());
    }

    /// <summary>The body the runner shapes from its size; the blob shows it, so it has no look of its own.</summary>
    static JsonObject Body() => new() { ["id"] = "missil", ["name"] = "Body" };

    /// <summary>The runner as the player sees it: a blob sized by the counter the HUD shows, flashing at gates.</summary>
    static JsonObject Blob() =>
        new JsonObject
        {
            ["id"] = "blob", ["name"] = "Blob", ["look"] = Look("Sphere", "#ffca28"),
            ["components"] = new JsonArray(
                Animator(
                    Clip(RunnerTriggers.GainFlash, Flash("#76ff03")),
                    Clip(RunnerTriggers.LossFlash, Flash("#ff1744"))),
                Component(nameof(RunnerBlob), new()
                {
                    [nameof(RunnerBlob.runner)] = Player, [nameof(RunnerBlob.shadow)] = "shadow",
                    [nameof(RunnerBlob.hammer)] = "hammer", [nameof(RunnerBlob.groundHeight)] = GroundY,
                })),
        };

    static readonly double[] ShadowRadii = [1.0, 0.8, 0.6];

    /// <summary>A soft shadow: discs of rising darkness towards the middle.</summary>
    static JsonObject Shadow() =>
        new JsonObject { ["id"] = "shadow", ["name"] = "Shadow" }.WithChildren(
            [.. ShadowRadii.Select((r, i) => new JsonObject
            {
                ["id"] = $"shadow{i}", ["name"] = "Shadow Disc", ["position"] = Vec(0, 0.002 * i, 0),
                ["scale"] = Vec(r, 0.004, r), ["look"] = Look("Cylinder", "#1a1a2e30"),
            })]);

    static JsonObject Hammer()
    {
        string[] blows =
        [
            RunnerTriggers.Hammer001, RunnerTriggers.Hammer002, RunnerTriggers.Hammer003,
            RunnerTriggers.Hammer004, RunnerTriggers.Hammer005, RunnerTriggers.Hammer006,
            RunnerTriggers.Hammer007, RunnerTriggers.Hammer008, RunnerTriggers.Hammer009,
        ];
        string[] operations =
        [
            nameof(velocidade.martelada001), nameof(velocidade.martelada002), nameof(velocidade.martelada003),
            nameof(velocidade.martelada004), nameof(velocidade.martelada005), nameof(velocidade.martelada006),
            nameof(velocidade.martelada007), nameof(velocidade.martelada008), nameof(velocidade.martelada009),
        ];
        var swing = new JsonObject
        {
            [nameof(AnimationClip.trigger)] = "swing", [nameof(AnimationClip.loop)] = true, [nameof(AnimationClip.steps)] = new JsonArray(),
            [nameof(AnimationClip.events)] = new JsonArray([.. operations.Select((op, i) =>
                (JsonNode)new JsonObject { [nameof(AnimationEvent.at)] = 0.5 + i, [nameof(AnimationEvent.operation)] = Op(Player, nameof(velocidade), op) })]),
        };
        var clips = new JsonArray(swing);
        foreach (var blow in blows)
            clips.Add(Clip(blow,
                Step("RotateBy", new() { [nameof(AnimationStep.vector)] = Vec(-70, 0, 0), [nameof(AnimationStep.duration)] = 0.12 }),
                Step("RotateBy", new() { [nameof(AnimationStep.vector)] = Vec(70, 0, 0), [nameof(AnimationStep.at)] = 0.15, [nameof(AnimationStep.duration)] = 0.35, [nameof(AnimationStep.ease)] = "OutQuad" })));
        (string Trigger, string Colour)[] sparkColours =
            [(RunnerTriggers.StrikeRed, "#ff5252"), (RunnerTriggers.StrikeBlue, "#40c4ff"), (RunnerTriggers.StrikeGreen, "#69f0ae"), (RunnerTriggers.StrikeYellow, "#ffd740")];

        // In the runner's own frame -y is up (it is turned over), x runs across the lane and z
        // forwards. The handle stands up from the pivot and the head lies across the lane on
        // top of it, so from behind it reads as a hammer; a blow nods it forwards about x. The
        // pivot rides a little above the blob, so the handle reaches down to the blob.
        var spark = new JsonObject
        {
            ["id"] = "hammerSpark", ["name"] = "Hammer Spark", ["position"] = Vec(0, -14, 9), ["visible"] = false,
            ["look"] = Look("Sphere", "#ffd74000"),
            // The blow's colour shows as a burst where the head lands, not on the head itself.
            ["components"] = new JsonArray(Animator([.. sparkColours.Select(h => Clip(h.Trigger,
                Step("Show", new() { [nameof(AnimationStep.at)] = 0.1 }),
                Step("ColourTo", new() { [nameof(AnimationStep.colour)] = h.Colour + "ee", [nameof(AnimationStep.duration)] = 0, [nameof(AnimationStep.at)] = 0.1 }),
                Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(6, 6, 6), [nameof(AnimationStep.duration)] = 0, [nameof(AnimationStep.at)] = 0.1 }),
                Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(20, 20, 20), [nameof(AnimationStep.duration)] = 0.25, [nameof(AnimationStep.at)] = 0.1, [nameof(AnimationStep.ease)] = "OutQuad" }),
                Step("ColourTo", new() { [nameof(AnimationStep.colour)] = h.Colour + "00", [nameof(AnimationStep.duration)] = 0.25, [nameof(AnimationStep.at)] = 0.1 }),
                Step("Hide", new() { [nameof(AnimationStep.at)] = 0.36 })))])),
        };
        var head = new JsonObject
        {
            ["id"] = "hammerHead", ["name"] = "Hammer Head", ["position"] = Vec(0, -14, 0), ["rotation"] = Vec(0, 0, 90),
            ["scale"] = Vec(10, 24, 10), ["look"] = Look("Cylinder", "#78909c"),
        };
        var handle = new JsonObject
        {
            ["id"] = "hammerHandle", ["name"] = "Hammer Handle", ["position"] = Vec(0, -1, 0),
            ["scale"] = Vec(2.6, 22, 2.6), ["look"] = Look("Cylinder", "#8d6e63"),
        };
        return new JsonObject
        {
            ["id"] = "hammer", ["name"] = "Hammer", ["position"] = Vec(0, -28, 0),
            ["components"] = new JsonArray(Component(nameof(Engine.Animation.Animator), new() { [nameof(Engine.Animation.Animator.startTrigger)] = "swing", [nameof(Engine.Animation.Animator.clips)] = clips })),
        }.WithChildren(handle, head, spark);
    }

    static IEnumerable<JsonObject> Sounds()
    {
        yield return Thing("wallSound", "Wall Sound", Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "wall" }),
            SubtitlesPart.Caption(SubtitlesPart.WallSmash));
        yield return Thing("speedUpSound", "Speed Up Sound", Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "speedup" }));
        yield return Thing("slowDownSound", "Slow Down Sound", Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "slowdown" }));
        yield return Thing("gateSound", "Gate Sound", Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "gate" }));
    }

    // ---- Worlds

    static IEnumerable<JsonObject> World(int number)
    {
        var lane = RunnerWorlds.Get(number);
        var centre = (double)lane.LeftBound / 2 + (double)lane.RightBound / 2;
        var half = ((double)lane.LeftBound - lane.RightBound) / 2;
        double left = lane.LeftBound, right = lane.RightBound;
        double x0 = RunnerWorlds.SpawnX;
        var w = $"w{number}";

        yield return new JsonObject
        {
            ["id"] = $"{w}ground", ["name"] = $"World {number} ground",
            ["position"] = Vec(x0 - 6 + CourseLength / 2, GroundY - 0.25, centre),
            ["scale"] = Vec(CourseLength, 0.5, 2 * half + 0.9),
            ["look"] = Look("Cube", GroundColours[number - 1]),
        };
        yield return new JsonObject
        {
            ["id"] = $"{w}start", ["name"] = $"World {number} start",
            // Well ahead of the spawn: its name is drawn over the scene, and must not cover the blob.
            ["position"] = Vec(x0 + 3.6, GroundY + 0.01, centre), ["scale"] = Vec(1.2, 0.04, 2 * half),
            ["look"] = Look("Cube", "#37474f", $"WORLD {number}", 0.35),
        };
        foreach (var (side, z) in new[] { ("left", centre + half + 0.55), ("right", centre - half - 0.55) })
            yield return new JsonObject
            {
                ["id"] = $"{w}rail{side}", ["name"] = $"World {number} {side} rail",
                ["position"] = Vec(x0 - 6 + CourseLength / 2, GroundY + 0.15, z),
                ["scale"] = Vec(CourseLength, 0.3, 0.2), ["look"] = Look("Cube", "#f5f5f5"),
            };

        // Alternate worlds mirror the gate sides, so that the better gate is not always on one side.
        var mirror = number % 2 == 0;
        for (var i = 0; i < Gates.Length; i++)
        {
            var (at, tagLeft, tagRight, betterLeft, alternate) = Gates[i];
            if (tagRight == null)
            {
                yield return Gate($"{w}gate{i}", tagLeft, x0 + at, right - 0.35, left + 0.35);
                continue;
            }
            if (mirror) (tagLeft, tagRight, betterLeft) = (tagRight, tagLeft, !betterLeft);
            foreach (var (side, tag) in new[] { ("L", tagLeft), ("R", tagRight) })
            {
                var (near, far) = side == "L" ? (centre, left + 0.35) : (right - 0.35, centre);
                yield return Gate($"{w}gate{i}{side}", tag, x0 + at, near, far);
            }
            yield return Thing($"{w}pair{i}", "Gate Pair", Component(nameof(GatePair), new()
            {
                [nameof(GatePair.runner)] = Player,
                [nameof(GatePair.better)] = $"{w}gate{i}{(betterLeft ? "L" : "R")}",
                [nameof(GatePair.worse)] = $"{w}gate{i}{(betterLeft ? "R" : "L")}",
                [nameof(GatePair.line)] = lane.Spawn.Z,
                [nameof(GatePair.leftEdge)] = left + 0.35, [nameof(GatePair.rightEdge)] = right - 0.35,
                [nameof(GatePair.alternate)] = alternate,
            }));
        }

        foreach (var (tag, at, colour, text, kind) in new[]
                 {
                     (RunnerTags.SpeedUp, SpeedUpAt, "#66bb6a", ">> FAST", MarkedKind.SpeedUp),
                     (RunnerTags.SlowDown, SlowDownAt, "#ff7043", "<< SLOW", MarkedKind.SlowDown),
                 })
            yield return new JsonObject
            {
                ["id"] = $"{w}{tag}", ["name"] = $"Pad {tag}", ["tag"] = tag,
                ["position"] = Vec(x0 + at, GroundY + 0.02, centre), ["scale"] = Vec(1.6, 0.06, 2 * half),
                ["look"] = Look("Cube", colour, text, 0.3),
                ["components"] = new JsonArray(TriggerBox(1, 14, 1), LooksPart.PaletteLook(kind)),
            };

        yield return new JsonObject
        {
            ["id"] = $"{w}block", ["name"] = "Block", ["tag"] = RunnerTags.Walls,
            ["position"] = Vec(x0 + BlockAt, GroundY + 0.25, centre), ["scale"] = Vec(0.35, 0.5, 2 * half),
            ["look"] = Look("Cube", "#8d6e63", "-2", 0.4),
            ["components"] = new JsonArray(TriggerBox(1, 1.6, 1), Component(nameof(WallBurst), [])),
        };
        yield return new JsonObject
        {
            ["id"] = $"{w}finish", ["name"] = "Finish", ["tag"] = RunnerTags.FinishZone,
            ["position"] = Vec(x0 + FinishAt, GroundY + 0.02, centre), ["scale"] = Vec(1.4, 0.06, 2 * half + 0.4),
            ["look"] = Look("Cube", "#fafafa", "FINISH", 0.5),
            ["components"] = new JsonArray(TriggerBox(1, 14, 1)),
        };

        for (var i = 0; i < WallCount; i++)
        {
            // Every tenth wall carries its number, so the tower reads as a score.
            var numbered = (i + 1) % 10 == 0;
            yield return new JsonObject
            {
                ["id"] = $"{w}wall{i + 1}", ["name"] = $"Wall {i + 1}", ["tag"] = RunnerTags.Wall,
                ["position"] = Vec(x0 + WallsFrom + i * WallGap, GroundY + 0.3, centre),
                ["scale"] = Vec(0.3, 0.6, 2 * half),
                ["look"] = numbered
                    ? Look("Cube", WallColours[i % WallColours.Length], (i + 1).ToString(CultureInfo.InvariantCulture), 0.4)
                    : Look("Cube", WallColours[i % WallColours.Length]),
                ["components"] = new JsonArray(TriggerBox(), Component(nameof(WallBurst), [])),
            };
        }

        // A grass verge beside each rail, level with the track, for the trees to stand on.
        foreach (var (side, z) in new[] { ("left", centre + half + VergeFrom + VergeWidth / 2), ("right", centre - half - VergeFrom - VergeWidth / 2) })
            yield return new JsonObject
            {
                ["id"] = $"{w}verge{side}", ["name"] = $"World {number} {side} verge",
                ["position"] = Vec(x0 - 6 + CourseLength / 2, GroundY - 0.25, z),
                ["scale"] = Vec(CourseLength, 0.5, VergeWidth), ["look"] = Look("Cube", "#5fa55a"),
            };

        // Trees on the verges, clear of its far ends.
        for (var i = 0; i + 6 < (int)CourseLength - 8; i += 12)
            foreach (var (side, z) in new[] { ("l", centre + half + 1.6), ("r", centre - half - 1.6) })
            {
                var id = $"{w}tree{side}{i}";
                yield return new JsonObject
                {
                    ["id"] = id, ["name"] = "Tree",
                    ["position"] = Vec(x0 + i + (side == "l" ? 0 : 6), GroundY, z),
                }.WithChildren(
                    new JsonObject
                    {
                        ["id"] = $"{id}trunk", ["name"] = "Trunk", ["position"] = Vec(0, 0.35, 0),
                        ["scale"] = Vec(0.18, 0.7, 0.18), ["look"] = Look("Cylinder", "#8d6e63"),
                    },
                    new JsonObject
                    {
                        ["id"] = $"{id}crown", ["name"] = "Crown", ["position"] = Vec(0, 0.95, 0),
                        ["scale"] = Vec(0.8, 0.8, 0.8), ["look"] = Look("Sphere", "#43a047"),
                    });
            }
    }

    public static string GateColour(string tag) =>
        tag.StartsWith('x') ? "#ffd54fcc" : tag.StartsWith('+') ? "#4fc3f7aa" : "#ef5350aa";

    /// <summary>A gate across z from <paramref name="near"/> to <paramref name="far"/>; it flashes and pops its number when passed.</summary>
    static JsonObject Gate(string id, string tag, double x, double near, double far) =>
        new()
        {
            ["id"] = id, ["name"] = $"Gate {tag}", ["tag"] = tag,
            ["position"] = Vec(x, GroundY + 0.55, (near + far) / 2),
            ["scale"] = Vec(0.1, 1.1, far - near - 0.04),
            ["look"] = Look("Cube", GateColour(tag), tag, 0.45),
            ["components"] = new JsonArray(TriggerBox(), Component(nameof(GatePop), new() { [nameof(GatePop.sound)] = "gateSound" }),
                LooksPart.PaletteLook(GateKind(tag))),
        };

    /// <summary>What a gate does, by the sign its tag starts with.</summary>
    public static MarkedKind GateKind(string tag) =>
        tag.StartsWith('x') ? MarkedKind.Multiply : tag.StartsWith('+') ? MarkedKind.Add : MarkedKind.TakeAway;


    // ---- HUD and panels

    static IEnumerable<JsonObject> Hud()
    {
        foreach (var o in HudTexts()) yield return o;
        yield return ProgressBar();
        yield return StartPanel();
        foreach (var o in BuyPanels()) yield return o;
        foreach (var o in SteeringButtons()) yield return o;
        yield return PlayDataBar();
        foreach (var o in PadFeedback()) yield return o;
        yield return SteeringHint();
        yield return WallTally();
        foreach (var o in FinishPanels()) yield return o;
        yield return CoinFlight();
        // Above the normal text size the first-start question fills the lane where the strip lies:
        // it moves to between PLAY and the right steering button, in two lines.
        yield return SubtitlesPart.Strip(80, [0.5, 1], [0, -240]).Reflows([300, -130], [280, 92]).Wraps();
        yield return Fader();
    }

    static IEnumerable<JsonObject> HudTexts()
    {
        // A dark strip behind the texts keeps them readable over the sky and the wall tower.
        yield return Thing("hudBar", "HUD Bar", PanelComponent([0.5, 0], [0, 44], [1250, 66], "#0d1b2acc", 5, hitTarget: false));
        // NEXT raises the level at once: the text goes with the fade rather than show the next level over this one.
        yield return WithComponent(Label("levelText", "Level Text", "Level 1", [0.5, 0], [0, 44], [320, 66], 44, binding: nameof(niveltext)),
            Animator(Clip("hide", Step("Hide"))));
        yield return Label("coinsText", "Coins Text", "0$", [1, 0], [-110, 44], [200, 58], 38, colour: "#ffd54f", binding: nameof(niveltext3));
        yield return Label("sizeText", "Size Text", "Size: 1X", [0, 0], [130, 44], [266, 56], 36, binding: nameof(contartamanho));
    }

    /// <summary>The thin bar under the HUD texts: the distance to the finish zone, filling as the runner goes.</summary>
    static JsonObject ProgressBar()
    {
        const double width = 420;
        var bar = Thing("progressBar", "Progress Bar",
            PanelComponent([0.5, 0], [0, 90], [width + 8, 16], "#0d1b2acc", 5, hitTarget: false),
            Component(nameof(CourseProgress), new()
            {
                [nameof(CourseProgress.runner)] = Player, [nameof(CourseProgress.fill)] = "progressFill",
                [nameof(CourseProgress.length)] = FinishAt, [nameof(CourseProgress.width)] = width,
            }));
        var fill = Thing("progressFill", "Progress Fill", PanelComponent([0.5, 0], [-width / 2, 90], [0, 8], "#76ff03", 6, hitTarget: false));
        fill["components"]![0]!["fields"]![nameof(Engine.Ui.Widget.pivot)] = Vec(0, 0.5);
        return bar.WithChildren(fill,
            Label("progressFinish", "Progress Finish", "FINISH", [0.5, 0], [width / 2 + 44, 90], [90, 22], 14, order: 6));
    }

    /// <summary>A new player's one line of help, shown when the run starts and gone once they steer.</summary>
    static JsonObject SteeringHint() =>
        Hidden(Thing("steerHint", "Steer Hint",
            // At the largest text size the line is wider than the gap between the steering buttons: it goes above them.
            Backed(LabelComponent("Hold the left or right side to steer", [0.5, 1], [0, -110], [720, 64], 34, "#ffffff", 15)).AtLargeText([1110, 64], [0, -205]),
            Animator(
                ShowClip(RunnerTriggers.Play, Step("Hide", new() { [nameof(AnimationStep.at)] = 6 })),
                Clip("hide", Step("Hide")))));

    /// <summary>The keys of the button that carries a panel on: play, next, retry.</summary>
    static readonly string[] MainKeys = GameKeys.Press.Keys;

    /// <summary>
    /// The start panel, removed when the run starts: the title at the top and the buttons at the
    /// foot, leaving the middle of the screen to the blob, so a player sees an upgrade grow it.
    /// </summary>
    static JsonObject StartPanel() =>
        // At the largest text size the panel widens to the hint's whole line, still above the upgrade panels.
        Panel("startPanel", "Start Panel", [0.5, 0], [0, 186], [600, 128], "#0d47a1cc").AtLargeText([900, 150], [0, 182]).WithChildren(
            Label("title", "Title", "GATEBREAKER", [0.5, 0], [0, 166], [570, 64], 54).AtLargeText([760, 84], [0, 156]),
            Label("hint", "Hint", "Grow through the gates, smash the walls", [0.5, 0], [0, 218], [570, 36], 22, colour: "#bbdefb").AtLargeText([870, 36], [0, 222]),
            // `start` on the play button reports the start of a run when it is clicked.
            WithComponent(Button("playButton", "Play Button", "PLAY", [0.5, 1], [0, -162], [300, 96], "#43a047", 48,
                onClick: Ops(Op(Player, nameof(velocidade), nameof(velocidade.clikdk)),
                    Op("buyState", nameof(Engine.Animation.Animator), nameof(Engine.Animation.Animator.Fire), "hide"),
                    Op("steerHint", nameof(Engine.Animation.Animator), nameof(Engine.Animation.Animator.Fire), RunnerTriggers.Play),
                    Op("playDataQuestion", nameof(PlayDataQuestion), nameof(PlayDataQuestion.Later))),
                key: MainKeys),
                Component(nameof(start), [])),
            Button("menuButton", "Menu Button", "MENU", [0.5, 1], [0, -62], [200, 56], "#5c6bc0", 30,
                onClick: Ops(Op("fader", nameof(Engine.Animation.Animator), nameof(Engine.Animation.Animator.Fire), RunnerTriggers.Play),
                    Op("sceneFlow", nameof(Mudarscene), nameof(Mudarscene.LoadScene), "menu")),
                key: GameKeys.Menu.Keys));

    /// <summary>
    /// The first start's question on sharing play data, between the steering buttons: it does not
    /// stop play, and lies under the start panel's layer, so PLAY keeps the keys' focus.
    /// </summary>
    static JsonObject PlayDataBar() =>
        // Over the lane between the upgrade panels, clear of PLAY and MENU; gone once answered.
        // Above the normal text size the three panels no longer share the lane: the question
        // stands over the upgrade list, which lies under it until the question is answered.
        WithComponent(Panel("playDataQuestion", "Play Data Question", [0.5, 0.5], [0, -10], [640, 180], "#1a237e", 7).Reflows([155, 25], [930, 246]), Component(nameof(PlayDataQuestion), [])).WithChildren(
            Label("playDataTitle", "Play Data Title", "Share anonymous play data?", [0.5, 0.5], [0, -72], [600, 40], 30, 8).Reflows([155, -67], [900, 48]),
            Label("playDataHint", "Play Data Hint", "Which levels you play, finish and fail, under a random install number:", [0.5, 0.5], [0, -38], [600, 26], 18, 8, "#c5cae9")
                .Reflows([155, -11], [900, 60]).Wraps(),
            Label("playDataHint2", "Play Data Hint 2", "never your name or your device. Change it any time in the menu's SETTINGS.", [0.5, 0.5], [0, -14], [600, 26], 18, 8, "#c5cae9")
                .Reflows([155, 51], [900, 60]).Wraps(),
            Button("playDataShare", "Play Data Share", "SHARE", [0.5, 0.5], [-150, 42], [220, 56], "#43a047", 28, 9,
                onClick: Ops(Op("playDataQuestion", nameof(PlayDataQuestion), nameof(PlayDataQuestion.Share)))).Reflows([-75, 114], [220, 56]),
            Button("playDataDecline", "Play Data Decline", "DON'T SHARE", [0.5, 0.5], [120, 42], [280, 56], "#78909c", 28, 9,
                onClick: Ops(Op("playDataQuestion", nameof(PlayDataQuestion), nameof(PlayDataQuestion.DontShare)))).Reflows([265, 114], [420, 56]));

    static IEnumerable<JsonObject> BuyPanels()
    {
        yield return Panel("buyPanel", "Buy Panel", [0, 0.5], [170, 40], [280, 200], "#004d40cc").AtLargeText([300, 214], [170, 36]).WithChildren(
            Label("buyTitle", "Buy Title", "UPGRADE", [0, 0.5], [170, -40], [260, 36], 30).AtLargeText([290, 48], [170, -46]),
            Label("priceText", "Price Text", "VALUE 200$", [0, 0.5], [170, -4], [260, 34], 26, colour: "#ffd54f", binding: nameof(niveltext5)).AtLargeText([290, 42], [170, -6]));

        // The buy button and its look. They are not in the buy panel, which goes when the run
        // starts: the coins can still cross the price after the run, and the look must still be
        // there to follow them. The play button hides them instead.
        (string Trigger, string Text, string Colour, string Button)[] looks =
        [
            (RunnerTriggers.BuyAffordable, RunnerTexts.Affordable, "#b9f6ca", "#43a047"),
            (RunnerTriggers.BuyTooDear, "NEED COINS", "#bdbdbd", "#78909c"),
            (RunnerTriggers.BuySoldOut, "SOLD OUT", "#ff8a80", "#b71c1c"),
        ];
        var clips = looks.Select(l => Clip(l.Trigger,
                Step("SetText", new() { [nameof(AnimationStep.text)] = l.Text }),
                Step("ColourTo", new() { [nameof(AnimationStep.colour)] = l.Colour, [nameof(AnimationStep.duration)] = 0.2 }),
                Step("ColourTo", new() { [nameof(AnimationStep.target)] = "buyButton", [nameof(AnimationStep.colour)] = l.Button, [nameof(AnimationStep.duration)] = 0.2 })))
            .Append(Clip("hide", Step("Hide")));
        yield return Thing("buyState", "Buy State",
                LabelComponent(RunnerTexts.Affordable, [0, 0.5], [170, 118], [260, 30], 20, "#c8e6c9", 11),
                Animator([.. clips]))
            .WithChildren(Button("buyButton", "Buy Button", "BUY", [0, 0.5], [170, 52], [200, 70], "#43a047", 34,
                onClick: Ops(Op(Player, nameof(velocidade), nameof(velocidade.comprar))), key: GameKeys.Buy.Keys));

        // What an upgrade buys, in the HUD's own words: the size it shows, and the body that walls wear down.
        // At the largest text size it is wider and its rows taller; it lies under the first-start
        // question, which stands over it there until it is answered.
        yield return Panel("buyPanelR", "Upgrade Info Panel", [1, 0.5], [-170, 40], [280, 200], "#004d40cc", 5).AtLargeText([470, 212], [-254, 37]).WithChildren(
            Label("infoTitle", "Info Title", "EVERY UPGRADE", [1, 0.5], [-170, -38], [260, 40], 28, 6).AtLargeText([452, 44], [-254, -44]),
            Label("infoCount", "Info Count", "+10 SIZE", [1, 0.5], [-170, 2], [260, 36], 30, 6, colour: "#ffd54f").AtLargeText([452, 46], [-254, 0]),
            Label("infoCountWhy", "Info Count Why", "a bigger start, every run", [1, 0.5], [-170, 30], [260, 24], 18, 6, colour: "#b2dfdb").AtLargeText([452, 28], [-254, 34]),
            Label("infoSize", "Info Size", "+5 BODY", [1, 0.5], [-170, 70], [260, 36], 30, 6, colour: "#ffd54f").AtLargeText([452, 46], [-254, 74]),
            Label("infoSizeWhy", "Info Size Why", "more walls before it breaks", [1, 0.5], [-170, 98], [260, 24], 18, 6, colour: "#b2dfdb").AtLargeText([452, 28], [-254, 110]));
    }

    static IEnumerable<JsonObject> SteeringButtons()
    {
        // Either half of the screen steers too, wherever no button or panel is.
        yield return Thing("halfSteering", "Half Screen Steering", Component(nameof(HalfScreenSteering), new()
        {
            [nameof(HalfScreenSteering.runner)] = Player, [nameof(HalfScreenSteering.hint)] = "steerHint",
        }));
        yield return Button("leftButton", "Left Button", "<", [0, 1], [110, -110], [170, 170], "#3949abcc", 90,
            onPress: Ops(Op(Player, nameof(velocidade), nameof(velocidade.leftpress)), HideHint()),
            onRelease: Ops(Op(Player, nameof(velocidade), nameof(velocidade.leftstop))), key: GameKeys.SteerLeft.Keys);
        yield return Button("rightButton", "Right Button", ">", [1, 1], [-110, -110], [170, 170], "#3949abcc", 90,
            onPress: Ops(Op(Player, nameof(velocidade), nameof(velocidade.rightpress)), HideHint()),
            onRelease: Ops(Op(Player, nameof(velocidade), nameof(velocidade.rightstop))), key: GameKeys.SteerRight.Keys);
    }

    static JsonObject HideHint() =>
        Op("steerHint", nameof(Engine.Animation.Animator), nameof(Engine.Animation.Animator.Fire), "hide");

    /// <summary>The pads' feedback labels: hidden until their pad is met.</summary>
    static IEnumerable<JsonObject> PadFeedback()
    {
        yield return Hidden(Thing("speedUp", "Speed Up",
            LabelComponent("SPEED UP!", [0.5, 0.3], null, [500, 80], 60, "#76ff03", 20).AtLargeText([800, 94]),
            Animator(ShowClip(RunnerTriggers.Play, Step("Hide", new() { [nameof(AnimationStep.at)] = 0.9 })))));
        yield return Hidden(Thing("slowDown", "Slow Down",
            LabelComponent("SLOW DOWN!", [0.5, 0.3], null, [500, 80], 60, "#ff7043", 20).AtLargeText([800, 94]),
            Animator(ShowClip(RunnerTriggers.Play, Step("Hide", new() { [nameof(AnimationStep.at)] = 0.9 })))));
    }

    /// <summary>How long the last wall's burst shows before the result panel covers it.</summary>
    const double ResultDelay = 1.4;

    /// <summary>
    /// The finish banner, the result panel with the next button, and the fail panel with retry.
    /// Each text the runner writes has the words that make it read in a label of its own beside it.
    /// </summary>
    static IEnumerable<JsonObject> FinishPanels()
    {
        // Dark behind the yellow, which the walls share.
        var banner = Backed(LabelComponent("LEVEL COMPLETE!", [0.5, 0.2], null, [800, 100], 72, "#ffeb3b", 30)).AtLargeText([1236, 112]);
        yield return Hidden(Thing("finishBanner", "Finish Banner", banner,
            Animator(ShowClip(RunnerTriggers.Play, Flash("#ffffff")))));

        // Not under a panel: the start panel goes when the run starts, and this judges its end.
        yield return Thing("levelBests", "Level Bests", Component(nameof(RunnerBests), new()
        {
            [nameof(RunnerBests.runner)] = Player, [nameof(RunnerBests.bests)] = "hint", [nameof(RunnerBests.newBest)] = "newBest",
        }));

        double[] at = [0.5, 0.55];
        // At the largest text size the panel is wider and taller, and a little lower to keep NEW BEST clear of the banner.
        const double lower = 26;
        var result = Panel("resultPanel", "Result Panel", at, [0, 0], [520, 320], "#1b5e20dd", order: 30).AtLargeText([760, 352], [0, lower]);
        result["components"]!.AsArray().Add(Animator(DelayedShowClip(RunnerTriggers.Play, ResultDelay)));
        yield return Hidden(result).WithChildren(
            Label("rewardCaption", "Reward Caption", "YOU EARNED", at, [0, -130], [480, 34], 22, order: 31, colour: "#c8e6c9").AtLargeText([700, 36], [0, lower - 150]),
            Label("rewardText", "Reward Text", "+0COINS", at, [0, -87], [480, 54], 52, order: 31, colour: "#ffd54f", binding: nameof(niveltext4)).AtLargeText([700, 80], [0, lower - 95]),
            Count("rewardWalls", "Reward Walls", RunnerCount.Walls, "for ", " walls smashed", at, [0, -43], [480, 30], 26, 31, "#ffffff").AtLargeText([700, 42], [0, lower - 33]),
            // Over the panel, under the banner: the level's own best, beside the all-time record.
            Thing("newBest", "New Best", Backed(LabelComponent(LocalBests.NewBest, at, [0, -182], [480, 36], 28, "#ffd54f", 31)).AtLargeText([480, 44], [0, lower - 199])),
            RecordRow("record", nameof(niveltext6), at, 0, 31, withCaption: true, largeY: lower + 18),
            // The next button also reports the level achieved, through `envi` on itself.
            WithComponent(Button("nextButton", "Next Button", "NEXT", at, [0, 96], [300, 96], "#43a047", 48, order: 32,
                onClick: Ops(Op("levelText", nameof(Engine.Animation.Animator), nameof(Engine.Animation.Animator.Fire), "hide"),
                    Op("nextButton", nameof(envi), nameof(envi.LogAchieveLevelEvent), RunnerLevelAchieved),
                    Op(Player, nameof(velocidade), nameof(velocidade.next))), key: MainKeys),
                Component(nameof(envi), [])).AtLargeText(null, [0, lower + 105]),
            WatchReplay("resultReplay", at, 196, 32).AtLargeText(null, [0, lower + 199]));

        // All but opaque: a gate's number popping behind it must not show through its texts.
        var fail = Panel("failPanel", "Fail Panel", [0.5, 0.5], [0, 0], [900, 380], "#b71c1cf4", order: 30);
        fail["components"]!.AsArray().Add(Animator(ShowClip(RunnerTriggers.Play)));
        var giveUp = Op("sceneFlow", nameof(SceneLink), nameof(SceneLink.Go));
        giveUp[nameof(Engine.Scenes.BoundOperation.intArgument)] = SceneIndices.GameOver;
        yield return Hidden(fail).WithChildren(
            Label("failTitle", "Fail Title", "OUT OF SIZE!", [0.5, 0.5], [0, -140], [700, 84], 56, order: 31),
            Label("failTip", "Fail Tip", "Keep some size for the walls past the FINISH", [0.5, 0.5], [0, -80], [870, 32], 21, order: 31, colour: "#ffcdd2"),
            Count("failBest", "Fail Best", RunnerCount.Record, "YOUR RECORD: ", " walls", [0.5, 0.5], [0, -42], [600, 42], 28, 31, "#ffffff"),
            Button("retryButton", "Retry Button", "RETRY", [0.5, 0.5], [0, 45], [340, 96], "#ff7043", 48, order: 32,
                onClick: Ops(Op(Player, nameof(velocidade), nameof(velocidade.nextperdeu))), key: MainKeys),
            // Never the main key: giving up is a choice, not what Enter does.
            Button("giveUpButton", "Give Up Button", "GIVE UP", [0.5, 0.5], [0, 140], [250, 56], "#6d4c41", 28, order: 32,
                onClick: Ops(Op("fader", nameof(Engine.Animation.Animator), nameof(Engine.Animation.Animator.Fire), RunnerTriggers.Play), giveUp),
                key: GameKeys.GiveUp.Keys),
            WatchReplay("failReplay", [0.5, 0.5], 236, 32));
    }

    /// <summary>Under a result's panel: the run just ended, to watch again (the window plays it).</summary>
    static JsonObject WatchReplay(string id, double[] anchor, double y, int order) =>
        WithComponent(Button(id, "Watch Replay", "WATCH REPLAY", anchor, [0, y], [450, 50], "#7e57c2", 26, order: order,
            onClick: Ops(Op(id, nameof(ReplayOffer), nameof(ReplayOffer.Watch))), key: GameKeys.WatchReplay.Keys), Component(nameof(ReplayOffer), []));

    /// <summary>
    /// The walls smashed so far, under the HUD from the finish zone on, and the record as it is
    /// beaten: a player sees it happen during the smash.
    /// </summary>
    static JsonObject WallTally()
    {
        double[] at = [0.5, 0];
        return Hidden(Thing("wallTally", "Wall Tally", Component(nameof(FinishZoneShow), new() { [nameof(FinishZoneShow.runner)] = Player })))
            .WithChildren(
                Count("tallyWalls", "Tally Walls", RunnerCount.Walls, "WALLS ", "", at, [0, 140], [300, 56], 44, 11, "#ffffff", backed: true).AtLargeText([380, 68]),
                RecordRow("tallyRecord", nameof(niveltext7), at, 194, 11, withCaption: false, largeY: 206));
    }

    /// <summary>
    /// A record text of the runner, right-aligned to the middle with "walls" after it once a
    /// record is beaten, and (with a caption) "RECORD" before its hyphens while none is.
    /// </summary>
    static JsonObject RecordRow(string id, string binding, double[] anchor, double y, int order, bool withCaption, double? largeY = null)
    {
        const double edge = 90;
        var atLarge = largeY ?? y;
        var text = Label(id + "Text", id + " text", "-----------", anchor, [edge - 200, y], [400, 36], 34, order: order, binding: binding)
            .AtLargeText([400, 54], [edge - 200, atLarge]);
        text["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.align)] = "Right";
        var unit = Label(id + "Unit", id + " unit", "walls", anchor, [edge + 12 + 60, y + 2], [120, 40], 26, order: order, colour: "#c8e6c9")
            .AtLargeText([130, 44], [edge + 12 + 65, atLarge + 2]);
        unit["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.align)] = "Left";
        JsonObject? caption = null;
        if (withCaption)
        {
            // Right of the caption, the eleven hyphens: the text is right-aligned, so they start about 160 px left of the edge
            // (some 250 at the largest text size, where the caption moves out with them).
            caption = Label(id + "Caption", id + " caption", "RECORD", anchor, [edge - 192 - 70, y + 2], [140, 40], 26, order: order, colour: "#c8e6c9")
                .AtLargeText([200, 44], [edge - 355, atLarge + 2]);
            caption["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.align)] = "Right";
        }
        var fields = new JsonObject { [nameof(Game.Runner.Feedback.RecordRow.runner)] = Player };
        // Without a caption the row shows only once a record is beaten.
        fields[nameof(Game.Runner.Feedback.RecordRow.whenBeaten)] = withCaption ? id + "Unit" : id;
        if (withCaption) fields[nameof(Game.Runner.Feedback.RecordRow.whenNone)] = id + "Caption";
        var row = Thing(id, id + " row", Component(nameof(Game.Runner.Feedback.RecordRow), fields));
        return withCaption ? row.WithChildren(text, unit, caption!) : row.WithChildren(text.WithChildren(unit));
    }

    /// <summary>A count of the runner between two fixed pieces of text.</summary>
    static JsonObject Count(string id, string name, RunnerCount shows, string before, string after, double[] anchor, double[] offset, double[] size,
        double fontSize, int order, string colour, bool backed = false)
    {
        var label = LabelComponent(before + "0" + after, anchor, offset, size, fontSize, colour, order);
        return Thing(id, name, backed ? Backed(label) : label, Component(nameof(RunnerCountText), new()
        {
            [nameof(RunnerCountText._object)] = Player, [nameof(RunnerCountText.shows)] = shows.ToString(),
            [nameof(RunnerCountText.before)] = before, [nameof(RunnerCountText.after)] = after,
        }));
    }

    /// <summary>The payout's coins flying from the reward text to the coins text.</summary>
    static JsonObject CoinFlight() =>
        Thing("coinFlight", "Coin Flight", Component(nameof(Game.Runner.Feedback.CoinFlight), new()
        {
            [nameof(Game.Runner.Feedback.CoinFlight.runner)] = Player,
            [nameof(Game.Runner.Feedback.CoinFlight.from)] = "rewardText",
            [nameof(Game.Runner.Feedback.CoinFlight.to)] = "coinsText",
            [nameof(Game.Runner.Feedback.CoinFlight.delay)] = ResultDelay + 0.3,
        }));

    /// <summary>The fade to black before the scene loads again; it takes no presses.</summary>
    static JsonObject Fader() =>
        Thing("fader", "Fader",
            PanelComponent([0.5, 0.5], null, [4000, 4000], "#00000000", 100, hitTarget: false),
            Animator(Clip(RunnerTriggers.Play, Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#000000ff", [nameof(AnimationStep.duration)] = 0.9 }))));

    // ---- Pieces of this scene

    /// <summary>Tags and places an object made by <see cref="SceneParts.Thing"/>, keeping its components last.</summary>
    static JsonObject Placed(JsonObject o, string tag, JsonArray position, JsonArray? rotation = null, JsonArray? scale = null)
    {
        o.Remove("components", out var components);
        o["tag"] = tag;
        o["position"] = position;
        if (rotation != null) o["rotation"] = rotation;
        if (scale != null) o["scale"] = scale;
        o["components"] = components;
        return o;
    }

    /// <summary>The level text the next button's `envi` reports: the runner's levels have no fixed names.</summary>
    const string RunnerLevelAchieved = "runner";

    static JsonObject WithComponent(JsonObject o, JsonObject component)
    {
        o["components"]!.AsArray().Add(component);
        return o;
    }

    static JsonObject Hidden(JsonObject o)
    {
        o.Remove("components", out var components);
        o["visible"] = false;
        o["components"] = components;
        return o;
    }

    static JsonObject Look(string shape, string colour, string? text = null, double textSize = 0)
    {
        var look = new JsonObject { ["shape"] = shape, ["colour"] = colour };
        if (text == null) return look;
        look["text"] = text;
        look["textSize"] = textSize;
        return look;
    }

    /// <summary>Shown with a small overshoot <paramref name="delay"/> seconds after its trigger.</summary>
    static JsonObject DelayedShowClip(string trigger, double delay) =>
        Clip(trigger,
            Step("Show", new() { [nameof(AnimationStep.at)] = delay }),
            Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(0.6, 0.6, 1), [nameof(AnimationStep.duration)] = 0, [nameof(AnimationStep.at)] = delay }),
            Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(1, 1, 1), [nameof(AnimationStep.duration)] = 0.35, [nameof(AnimationStep.ease)] = "OutBack", [nameof(AnimationStep.at)] = delay }));

    /// <summary>Shown with a small overshoot, then <paramref name="then"/>.</summary>
    static JsonObject ShowClip(string trigger, params JsonObject[] then) =>
        Clip(trigger, [
            Step("Show"),
            Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(0.6, 0.6, 1), [nameof(AnimationStep.duration)] = 0 }),
            Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(1, 1, 1), [nameof(AnimationStep.duration)] = 0.35, [nameof(AnimationStep.ease)] = "OutBack" }),
            .. then,
        ]);

    /// <summary>A text label on the HUD strip's dark, for texts over a busy picture.</summary>
    static JsonObject Backed(JsonObject label)
    {
        label["fields"]![nameof(Engine.Ui.TextLabel.background)] = "#0d1b2acc";
        return label;
    }

    static JsonObject Panel(string id, string name, double[] anchor, double[] offset, double[] size, string colour, int order = 10) =>
        Thing(id, name, PanelComponent(anchor, offset, size, colour, order));

    /// <summary>A text; with <paramref name="binding"/>, a HUD text component that reads the runner.</summary>
    static JsonObject Label(string id, string name, string text, double[] anchor, double[] offset, double[] size, double fontSize,
        int order = 11, string colour = "#ffffff", string? binding = null)
    {
        var label = Thing(id, name, LabelComponent(text, anchor, offset, size, fontSize, colour, order));
        if (binding != null) label["components"]!.AsArray().Add(Component(binding, new() { [nameof(HudText<velocidade>._object)] = Player }));
        return label;
    }

    static JsonObject Button(string id, string name, string text, double[] anchor, double[] offset, double[] size, string colour,
        double fontSize, int order = 12, JsonArray? onClick = null, JsonArray? onPress = null, JsonArray? onRelease = null, string[]? key = null)
    {
        var fields = new JsonObject
        {
            [nameof(Engine.Ui.Button.label)] = text, [nameof(Engine.Ui.Button.anchor)] = Vec(anchor), [nameof(Engine.Ui.Button.offset)] = Vec(offset), [nameof(Engine.Ui.Button.size)] = Vec(size), [nameof(Engine.Ui.Button.colour)] = colour,
            [nameof(Engine.Ui.Button.fontSize)] = fontSize, [nameof(Engine.Ui.Button.order)] = order,
        };
        if (onClick != null) fields[nameof(Engine.Ui.Button.onClick)] = onClick;
        if (onPress != null) fields[nameof(Engine.Ui.Button.onPress)] = onPress;
        if (onRelease != null) fields[nameof(Engine.Ui.Button.onRelease)] = onRelease;
        if (key != null) fields[nameof(Engine.Ui.Button.key)] = new JsonArray([.. key.Select(k => JsonValue.Create(k))]);
        return Thing(id, name, Component(nameof(Engine.Ui.Button), fields));
    }
}
