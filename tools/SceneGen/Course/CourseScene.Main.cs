using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Game.Course;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using static Gatebreaker.SceneGen.Course.CourseLayout;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

public sealed partial class CourseScene
{
    /// <summary>Where the main course begins and ends along x.</summary>
    public const double CourseStartX = -48, CourseEndX = 1617;

    /// <summary>
    /// The checkpoints along the main course: their tags and where their flags stand along x.
    /// Close together at first (one jump to the first, one new hazard to each of the next), so a
    /// fall while learning costs seconds; further apart once every hazard has been met.
    /// </summary>
    public static readonly (string Tag, double X)[] Checkpoints =
    [
        (ProgressTags.CheckPoint1, 0), (ProgressTags.CheckPoint2, 27), (ProgressTags.CheckPoint3, 52),
        (ProgressTags.CheckPoint4, 100), (ProgressTags.CheckPoint5, 210), (ProgressTags.CheckPoint6, 430),
        (ProgressTags.CheckPoint7, 700), (ProgressTags.CheckPoint8, 980), (ProgressTags.CheckPoint9, 1290),
        (ProgressTags.FinalCheckpoint, 1612),
    ];

    /// <summary>Where the hazards start to get harder, and where they are hardest.</summary>
    const double EasyUntilX = 100, HardestFromX = 1300;

    const double PadHalf = 4;

    [CourseSection(10)]
    void MainCourse(CourseLayout course)
    {
        var lane = MainLane;
        // The start: the first world's spawn (and `loadsaves`' fixed start) stands on it.
        var x = course.Run(lane, CourseStartX, RunnerWorlds.SpawnX + 8 - CourseStartX, "#ffffff");
        course.Add(Node("courseStart", "Course Start", RunnerWorlds.Get(1).Spawn));
        Sign(course, "START", new Vector3((float)(RunnerWorlds.SpawnX + 3), (float)lane.Top, 2.8f));
        course.Pillar(CourseStartX + 6, lane.CentreZ, lane.Top);
        // Behind the start (a few steps back with Down): straight to the course levels, without running the course first.
        Portal(course, "Levels Portal", new Vector3((float)(CourseStartX + 5), (float)lane.Top, (float)lane.CentreZ), "levelsStart", "LEVELS", "startLevelsPortal");
        // Beside the lane on the right, clear of it (a sign stands 3.1 towards +z of where it is put), and
        // far enough ahead to be seen from the start clear of the buttons down the right of the screen.
        Sign(course, "LEVELS: BACK UP", new Vector3((float)(RunnerWorlds.SpawnX + 8), (float)lane.Top, (float)(lane.CentreZ - lane.Width / 2 - 6.4)), "#7048e8", "startLevelsHint");

        var piece = 0;
        for (var k = 0; k < Checkpoints.Length; k++)
        {
            var (tag, flagX) = Checkpoints[k];
            var padFrom = flagX - PadHalf;
            // Obstacles while there is room for one more and its run-out before the pad.
            while (true)
            {
                var (length, build) = Piece(course, piece, x);
                if (x + length + 3 > padFrom) break;
                x = build(x);
                x = course.Run(lane, x, 3);
                piece++;
            }
            if (padFrom > x) x = course.Run(lane, x, padFrom - x);
            x = course.Run(lane, x, 2 * PadHalf, "#ffffff");
            course.Pillar(flagX, lane.CentreZ, lane.Top);
            Flag(course, tag, new Vector3((float)flagX, (float)lane.Top, (float)lane.CentreZ), lane.Width);
        }

        // Past the final flag: the way into the course levels.
        x = course.Run(lane, x, 6, "#ffffff");
        Portal(course, "Levels Portal", new Vector3((float)(x - 3), (float)lane.Top, (float)lane.CentreZ), "levelsStart", "LEVELS");
    }

    /// <summary>
    /// The obstacle pieces in turn: first each hazard on its own, the gentlest first, then
    /// single hazards and pairs of them by turns, a little harder further along. The length each
    /// takes, and what builds it from a given x.
    /// </summary>
    static (double Length, Func<double, double> Build) Piece(CourseLayout course, int n, double atX)
    {
        var lane = MainLane;
        var hard = Math.Clamp((atX - EasyUntilX) / (HardestFromX - EasyUntilX), 0, 1);
        // The very first jump: a narrow gap, seen coming from well before it.
        if (n == 0) return (12.8, x => course.Gap(lane, x, 1.8, 6, 5));
        if (n >= Singles && (n - Singles) % 2 == 1) return Pair(course, (n - Singles) / 2, hard);
        return ((n < Singles ? n : (n - Singles) / 2) % Singles) switch
        {
            0 => (12.5 + 1.5 * hard, x => course.Gap(lane, x, 2.5 + 1.5 * hard)),
            1 => (3 * 3.6 + 1.6, x => course.Stones(lane, x, 3)),
            2 => (14, x => course.Pushers(lane, x, 14, 1 + (int)(2 * hard), 3.2 - 1.2 * hard)),
            3 => (12, x => course.Beam(lane, x, 12, 1.2 - 0.4 * hard)),
            4 => (10, x => course.Ferry(lane, x, 10, 5 - hard)),
            5 => (12, x => course.Sweeper(lane, x, 12, 80 + 60 * hard)),
            6 => (9.4, x => course.Disc(lane, x, 7, 30 + 35 * hard)),
            7 => (8, x => course.Drift(lane, x, 8, 2.2, 4.8 - 1.2 * hard)),
            8 => (23, x => Hill(course, x)),
            9 => (18, x => course.Gap(lane, course.Gap(lane, x, 2.8, 4, 4), 3 + hard, 0, 4)),
            10 => (19.4, x => LiftHill(course, x)),
            _ => (4 * 3.6 + 1.6, x => course.Stones(lane, x, 4)),
        };
    }

    /// <summary>How many single hazards the course teaches before it pairs them.</summary>
    const int Singles = 12;

    /// <summary>Two hazards met together, once each has been met alone.</summary>
    static (double Length, Func<double, double> Build) Pair(CourseLayout course, int n, double hard)
    {
        var lane = MainLane;
        return (n % 5) switch
        {
            // A pusher sweeping across a beam.
            0 => (14, x =>
            {
                var end = course.Beam(lane, x, 14, 1.3 - 0.3 * hard);
                var o = Node(course.Id("pusher"), "Pusher", new Vector3((float)(x + 7), (float)(lane.Top + 0.7), (float)(lane.CentreZ - 2.4)),
                    new Vector3(1.2f, 1.2f, 1.2f), Look("Cube", "#ef476f"));
                course.Add(With(o, TriggerBox(), Mover(new Vector3(0, 0, 4.8f), 2.8 - 0.6 * hard), Bumper()));
                return end;
            }),
            // A gap, then a moving floor.
            1 => (19, x => course.Drift(lane, course.Gap(lane, x, 2.6 + hard, 4, 3), 8, 2.2, 4.6 - hard)),
            // Stones, then a sweeper to jump.
            2 => (4 * 3.6 + 1.6 + 3 + 12, x => course.Sweeper(lane, course.Run(lane, course.Stones(lane, x, 4), 3), 12, 90 + 50 * hard)),
            // A beam, then a gap.
            3 => (10 + 3 + 5, x => course.Gap(lane, course.Beam(lane, x, 10, 1.1 - 0.3 * hard), 2.8 + hard, 0, 5)),
            // A spinning disc, then pushers.
            _ => (9.4 + 14, x => course.Pushers(lane, course.Disc(lane, x, 7, 35 + 30 * hard), 14, 1 + (int)(2 * hard), 3 - hard)),
        };
    }

    /// <summary>Up four steps, across the top, and a drop back down.</summary>
    static double Hill(CourseLayout course, double x)
    {
        var lane = MainLane;
        x = course.Steps(ref lane, x, 1.6);
        x = course.Run(lane, x, 6);
        x = course.Drop(ref lane, x, 1.6);
        return course.Run(lane, x, 9.4);
    }

    /// <summary>A lift up to a higher run, and a drop back down.</summary>
    static double LiftHill(CourseLayout course, double x)
    {
        var lane = MainLane;
        x = course.Lift(lane, x, 2.4);
        var upper = lane with { Top = lane.Top + 2.4 };
        x = course.Run(upper, x, 6);
        x = course.Drop(ref upper, x, 2.4);
        return course.Run(upper, x, 10);
    }

    /// <summary>A checkpoint arch across the lane; the whole arch is the flag, taken away when reached.</summary>
    static void Flag(CourseLayout course, string tag, Vector3 at, double width)
    {
        var id = tag == ProgressTags.FinalCheckpoint ? "flagFinal" : "flag" + tag[^1];
        var text = tag == ProgressTags.FinalCheckpoint ? "FINISH" : "CHECKPOINT " + tag[^1];
        var half = (float)(width / 2 + 0.25);
        var flag = Node(id, tag == ProgressTags.FinalCheckpoint ? "Final Flag" : "Checkpoint " + tag[^1], at);
        flag["tag"] = tag;
        With(flag, TriggerBox(1.2, 3.2, width + 0.5).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 1.6, 0)));
        var colour = tag == ProgressTags.FinalCheckpoint ? "#ffd43b" : "#51cf66";
        flag["children"] = new JsonArray(
            Node(id + "PostL", "Post", new Vector3(0, 1.5f, half), new Vector3(0.25f, 3, 0.25f), Look("Cylinder", "#f8f9fa")),
            Node(id + "PostR", "Post", new Vector3(0, 1.5f, -half), new Vector3(0.25f, 3, 0.25f), Look("Cylinder", "#f8f9fa")),
            Node(id + "Banner", "Banner", new Vector3(0, 3.1f, 0), new Vector3(0.2f, 0.8f, 2 * half + 0.3f),
                Look("Cube", colour, text, 0.5, "#ffffff")),
            Node(id + "Line", "Line", new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, 2 * half), Look("Cube", colour)));
        course.Add(flag);
        course.Flags.Add(new CheckpointFlag(tag, id, at));
    }

    /// <summary>A glowing pad that sends the player to the object <paramref name="destination"/>.</summary>
    static void Portal(CourseLayout course, string name, Vector3 at, string destination, string text, string? id = null, Vector3? signAt = null)
    {
        var signId = id == null ? null : id + "Sign";
        id ??= course.Id("portal");
        var pad = Node(id, name, at + new Vector3(0, 0.05f, 0), new Vector3(2.6f, 0.1f, 2.6f), Look("Cylinder", "#66d9e8"));
        With(pad, TriggerBox(0.8, 20, 0.8), Component(nameof(CoursePortal), new() { [nameof(CoursePortal.destination)] = destination }),
            Animator(Clip("glow")).Also(a => a["fields"]![nameof(Engine.Animation.Animator.startTrigger)] = "glow"));
        var glow = (JsonObject)pad["components"]![2]!["fields"]![nameof(Engine.Animation.Animator.clips)]![0]!;
        glow[nameof(AnimationClip.loop)] = true;
        glow[nameof(AnimationClip.steps)] = new JsonArray(
            Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#e3fafc", [nameof(AnimationStep.duration)] = 0.8 }),
            Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#66d9e8", [nameof(AnimationStep.at)] = 0.8, [nameof(AnimationStep.duration)] = 0.8 }));
        course.Add(pad);
        Sign(course, text, signAt ?? at + new Vector3(1.8f, 0, 0), id: signId);
    }

    /// <summary>
    /// A standing board with a word on it, turned to the player coming along the way (+x), or
    /// with <paramref name="alongZ"/> to one walking along z (the level walkway).
    /// </summary>
    static void Sign(CourseLayout course, string text, Vector3 at, string colour = "#1971c2", string? id = null, bool alongZ = false)
    {
        // One read from the walkway stands high, over the camera that follows the player past it into a lane.
        var high = alongZ ? 2.4f : 0;
        course.Add(Node(id ?? course.Id("sign"), "Sign " + text, at + new Vector3(0, 2.6f + high, 3.1f), new Vector3(0.15f, 1, 2.6f),
            Look("Cube", colour, text, 0.45, "#ffffff"), rotation: alongZ ? new Vector3(0, 90, 0) : null));
        course.Add(Node(id == null ? course.Id("signPost") : id + "Post", "Sign Post", at + new Vector3(0, 1.1f + high / 2, 3.1f), new Vector3(0.15f, 2.2f + high, 0.15f),
            Look("Cylinder", "#868e96")));
    }

    /// <summary>From a world's spawn to its pad on to the course, straight ahead.</summary>
    public const float HubToCourse = 4.5f;

    [CourseSection(20)]
    void WorldSpawns(CourseLayout course)
    {
        // The runner stores its world's spawn at every start, so each is a safe place to stand;
        // the four away from the course carry a portal to its start.
        for (var n = 2; n <= RunnerWorlds.Count; n++)
        {
            var spawn = RunnerWorlds.Get(n).Spawn;
            var island = new Lane(spawn.Z, 10, spawn.Y);
            course.Run(island, spawn.X - 5, 14, "#ffffff");
            course.Pillar(spawn.X + 2, spawn.Z, spawn.Y);
            // Where a fall puts back a player who came from the runner: the way on to the course
            // is the pad a few steps straight ahead, and its sign says where it goes.
            Sign(course, "WORLD " + n, new Vector3(spawn.X + 1, spawn.Y, spawn.Z));
            var pad = new Vector3(spawn.X + HubToCourse, spawn.Y, spawn.Z);
            // Its sign right behind it, over the way (a sign stands 3.1 towards +z of where it is put).
            Portal(course, "Course Portal", pad, "courseStart", "TO THE COURSE", signAt: pad + new Vector3(2.2f, 0, -3.1f));
            // Off to the side of the way to the course portal: the course levels.
            var levels = new Vector3(spawn.X + 2, spawn.Y, spawn.Z - 3.2f);
            // Its sign at the island's edge beside it (a sign stands 3.1 towards +z of where it is put).
            Portal(course, "Levels Portal", levels, "levelsStart", "LEVELS", $"world{n}LevelsPortal", levels + new Vector3(0, 0, -4.9f));
        }
    }

    static void Tree(CourseLayout course, Vector3 at, double size, bool dark)
    {
        course.Add(Node(course.Id("trunk"), "Tree Trunk", at + new Vector3(0, (float)size * 0.5f, 0),
            new Vector3((float)size * 0.18f, (float)size, (float)size * 0.18f), Look("Cylinder", "#8d6e63")));
        course.Add(Node(course.Id("leaves"), "Tree Leaves", at + new Vector3(0, (float)size * 1.2f, 0),
            new Vector3((float)size, (float)size * 0.9f, (float)size), Look("Sphere", dark ? "#2f9e44" : "#40c057")));
    }

    /// <summary>Trees on the world starts and on the floor beside the course levels, which lie away from the main course's.</summary>
    [CourseSection(31)]
    void FarScenery(CourseLayout course)
    {
        var random = new Random(11);
        // On the islands themselves (the floor is out of sight below them): small trees at the far corners.
        for (var n = 2; n <= RunnerWorlds.Count; n++)
        {
            var spawn = RunnerWorlds.Get(n).Spawn;
            foreach (var side in new[] { -1, 1 })
                Tree(course, spawn + new Vector3(8, 0, side * 4.2f), 1.6 + random.NextDouble() * 0.6, random.Next(3) == 0);
        }
        var north = CourseLevels.Start(1).Z;
        var south = CourseLevels.Start(CourseLevels.Count + 1).Z;
        for (var z = north; z > south; z -= 14)
            foreach (var x in new[] { HubFromX - 14, -75.0 })
                Tree(course, new Vector3((float)(x + random.NextDouble() * 8 - 4), (float)FloorY, (float)(z - random.NextDouble() * 8)),
                    7 + random.NextDouble() * 6, random.Next(3) == 0);
    }

    [CourseSection(30)]
    void Scenery(CourseLayout course)
    {
        course.Add(Node("floor", "Floor", new Vector3(780, (float)FloorY - 0.5f, -200), new Vector3(2400, 1, 1500),
            Look("Cube", "#8ce99a")));
        var random = new Random(7);
        for (var x = CourseStartX - 140; x < CourseEndX + 40; x += 16)
            foreach (var side in new[] { 1, -1 })
            {
                var z = 2.8 + side * (16 + random.NextDouble() * 30);
                var size = 4 + random.NextDouble() * 5;
                var at = new Vector3((float)(x + random.NextDouble() * 8), (float)FloorY, (float)z);
                Tree(course, at, size, random.Next(3) == 0);
            }
        for (var x = CourseStartX - 100; x < CourseEndX + 60; x += 38)
        {
            var at = new Vector3((float)(x + random.NextDouble() * 20), (float)(24 + random.NextDouble() * 18),
                (float)(2.8 + (random.Next(2) == 0 ? 1 : -1) * (20 + random.NextDouble() * 40)));
            var size = (float)(5 + random.NextDouble() * 6);
            course.Add(Node(course.Id("cloud"), "Cloud", at, new Vector3(size * 1.8f, size * 0.5f, size), Look("Sphere", "#ffffff")));
            course.Add(Node(course.Id("cloud"), "Cloud", at + new Vector3(size * 0.6f, size * 0.15f, 0.5f),
                new Vector3(size, size * 0.55f, size * 0.8f), Look("Sphere", "#f8f9fa")));
        }
    }
}
