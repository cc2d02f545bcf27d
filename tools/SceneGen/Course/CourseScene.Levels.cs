using Gatebreaker.Game.Looks;
using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Runner;
using static Gatebreaker.SceneGen.Course.CourseLayout;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

/// <summary>
/// The park of course levels: a walkway along z through every level start (the runner's course
/// results store them), with each level's lane leading off it towards +x: a short run with a
/// hazard of its own, a goal at the end and a fail zone under it. The goal and the fail zone each
/// bring in a result object carrying the runner component with the level's `level` and a
/// `libras` of success or of failure; its course results store the respawn point, show the
/// banner, report the result and load the runner five seconds later.
/// </summary>
public sealed partial class CourseScene
{
    const double HubFromX = -131.5, HubToX = -123, LaneWidth = 4.2;
    /// <summary>Under the closest two level starts (16.26 apart) the fail zones do not overlap.</summary>
    const double FailZoneWidth = 16;
    /// <summary>The `libras` of a failed level: no level's success code.</summary>
    const int FailureCode = 0;
    const string SuccessSound = "levelFanfare", FailureSound = "levelFailSound";

    [CourseSection(15)]
    void LevelPark(CourseLayout course)
    {
        var top = CourseLevels.StartY;
        double north = CourseLevels.Start(1).Z + 5;
        double south = CourseLevels.Start(CourseLevels.Count + 1).Z - 5;
        var hub = new Lane((north + south) / 2, north - south, top);
        course.Block("Level Walkway", HubFromX, HubToX, top, hub.CentreZ, hub.Width, "#f1f3f5");
        for (var z = south + 6; z < north; z += 24) course.Pillar((HubFromX + HubToX) / 2, z, top);
        // Rails keep the player on the walkway: along its back, across both ends, and between the lanes.
        Rail(course, HubFromX - 0.2, HubFromX + 0.2, hub.CentreZ, hub.Width);
        Rail(course, HubFromX, HubToX, north + 0.2, 0.4);
        Rail(course, HubFromX, HubToX, south - 0.2, 0.4);
        course.Add(Node("levelsStart", "Levels Start", CourseLevels.Start(1)));
        Portal(course, "Course Portal", new Vector3((float)(HubFromX + 2.2), (float)top, (float)(north - 2.2)), "courseStart", "COURSE");

        course.Add(With(Node(SuccessSound, "Level Fanfare", Vector3.Zero), Component(nameof(Engine.Audio.AudioSource), new() { [nameof(Engine.Audio.AudioSource.clip)] = "fanfare", [nameof(Engine.Audio.AudioSource.volume)] = 0.8 })));
        course.Add(With(Node(FailureSound, "Level Fail Sound", Vector3.Zero), Component(nameof(Engine.Audio.AudioSource), new() { [nameof(Engine.Audio.AudioSource.clip)] = "fail", [nameof(Engine.Audio.AudioSource.volume)] = 0.8 })));

        double previousEdge = north;
        for (var n = 1; n <= CourseLevels.Count; n++)
        {
            var start = CourseLevels.Start(n);
            Rail(course, HubToX - 0.4, HubToX, (previousEdge + start.Z + LaneWidth / 2) / 2, previousEdge - (start.Z + LaneWidth / 2));
            previousEdge = start.Z - LaneWidth / 2;
            Level(course, n, start);
        }
        Rail(course, HubToX - 0.4, HubToX, (previousEdge + south) / 2, previousEdge - south);

        // Where level 19's success leads: the end of the walkway, a place to stand and be proud.
        var last = CourseLevels.Start(CourseLevels.Count + 1);
        course.Add(Node("trophyBase", "Trophy Base", last + new Vector3(-2.5f, 0.5f, 0), new Vector3(1.2f, 1, 1.2f), Look("Cube", "#ffd43b")));
        course.Add(Node("trophy", "Trophy", last + new Vector3(-2.5f, 1.5f, 0), new Vector3(0.9f, 1.1f, 0.9f), Look("Sphere", "#fab005")));
        Sign(course, "ALL LEVELS", last + new Vector3(1, 0, -5.5f), "#f08c00", alongZ: true);
        LevelBests(course);
    }

    const string BestsId = "courseBests";

    /// <summary>The level times: the HUD line on the walkway, and the complete banner's "NEW BEST".</summary>
    static void LevelBests(CourseLayout course)
    {
        var line = Thing("courseBestLine", "Course Best Line", LabelComponent("", [0.5, 0], [0, 150], [600, 34], 26, "#fff3bf", 6));
        line["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.background)] = "#1b263bcc";
        course.Add(With(Node(BestsId, "Course Bests", Vector3.Zero),
            Component(nameof(CourseBests), new()
            {
                [nameof(CourseBests.player)] = PlayerId, [nameof(CourseBests.walkwayFromX)] = HubFromX, [nameof(CourseBests.entranceX)] = HubToX,
                [nameof(CourseBests.parkToX)] = course.Levels.Max(l => l.GoalX) + 4,
                [nameof(CourseBests.laneWidth)] = LaneWidth, [nameof(CourseBests.line)] = "courseBestLine",
                [nameof(CourseBests.newBest)] = "levelCompleteBannerBest",
            })));
        course.Add(line);
    }

    static void Rail(CourseLayout course, double fromX, double toX, double centreZ, double width)
    {
        if (width <= 0) return;
        course.Block("Rail", fromX, toX, CourseLevels.StartY + 0.9, centreZ, width, "#ced4da", 0.9);
    }

    /// <summary>One level's hazard, by number: each level has its own.</summary>
    static double Hazard(CourseLayout course, int n, Lane l, double x) => n switch
    {
        1 => course.Gap(l, x, 2.2, 3, 4),
        2 => course.Gap(l, course.Gap(l, x, 2.6, 3, 3), 3, 0, 4),
        3 => course.Run(l, course.Stones(l, x, 4), 3),
        4 => course.Run(l, course.Beam(l, x + 0, 12, 0.9), 3),
        5 => course.Run(l, course.Drift(l, x, 8, 2), 3),
        6 => course.Pushers(l, x, 12, 1, 2.6),
        7 => course.Run(l, course.Ferry(l, x, 10, 4.5), 3),
        8 => course.Sweeper(l, x, 11, 100),
        9 => course.Run(l, course.Disc(l, x, 7, 40), 3),
        10 => course.Pushers(l, x, 14, 2, 2.4),
        11 => course.Run(l, course.Beam(l, course.Beam(l, course.Beam(l, x, 5, 0.9, 1.1), 5, 0.9, -1.1), 5, 0.9, 1.1), 3),
        12 => HighStep(course, l, x),
        13 => course.Run(l, course.Drift(l, course.Gap(l, x, 2.8, 3, 3), 8, 2, 3.8), 3),
        14 => course.Pushers(l, x, 16, 3, 2.2),
        15 => PushedBeam(course, l, x),
        16 => course.Run(l, course.Disc(l, course.Disc(l, x, 6, 50), 6, -55), 3),
        17 => course.Sweeper(l, course.Sweeper(l, x, 10, 110), 10, -130),
        // A landing after the stones: the moving floor is boarded from the level, never jumped at.
        18 => course.Run(l, course.Drift(l, course.Run(l, course.Stones(l, x, 3), 2), 7, 2, 4), 3),
        _ => course.Run(l, course.Gap(l, course.Sweeper(l, course.Beam(l, x, 8, 0.9), 10, 140), 3.2, 0, 3), 0),
    };

    static double HighStep(CourseLayout course, Lane l, double x)
    {
        x = course.Steps(ref l, x, 1.6);
        return course.Gap(l, x, 3, 2, 4);
    }

    static double PushedBeam(CourseLayout course, Lane l, double x)
    {
        var end = course.Beam(l, x, 14, 1.2);
        var o = Node(course.Id("pusher"), "Pusher", new Vector3((float)(x + 7), (float)(l.Top + 0.7), (float)(l.CentreZ - 2.2)),
            new Vector3(1.2f, 1.2f, 1.2f), Look("Cube", "#ef476f"));
        course.Add(With(o, TriggerBox(), Mover(new Vector3(0, 0, 4.4f), 2.2), Bumper(), LooksPart.PaletteLook(MarkedKind.Hazard)));
        return course.Run(l, end, 3);
    }

    void Level(CourseLayout course, int n, Vector3 start)
    {
        var lane = new Lane(start.Z, LaneWidth, start.Y);
        var entrance = HubToX;
        var x = course.Run(lane, entrance, 3);
        // Read from the walkway; well to the side of the lane, so the camera following the player in passes it by.
        Sign(course, "LEVEL " + n, new Vector3((float)(entrance + 1), (float)lane.Top, (float)(lane.CentreZ - 6.6)), "#7048e8", alongZ: true);
        x = Hazard(course, n, lane, x);
        var goalFrom = x;
        x = course.Run(lane, x, 6, "#ffe066");
        var goalX = goalFrom + 3;

        var group = Node($"level{n}", $"Level {n}", new Vector3((float)goalX, (float)lane.Top, (float)lane.CentreZ));
        var goal = With(Node($"level{n}Goal", "Goal", Vector3.Zero),
            TriggerBox(1.2, 3, lane.Width + 0.5).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 1.5, 0)),
            Component(nameof(CourseLevelOutcome), new()
            {
                [nameof(CourseLevelOutcome.result)] = $"level{n}Complete", [nameof(CourseLevelOutcome.sound)] = SuccessSound,
                [nameof(CourseLevelOutcome.bests)] = BestsId, [nameof(CourseLevelOutcome.level)] = n,
            }));
        goal["children"] = new JsonArray(
            Node($"level{n}GoalPostL", "Goal Post", new Vector3(0, 1.4f, (float)(lane.Width / 2 + 0.2)), new Vector3(0.3f, 2.8f, 0.3f), Look("Cylinder", "#fab005")),
            Node($"level{n}GoalPostR", "Goal Post", new Vector3(0, 1.4f, -(float)(lane.Width / 2 + 0.2)), new Vector3(0.3f, 2.8f, 0.3f), Look("Cylinder", "#fab005")),
            Node($"level{n}GoalTop", "Goal Banner", new Vector3(0, 3, 0), new Vector3(0.2f, 0.7f, (float)lane.Width + 1),
                Look("Cube", "#fab005", "GOAL", 0.5, "#ffffff")));
        // Under the whole lane, well above the fall height: falling off is failing the level. It
        // reaches as far to the sides as a steered fall carries the player, short of the next lane.
        var length = x - entrance;
        var fail = With(Node($"level{n}Fail", "Fail Zone", new Vector3((float)(entrance + length / 2 - goalX), -7, 0)),
            TriggerBox(length + 6, 8, FailZoneWidth),
            Component(nameof(CourseLevelOutcome), new() { [nameof(CourseLevelOutcome.result)] = $"level{n}Failed", [nameof(CourseLevelOutcome.sound)] = FailureSound }));
        group["children"] = new JsonArray(goal, fail);
        course.Add(group);
        course.Pillar(goalX, lane.CentreZ, lane.Top);

        course.Add(Result($"level{n}Complete", $"Level {n} Complete", n, CourseLevels.SuccessCode(n)));
        course.Add(Result($"level{n}Failed", $"Level {n} Failed", n, FailureCode));
        course.Levels.Add(new CourseLevelLane(n, lane, start, entrance, goalX));
    }

    /// <summary>
    /// An inactive runner component set up for the course results only: every reference its
    /// frame step can reach is set, and its speed of 3 keeps the slow-runner failure away.
    /// </summary>
    static JsonObject Result(string id, string name, int level, int libras)
    {
        var o = Node(id, name, Vector3.Zero);
        o["active"] = false;
        With(o, Component(nameof(velocidade), new()
        {
            [nameof(velocidade.level)] = level, [nameof(velocidade.libras)] = libras, [nameof(velocidade.Speed)] = 3,
            [nameof(velocidade.missil)] = id + "Body",
            [nameof(velocidade.levelcomplete)] = "levelCompleteBanner", [nameof(velocidade.levelfailed)] = "levelFailedBanner",
            [nameof(velocidade.confete)] = "confetti",
            [nameof(velocidade.botcpm)] = ResultSink, [nameof(velocidade.perdeu)] = ResultSink,
            [nameof(velocidade.finaliza)] = ResultSink, [nameof(velocidade.dados)] = ResultSink,
            [nameof(velocidade.fader)] = ResultSink, [nameof(velocidade.btt)] = ResultSink,
            [nameof(velocidade.mais)] = ResultSink, [nameof(velocidade.menos)] = ResultSink,
            [nameof(velocidade.martelo)] = ResultSink, [nameof(velocidade.batida)] = ResultSink,
        }));
        o["children"] = new JsonArray(Node(id + "Body", "Result Body", Vector3.Zero));
        return o;
    }

    const string ResultSink = "resultSink";
}
