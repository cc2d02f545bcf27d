using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Game.Props;
using Gatebreaker.Game.Runner;
using static Gatebreaker.SceneGen.Course.CourseLayout;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

/// <summary>
/// The props along the course: the progress bar and its markers, the checkpoint, goal and end
/// markers, the level texts and arrows at the course levels, a glass that walks off, hammers,
/// a shooter and its stickmen, pointer-aimed cannons, a crate to drag, joystick-aimed figures,
/// a follower, spinners, coins with a "+1", breakables that leave debris, balloons, rockets that
/// are placed at the start, a swipe pad and a blimp. Side pieces stand on their own stands, off
/// the lane far enough that nothing on them is footing for the way ahead.
/// </summary>
public sealed partial class CourseScene
{
    /// <summary>Where the way starts and ends for the progress bar: the first world's spawn to the final flag.</summary>
    static double WayFrom => RunnerWorlds.SpawnX;

    static double WayTo => Checkpoints[^1].X;

    const string PropColour = "#ffd8a8";

    [CourseSection(300)]
    void Props(CourseLayout course)
    {
        standsEnd = double.NegativeInfinity;
        BarMarks(course);
        FlagMarkers(course);
        LevelMarkers(course);
        Tutorial(course);
        DragCrate(course);
        JoystickFigures(course);
        Follower(course);
        SpinnerGardens(course);
        Glass(course);
        Hammers(course);
        Shooter(course);
        Cannons(course);
        PlusCoins(course);
        Breakables(course);
        Balloons(course);
        MovingSign(course);
        Rockets(course);
        SwipePad(course);
        SceneNumber(course);
        Blimp(course);
    }

    // ---- pieces

    static Vector3 P(double x, double y, double z) => new((float)x, (float)y, (float)z);

    /// <summary>A trigger volume across the main lane at x, tall enough to catch a jump.</summary>
    static JsonObject LaneGate(CourseLayout course, string id, string name, double x, params JsonObject[] components)
    {
        var (at, top) = OnPath(course, x);
        var lane = MainLane;
        var gate = Node(id, name, P(at, top, lane.CentreZ));
        With(gate, TriggerBox(0.6, 6, lane.Width + 1).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 3, 0)));
        return With(gate, components);
    }

    /// <summary>
    /// A stand beside the main lane (side +1 towards +z, on the left as the player runs the way;
    /// -1 on the right) from x over
    /// <paramref name="length"/>; returns the middle of its top.
    /// </summary>
    static Vector3 Stand(CourseLayout course, double x, double length, int side, double depth = 3, string colour = "#e9ecef")
    {
        if (!Calm(course, x, x + length))
            throw new InvalidOperationException($"a prop stand from x {x} to {x + length} stands by a moving hazard: a player knocked onto it would be stuck");
        var (_, top) = OnPath(course, x + length / 2);
        var lane = MainLane;
        var z = lane.CentreZ + side * (lane.Width / 2 + StandGap + depth / 2);
        course.Block("Prop Stand", x, x + length, top, z, depth, colour, 0.6);
        course.Pillar(x + length / 2, z, top);
        return P(x + length / 2, top, z);
    }

    /// <summary>
    /// Between the lane's edge and a stand: wider than the bot looks to the side for footing from
    /// the outermost stone, so the way ahead never leads onto a stand.
    /// </summary>
    const double StandGap = 3.2;

    // Moving pieces knock a player sideways.
    static readonly HashSet<string> Movers = ["Pusher", "Sweeper", "Spinning Disc", "Ferry", "Moving Floor", "Lift"];

    /// <summary>No moving piece of the main course within a few units of x from <paramref name="fromX"/> to <paramref name="toX"/>.</summary>
    static bool Calm(CourseLayout course, double fromX, double toX) =>
        !course.Objects.Any(o => o["name"] is JsonValue name && Movers.Contains(name.GetValue<string>())
            && o["position"] is JsonArray p && Math.Abs(p[2]!.GetValue<double>() - MainLane.CentreZ) < 6
            && p[0]!.GetValue<double>() > fromX - 7 && p[0]!.GetValue<double>() < toX + 7);

    /// <summary>Where the last stand placed ends, so the next keeps clear of it.</summary>
    double standsEnd = double.NegativeInfinity;

    /// <summary>
    /// The first x at or after <paramref name="nearX"/> (and past the stands placed before) where
    /// a stand of <paramref name="length"/> is calm; the stretch is taken.
    /// </summary>
    double CalmX(CourseLayout course, double nearX, double length)
    {
        var x = Math.Max(nearX, standsEnd + 4);
        while (!Calm(course, x, x + length)) x += 1;
        standsEnd = x + length;
        return x;
    }

    /// <summary>
    /// <paramref name="count"/> points on the solid floor of the main course from x on, at least
    /// <paramref name="spacing"/> apart, away from the ends of each piece: x and the floor's top.
    /// </summary>
    static List<(double X, double Top)> PathPoints(CourseLayout course, double fromX, int count, double spacing)
    {
        var points = new List<(double, double)>();
        for (var x = fromX; points.Count < count; x += 0.25)
        {
            if (points.Count > 0 && x - points[^1].Item1 < spacing) continue;
            foreach (var piece in course.MainPath)
                if (x >= piece.FromX + 0.6 && x <= piece.ToX - 0.6 && piece.ToX - piece.FromX >= 2.5)
                {
                    points.Add((x, piece.Top));
                    break;
                }
        }
        return points;
    }

    /// <summary>A board with words on it that reads from behind the player.</summary>
    static JsonObject Board(string id, string name, Vector3 at, string text, string colour, double width = 2.6, double height = 1, double textSize = 0.45) =>
        Node(id, name, at, P(0.15, height, width), Look("Cube", colour, text, textSize, "#ffffff"));

    static JsonObject Piece(string id, string name, Vector3 at, Vector3 scale, string shape, string colour, Vector3? rotation = null) =>
        Node(id, name, at, scale, Look(shape, colour), rotation);

    static JsonObject Loop(string trigger, double length, params JsonObject[] steps) =>
        Clip(trigger, steps).Also(c =>
        {
            c[nameof(AnimationClip.loop)] = true;
            c[nameof(AnimationClip.length)] = length;
        });

    static JsonObject Events(JsonObject clip, params (double At, JsonObject Operation)[] events)
    {
        clip[nameof(AnimationClip.events)] = new JsonArray([.. events.Select(e => (JsonNode)new JsonObject { [nameof(AnimationEvent.at)] = e.At, [nameof(AnimationEvent.operation)] = e.Operation })]);
        return clip;
    }

    static JsonObject Sound(string clip, double volume = 0.6) =>
        Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = clip, [nameof(AudioSource.volume)] = volume });

    static JsonObject PlaySound(string id) => Op(id, nameof(AudioSource), nameof(AudioSource.Play));

    static JsonObject At(JsonObject step, double at)
    {
        step[nameof(AnimationStep.at)] = at;
        return step;
    }

    static JsonObject To(string kind, string? target, double[] vector, double duration = 0, string? ease = null)
    {
        var step = Step(kind, new() { [nameof(AnimationStep.vector)] = Vec(vector), [nameof(AnimationStep.duration)] = duration });
        if (target != null) step[nameof(AnimationStep.target)] = target;
        if (ease != null) step[nameof(AnimationStep.ease)] = ease;
        return step;
    }

    static JsonObject Show(string? target = null) => target == null ? Step("Show") : Step("Show", new() { [nameof(AnimationStep.target)] = target });

    static JsonObject Hide(string? target, double at) =>
        target == null ? Step("Hide", new() { [nameof(AnimationStep.at)] = at }) : Step("Hide", new() { [nameof(AnimationStep.target)] = target, [nameof(AnimationStep.at)] = at });

    static JsonObject Tagged(JsonObject o, string tag)
    {
        o["tag"] = tag;
        return o;
    }

    /// <summary>A HUD panel that pops up with the words of its clips (see <see cref="PopupClip"/>) and goes again.</summary>
    static JsonObject Popup(string id, string name, double anchorY, string colour, params JsonObject[] clips)
    {
        var popup = Hidden(Thing(id, name, PanelComponent([0.5, anchorY], null, [560, 110], colour, 30, hitTarget: false), Animator(clips)));
        var label = Hidden(Thing(id + "Words", name + " Words", LabelComponent("", [0.5, anchorY], null, [540, 100], 64, "#ffffff", 31)));
        return popup.WithChildren(label);
    }

    static JsonObject PopupClip(string popup, string trigger, string words)
    {
        var label = popup + "Words";
        return Clip(trigger,
            Step("SetText", new() { [nameof(AnimationStep.target)] = label, [nameof(AnimationStep.text)] = words }),
            Show(), Show(label),
            To("ScaleTo", null, [0.4, 0.4, 1]),
            To("ScaleTo", null, [1, 1, 1], 0.35, "OutBack"),
            Hide(null, 1.8), Hide(label, 1.8));
    }

    // ---- the progress bar

    /// <summary>
    /// The markers of the course's progress bar: ten spread over the way, which the player's body
    /// passes; each makes the bar's fill flash and pops up how far along the way is, a tenth at a
    /// time. The last, past the end, shows a tip and takes itself out of the way.
    /// </summary>
    static void BarMarks(CourseLayout course)
    {
        const double Y = 150;
        var clips = new List<JsonObject>();
        for (var k = 1; k <= 10; k++)
            clips.Add(Clip(PropTriggers.Bar(k),
                Step("Flash", new() { [nameof(AnimationStep.target)] = "progressFill", [nameof(AnimationStep.colour)] = "#ffffff", [nameof(AnimationStep.duration)] = 0.6, [nameof(AnimationStep.times)] = 2 }),
                Step("SetText", new() { [nameof(AnimationStep.target)] = "courseBarText", [nameof(AnimationStep.text)] = k < 10 ? $"{k * 10}% OF THE WAY" : "ALL THE WAY!" }),
                Show("courseBarText"), To("ScaleTo", "courseBarText", [0.5, 0.5, 1]), To("ScaleTo", "courseBarText", [1, 1, 1], 0.3, "OutBack"),
                Hide("courseBarText", 1.6)));
        clips.Add(Clip(PropTriggers.Tutorial, Show("courseTip"), Hide("courseTip", 6),
            Step("Flash", new() { [nameof(AnimationStep.target)] = "progressFill", [nameof(AnimationStep.colour)] = "#fff3bf", [nameof(AnimationStep.duration)] = 1.2, [nameof(AnimationStep.times)] = 4 })));
        var marks = Thing("courseBar", "Course Bar Marks", Animator([.. clips]));
        var text = Hidden(Thing("courseBarText", "Course Bar Text", LabelComponent("", [0.5, 0], [0, Y], [360, 34], 28, "#d3f9d8", 6)));
        text["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.background)] = "#2b8a3ecc";
        var tip = Hidden(Thing("courseTip", "Course Tip", LabelComponent("Take the portal to the course levels!", [0.5, 0], [0, Y + 40], [800, 34], 28, "#fff3bf", 6).AtLargeText([960, 44], [0, Y + 46])));
        course.Add(marks.WithChildren(text, tip));

        string[] members =
        [
            nameof(barra1), nameof(barra2), nameof(barra3), nameof(barra4), nameof(barra5),
            nameof(barra6), nameof(barra7), nameof(barra8), nameof(barra9), nameof(barra10),
        ];
        for (var k = 1; k <= 10; k++)
        {
            // The last tenth just short of the final flag, so the bar is full as the course ends.
            var x = k < 10 ? WayFrom + (WayTo - WayFrom) * k / 10 : WayTo - 2;
            course.Add(LaneGate(course, "courseBarMark" + k, "Course Bar Mark", x, Component(members[k - 1], new() { [nameof(CourseBar.animator)] = "courseBar" })));
        }
        course.Add(LaneGate(course, "courseBarEnd", "Course Bar End", WayTo + 4, Component(nameof(barra11), new() { [nameof(barra11.animator)] = "courseBar" })));
    }

    // ---- checkpoint, goal and end markers

    /// <summary>
    /// Pennants at the first two checkpoints, at level 1's goal and at the final flag, each taken
    /// down as the player passes; the checkpoints and the goal pop a word up, the second
    /// checkpoint bursts into confetti, the end lights nine lamps and raises a star.
    /// </summary>
    void FlagMarkers(CourseLayout course)
    {
        const string Popped = "markerPopup";
        course.Add(Popup(Popped, "Marker Popup", 0.3, "#2b8a3ecc",
            PopupClip(Popped, PropTriggers.CheckpointPopup, "CHECKPOINT!"),
            Clip(PropTriggers.CheckpointFlash, Step("Flash", new() { [nameof(AnimationStep.target)] = Popped, [nameof(AnimationStep.colour)] = "#ffffff", [nameof(AnimationStep.duration)] = 0.3 })),
            PopupClip(Popped, PropTriggers.GoalPopup, "GOAL!"),
            // The end: the word, and the lamps along the last stretch light up.
            Events(PopupClip(Popped, PropTriggers.FinishPopup, "FINISH!"), (0.3, Op("finishLamps", nameof(ativador), nameof(ativador.ativar))))));

        Pennant(course, "checkMark", Checkpoints[0].X - 1, nameof(Game.Props.check), "markerPopup");
        var confetti = ConfettiBurst("checkConfetti");
        Pennant(course, "check1Mark", Checkpoints[1].X - 1, nameof(check1), "checkConfetti", confetti);

        Pennant(course, "fimMark", WayTo - 1.2, nameof(fim), "markerPopup");
        var star = Hidden(Node("finishStar", "Finish Star", P(0, 5.5, 0), P(0.1, 0.1, 0.1), Look("Sphere", "#ffd43b")));
        With(star, Animator(Clip(PropTriggers.Star, Show(), To("ScaleTo", null, [1.6, 1.6, 1.6], 0.6, "OutBack"),
            Step("Flash", new() { [nameof(AnimationStep.colour)] = "#ffffff", [nameof(AnimationStep.duration)] = 1.2, [nameof(AnimationStep.times)] = 3, [nameof(AnimationStep.at)] = 0.6 }))));
        Pennant(course, "fim1Mark", WayTo - 0.6, nameof(fim1), "finishStar", star);
        FinishLamps(course);

        // Level 1's goal: the player's body reaches it and its pennant comes down.
        var level = course.Levels[0];
        var goal = With(Node("check2Mark", "Goal Mark", P(level.GoalX - 0.8, level.Lane.Top, level.Lane.CentreZ)),
            TriggerBox(0.6, 6, level.Lane.Width + 1).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 3, 0)),
            Component(nameof(check2), new() { [nameof(check2.animator)] = "markerPopup", [nameof(check2.flag)] = "check2MarkPennant" }));
        goal["children"] = new JsonArray(PennantPole("check2Mark", level.Lane.Width));
        course.Add(goal);
    }

    /// <summary>A marker across the main lane with a pennant on a pole at its side, which it takes down.</summary>
    static void Pennant(CourseLayout course, string id, double x, string member, string animator, JsonObject? extra = null)
    {
        var gate = LaneGate(course, id, "Pennant Mark", x, Component(member, new() { [nameof(FlagMarker.animator)] = animator, [nameof(FlagMarker.flag)] = id + "Pennant" }));
        var children = new JsonArray(PennantPole(id, MainLane.Width));
        if (extra != null) children.Add(extra);
        gate["children"] = children;
        course.Add(gate);
    }

    static JsonObject PennantPole(string id, double laneWidth)
    {
        var z = (float)(-laneWidth / 2 - 0.5);
        var pennant = Node(id + "Pennant", "Pennant", P(0, 0, z)).WithChildren(
            Piece(id + "Pole", "Pennant Pole", P(0, 1.6, 0), P(0.1, 3.2, 0.1), "Cylinder", "#f8f9fa"),
            Piece(id + "Cloth", "Pennant Cloth", P(0, 2.8, 0.45), P(0.06, 0.6, 0.9), "Cube", "#f03e3e"));
        return pennant;
    }

    /// <summary>Bits of colour that fly up from the marker and fall away, with "confe".</summary>
    static JsonObject ConfettiBurst(string id)
    {
        string[] colours = ["#ff6b6b", "#ffd43b", "#69db7c", "#4dabf7", "#da77f2", "#ffa94d"];
        var steps = new List<JsonObject>();
        var bits = new JsonArray();
        var random = new Random(11);
        for (var i = 0; i < 14; i++)
        {
            var bit = $"{id}{i}";
            var out_ = new[] { random.NextDouble() * 3 - 1.5, 2.5 + random.NextDouble() * 2.5, random.NextDouble() * 5 - 2.5 };
            bits.Add(Hidden(Piece(bit, "Confetti Bit", P(0, 1, 0), P(0.22, 0.22, 0.05), "Cube", colours[i % colours.Length])));
            steps.Add(To("MoveTo", bit, [0, 1, 0]));
            steps.Add(Show(bit));
            steps.Add(To("MoveBy", bit, out_, 0.6, "OutQuad"));
            steps.Add(At(To("MoveBy", bit, [0, -2.5, 0], 0.8), 0.6));
            steps.Add(To("RotateBy", bit, [random.Next(180, 720), random.Next(180, 720), 0], 1.4));
            steps.Add(Hide(bit, 1.4));
        }
        return With(Node(id, "Confetti Burst", Vector3.Zero), Animator(Clip(PropTriggers.Confetti, [.. steps]))).Also(o => o["children"] = bits);
    }

    /// <summary>Nine lamps along the last stretch, lit one by one from the first by `ativar`.</summary>
    static void FinishLamps(CourseLayout course)
    {
        var fields = new JsonObject();
        var lamps = new JsonArray();
        for (var i = 1; i <= 9; i++)
        {
            var (x, top) = OnPath(course, WayTo - 30 + i * 2.8);
            var side = i % 2 == 0 ? 1 : -1;
            var z = MainLane.CentreZ + side * (MainLane.Width / 2 + 0.45);
            var id = "finishLamp" + i;
            lamps.Add(Piece(id + "Post", "Lamp Post", P(x, top + 0.7, z), P(0.12, 1.4, 0.12), "Cylinder", "#868e96"));
            lamps.Add(With(Piece(id, "Lamp", P(x, top + 1.55, z), P(0.45, 0.45, 0.45), "Sphere", "#495057"),
                Animator(Clip(PropTriggers.Play, At(Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#ffe066", [nameof(AnimationStep.duration)] = 0.2 }), 0.12 * i)))));
            fields["bt" + i] = id;
        }
        foreach (var lamp in lamps) course.Add((JsonObject)lamp!.DeepClone());
        course.Add(With(Node("finishLamps", "Finish Lamps", Vector3.Zero), Component(nameof(ativador), fields)));
    }

    // ---- the course levels

    /// <summary>
    /// At the way into each course level: a ribbon across the lane that the player's sensor
    /// breaks, and the level's name over the lane that moves on ahead. Level 1 also lights its
    /// lamps and bursts into confetti; levels 3 to 10 show their arrow on the screen.
    /// </summary>
    static void LevelMarkers(CourseLayout course)
    {
        var arrows = new List<JsonObject>();
        for (var n = 3; n <= 10; n++)
            arrows.Add(Clip(PropTriggers.LevelArrow(n),
                Step("SetText", new() { [nameof(AnimationStep.target)] = "levelArrowWords", [nameof(AnimationStep.text)] = $">>  LEVEL {n}  >>" }),
                Show(), Show("levelArrowWords"),
                To("MoveTo", null, [-260, 250, 0]), To("MoveTo", null, [0, 250, 0], 0.4, "OutBack"),
                To("MoveTo", "levelArrowWords", [-260, 250, 0]), To("MoveTo", "levelArrowWords", [0, 250, 0], 0.4, "OutBack"),
                Hide(null, 2.2), Hide("levelArrowWords", 2.2)));
        var arrow = Hidden(Thing("levelArrow", "Level Arrow", PanelComponent([0.5, 0], [0, 250], [420, 70], "#7048e8dd", 30, hitTarget: false), Animator([.. arrows])));
        course.Add(arrow.WithChildren(Hidden(Thing("levelArrowWords", "Level Arrow Words", LabelComponent("", [0.5, 0], [0, 250], [400, 60], 40, "#ffffff", 31)))));

        string[] setas =
        [
            nameof(setabarralb3), nameof(setabarralb4), nameof(setabarralb5), nameof(setabarralb6),
            nameof(setabarralb7), nameof(setabarralb8), nameof(setabarralb9), nameof(setabarralb10),
        ];
        foreach (var level in course.Levels)
        {
            var n = level.Number;
            var id = $"level{n}Text";
            var lane = level.Lane;
            var x = level.EntranceX + 1.5;
            var board = With(Board(id + "Board", "Level Text", P(level.EntranceX + 3, lane.Top + 3, lane.CentreZ), $"LEVEL {n}", "#7048e8", 3, 0.9, 0.55),
                Animator(Clip(PropTriggers.Advance,
                    To("MoveBy", null, [6, 1.5, 0], 0.8, "OutQuad"),
                    At(To("ScaleTo", null, [0.15, 0.01, 0.01], 0.4), 0.6),
                    Hide(null, 1))));
            // It stands on two posts down to the lane's edges (sized in the board's own frame), and
            // takes them along as it moves on ahead.
            board["children"] = new JsonArray(
                Piece(id + "PostL", "Level Text Post", P(0, -2.2, 0.46), P(0.8, 3.4, 0.05), "Cylinder", "#d0bfff"),
                Piece(id + "PostR", "Level Text Post", P(0, -2.2, -0.46), P(0.8, 3.4, 0.05), "Cylinder", "#d0bfff"));
            course.Add(board);
            var ribbon = Piece(id + "Ribbon", "Level Ribbon", P(x, lane.Top + 0.9, lane.CentreZ), P(0.08, 0.12, lane.Width + 0.4), "Cube", "#f03e3e");
            course.Add(ribbon);
            var marker = Node(id, "Level Text Mark", P(x, lane.Top, lane.CentreZ));
            With(marker, TriggerBox(0.6, 4, lane.Width + 0.5).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 2, 0)));
            switch (n)
            {
                case 1:
                    With(marker, Component(nameof(Textlevels2), LevelOneFields(course, level, id)));
                    break;
                case 3:
                    With(marker, Component(nameof(Textlevels3), new() { [nameof(Textlevels3.animator)] = id + "Board", [nameof(Textlevels3.flag)] = id + "Ribbon" }));
                    break;
                case 4:
                    With(marker, Component(nameof(Textlevels1), new() { [nameof(Textlevels1.flag)] = id + "Ribbon" }));
                    break;
                default:
                    With(marker, Component(nameof(Textlevels), new() { [nameof(Textlevels.animator)] = id + "Board", [nameof(Textlevels.flag)] = id + "Ribbon" }));
                    break;
            }
            if (n is >= 3 and <= 10) With(marker, Component(setas[n - 3], new() { [nameof(LevelBar.animator)] = "levelArrow" }));
            course.Add(marker);
        }
    }

    /// <summary>Level 1's way in: the text moves on, six lamps along the lane come on one after another, confetti bursts.</summary>
    static JsonObject LevelOneFields(CourseLayout course, CourseLevelLane level, string id)
    {
        var fields = new JsonObject { [nameof(Textlevels2.animator)] = id + "Board" };
        var lane = level.Lane;
        string[] lampFields =
        [
            nameof(Textlevels2.animator2), nameof(Textlevels2.animator3), nameof(Textlevels2.animator5),
            nameof(Textlevels2.animator6), nameof(Textlevels2.animator7), nameof(Textlevels2.animator8),
        ];
        for (var i = 0; i < lampFields.Length; i++)
        {
            var lamp = $"{id}Lamp{i}";
            var x = level.EntranceX + 4 + i * 2.2;
            var z = lane.CentreZ + (i % 2 == 0 ? 1 : -1) * (lane.Width / 2 + 0.35);
            course.Add(Piece(lamp + "Post", "Lamp Post", P(x, lane.Top + 0.6, z), P(0.1, 1.2, 0.1), "Cylinder", "#868e96"));
            course.Add(With(Piece(lamp, "Level Lamp", P(x, lane.Top + 1.35, z), P(0.4, 0.4, 0.4), "Sphere", "#495057"),
                Animator(Clip(PropTriggers.Begin, At(Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#69db7c", [nameof(AnimationStep.duration)] = 0.2 }), 0.15 * i)))));
            fields[lampFields[i]] = lamp;
        }
        var burst = ConfettiBurst(id + "Confetti");
        burst["position"] = V(P(level.EntranceX + 5, lane.Top, lane.CentreZ));
        course.Add(burst);
        fields[nameof(Textlevels2.animator4)] = id + "Confetti";
        fields[nameof(Textlevels2.flag)] = id + "Ribbon";
        return fields;
    }

    // ---- the start

    /// <summary>An arrow over the start that goes once the player runs through with the stick (or the screen) held.</summary>
    static void Tutorial(CourseLayout course)
    {
        var (x, top) = OnPath(course, WayFrom + 5);
        var arrow = With(Node(PropPlaces.Arrow, PropPlaces.Arrow, P(x, top + 3.4, MainLane.CentreZ)),
            Animator(Loop("bob", 1.2, To("MoveBy", null, [0, 0.3, 0], 0.6, "OutQuad"), At(To("MoveBy", null, [0, -0.3, 0], 0.6, "OutQuad"), 0.6))).Also(a => a["fields"]![nameof(Engine.Animation.Animator.startTrigger)] = "bob"));
        arrow["children"] = new JsonArray(
            Board("arrowBoard", "Arrow Board", Vector3.Zero, "HOLD THE STICK TO RUN", "#f76707", 2.6, 0.55, 0.24),
            Piece("arrowHead", "Arrow Head", P(0, -0.6, 0), P(0.12, 0.4, 0.4), "Cube", "#f76707", P(45, 0, 0)));
        course.Add(arrow);
        course.Add(LaneGate(course, "tutorialGate", "Tutorial Gate", WayFrom + 8, Component(nameof(tutorial), new())));
    }

    /// <summary>A crate on a stand by the start that the pointer carries about at its depth.</summary>
    static void DragCrate(CourseLayout course)
    {
        var stand = Stand(course, WayFrom + 19, 5, 1, 3.6);
        // On a pedestal at the far side of its stand: the rays from the camera to it pass above
        // and beside the trigger volumes across the start, which would take the press first.
        var pedestal = stand + P(0, 0, 0.9);
        course.Add(Piece("dragPedestal", "Drag Pedestal", pedestal + P(0, 0.9, 0), P(0.9, 1.8, 0.9), "Cube", "#adb5bd"));
        course.Add(Board("dragSign", "Drag Sign", pedestal + P(0, 3.8, 0), "DRAG ME", "#1c7ed6", 1.8, 0.6, 0.35));
        var crate = With(Piece("dragCrate", "Drag Crate", pedestal + P(0, 2.6, 0), P(1.3, 1.3, 1.3), "Cube", "#b5835a"),
            TriggerBox(), Component(nameof(Move3D), new()));
        course.Add(crate);
    }

    /// <summary>
    /// By the start, on the right: a figure that turns to the side the stick leans and raises its
    /// flag as the stick is pushed up, and a weather vane that points the way the stick does.
    /// </summary>
    static void JoystickFigures(CourseLayout course)
    {
        var stand = Stand(course, WayFrom + 9, 9, 1, 3.2, "#d0ebff");
        var figure = With(Node("stickBuddy", "Stick Buddy", stand + P(-2, 0, 0), P(1.6, 1.6, 1.6)),
            Component(nameof(TouchJoystickRotation), new() { [nameof(TouchJoystickRotation.joystick)] = "joystick", [nameof(TouchJoystickRotation.Object)] = "stickBuddyFlag" }));
        figure["children"] = new JsonArray(
            Piece("stickBuddyBody", "Buddy Body", P(0, 0.7, 0), P(0.8, 1.3, 0.8), "Capsule", "#74c0fc"),
            Piece("stickBuddyEye", "Buddy Eye", P(0, 1.05, 0.38), P(0.3, 0.3, 0.12), "Sphere", "#ffffff"),
            Piece("stickBuddyPupil", "Buddy Pupil", P(0, 1.05, 0.45), P(0.14, 0.14, 0.06), "Sphere", "#212529"));
        course.Add(figure);
        // The flag the figure holds: its pole along x, turned in the x-y plane by the stick.
        var flag = Node("stickBuddyFlag", "Buddy Flag", stand + P(-2, 1.8, -0.8), P(1.6, 1.6, 1.6)).WithChildren(
            Piece("stickBuddyPole", "Flag Pole", P(0.8, 0, 0), P(1.6, 0.08, 0.08), "Cube", "#495057"),
            Piece("stickBuddyCloth", "Flag Cloth", P(1.45, 0.25, 0), P(0.5, 0.4, 0.04), "Cube", "#fab005"));
        course.Add(flag);

        var vane = With(Node("stickVane", "Stick Vane", stand + P(2.5, 1.8, 0), P(1.4, 1.4, 1.4)), Component(nameof(rotacao), new() { [nameof(rotacao.joystick)] = "joystick" }));
        vane["children"] = new JsonArray(
            // Its point is along its own -z: at 180 degrees (the stick at rest, or leaning right) it
            // points to +z; leaning left, to -z.
            Piece("stickVaneArrow", "Vane Arrow", P(0, 0, -0.5), P(0.15, 0.15, 1.6), "Cube", "#e03131"),
            Piece("stickVaneTip", "Vane Tip", P(0, 0, -1.35), P(0.35, 0.35, 0.35), "Sphere", "#e03131"),
            Piece("stickVaneTail", "Vane Tail", P(0, 0, 0.4), P(0.05, 0.5, 0.5), "Cube", "#fa5252"));
        course.Add(vane);
        course.Add(Piece("stickVanePost", "Vane Post", stand + P(2.5, 0.9, 0), P(0.12, 1.8, 0.12), "Cylinder", "#868e96"));
    }

    /// <summary>
    /// A little enemy on a track beside the start that sets off at the first touch and keeps pace
    /// with the player, until the barrier at the end of its track ("Player3") stops it.
    /// </summary>
    static void Follower(CourseLayout course)
    {
        var from = WayFrom + 10;
        var length = 72.0;
        var (_, top) = OnPath(course, from);
        var lane = MainLane;
        var z = lane.CentreZ - (lane.Width / 2 + StandGap + 1.2);
        course.Block("Follower Track", from, from + length, top, z, 2.4, "#ffe3e3", 0.6);
        for (var x = from + 6; x < from + length; x += 18) course.Pillar(x, z, top);
        var enemy = With(Node("follower", "Follower", P(from + 1, top, z), P(1.7, 1.7, 1.7), rotation: P(0, 90, 0)),
            TriggerBox(0.8, 1, 0.8).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 0.5, 0)),
            Component(nameof(seguidorenemy), new() { [nameof(seguidorenemy.Speed)] = 6.5 }));
        enemy["children"] = new JsonArray(
            Piece("followerBody", "Follower Body", P(0, 0.5, 0), P(0.9, 0.8, 0.9), "Sphere", "#862e9c"),
            Piece("followerEyeL", "Follower Eye", P(-0.18, 0.65, 0.38), P(0.2, 0.12, 0.1), "Sphere", "#ffe066"),
            Piece("followerEyeR", "Follower Eye", P(0.18, 0.65, 0.38), P(0.2, 0.12, 0.1), "Sphere", "#ffe066"),
            Piece("followerHorn", "Follower Horn", P(0, 1.0, 0), P(0.15, 0.3, 0.15), "Cylinder", "#212529"));
        course.Add(enemy);
        var barrier = With(Piece("followerStop", "Follower Stop", P(from + length - 1, top + 0.6, z), P(0.3, 1.2, 2), "Cube", "#fa5252"),
            Component(nameof(BoxCollider), new() { [nameof(BoxCollider.size)] = Vec(1, 1, 1) }));
        course.Add(Tagged(barrier, PropTags.Player3));
    }

    // ---- spinners

    /// <summary>
    /// Two gardens of spinners on both sides after the first checkpoint, four spinners each:
    /// each kind turns its own way.
    /// </summary>
    void SpinnerGardens(CourseLayout course)
    {
        var from = CalmX(course, Checkpoints[0].X + 22, 14);
        var left = Stand(course, from, 14, -1, 3.4, "#d3f9d8");
        var right = Stand(course, from, 14, 1, 3.4, "#d3f9d8");
        course.Add(Board("spinnerSign", "Spinner Sign", right + P(-5, 3.4, 1.2), "SPINNERS", "#2b8a3e", 2.2, 0.6, 0.35));
        // Wheels face the way (about x), so a player running by sees them turn; turned to face the
        // way, the fans' own z is along x, and they turn about z.
        Spinner(course, "wheelHeld", left + P(-4, 2.2, 0), nameof(girar), 0, Wheel(course, "#ff922b"), "HOLD");
        Spinner(course, "windmill", right + P(-2, 2.6, 0), nameof(girar5), 2.5, Wheel(course, "#4dabf7"));
        Spinner(course, "fanHeld", left + P(3, 2.2, 0), nameof(girar4), 0, Wheel(course, "#e64980", aboutZ: true), "HOLD", P(0, 90, 0));
        Spinner(course, "fan", right + P(4, 2.2, 0), nameof(girar7), 4, Wheel(course, "#be4bdb", aboutZ: true), null, P(0, 90, 0));

        // Turntables, about y.
        from = CalmX(course, from + 14, 14);
        left = Stand(course, from, 14, -1, 3.4, "#d3f9d8");
        right = Stand(course, from, 14, 1, 3.4, "#d3f9d8");
        Spinner(course, "carousel", left + P(-3, 0.2, 0), nameof(girar1), 1.5, Carousel(course, "#fcc419"));
        Spinner(course, "wanderer2", right + P(-1, 0.2, 0), nameof(girar2), 0, Carousel(course, "#20c997"), "?");
        Spinner(course, "wanderer3", left + P(3, 0.2, 0), nameof(girar3), 0, Carousel(course, "#74c0fc"), "?");
        Spinner(course, "lighthouse", right + P(4, 0.2, 0), nameof(girar6), 0, Lighthouse(course));
    }

    static void Spinner(CourseLayout course, string id, Vector3 at, string member, double speed, JsonObject[] parts, string? note = null, Vector3? rotation = null)
    {
        var fields = new JsonObject();
        if (speed != 0) fields[nameof(Game.Props.Spinner.Speed)] = speed;
        var spinner = With(Node(id, "Spinner", at, rotation: rotation), Component(member, fields));
        spinner["children"] = new JsonArray(parts);
        course.Add(spinner);
        var ground = (float)OnPath(course, at.X).Top;
        if (at.Y - ground > 1)
            course.Add(Piece(id + "Post", "Spinner Post", at with { Y = (at.Y + ground) / 2 }, P(0.15, at.Y - ground, 0.15), "Cylinder", "#868e96"));
        if (note != null) course.Add(Board(id + "Note", "Spinner Note", at + P(0, 1.7, 0), note, "#495057", 1, 0.45, 0.3));
    }

    /// <summary>Four blades and a hub across the local y-z plane, or with <paramref name="aboutZ"/> the local x-y plane.</summary>
    static JsonObject[] Wheel(CourseLayout course, string colour, bool aboutZ = false)
    {
        Vector3 Across(double y, double side) => aboutZ ? P(side, y, 0) : P(0, y, side);
        Vector3 Blade(double along, double across) => aboutZ ? P(across, along, 0.1) : P(0.1, along, across);
        return
        [
            Piece(course.Id("propPiece"), "Blade", Across(0.7, 0), Blade(1.3, 0.32), "Cube", colour),
            Piece(course.Id("propPiece"), "Blade", Across(-0.7, 0), Blade(1.3, 0.32), "Cube", "#ffffff"),
            Piece(course.Id("propPiece"), "Blade", Across(0, 0.7), Blade(0.32, 1.3), "Cube", "#ffffff"),
            Piece(course.Id("propPiece"), "Blade", Across(0, -0.7), Blade(0.32, 1.3), "Cube", colour),
            Piece(course.Id("propPiece"), "Hub", Vector3.Zero, P(0.3, 0.3, 0.3), "Sphere", "#343a40"),
        ];
    }

    static JsonObject[] Carousel(CourseLayout course, string colour) =>
    [
        Piece(course.Id("propPiece"), "Turntable", P(0, 0.1, 0), P(2.2, 0.2, 2.2), "Cylinder", colour),
        Piece(course.Id("propPiece"), "Turntable Horse", P(0.75, 0.55, 0), P(0.35, 0.7, 0.35), "Capsule", "#ffffff"),
        Piece(course.Id("propPiece"), "Turntable Horse", P(-0.75, 0.55, 0), P(0.35, 0.7, 0.35), "Capsule", "#ff8787"),
        Piece(course.Id("propPiece"), "Turntable Pole", P(0, 0.8, 0), P(0.12, 1.4, 0.12), "Cylinder", "#f8f9fa"),
    ];

    static JsonObject[] Lighthouse(CourseLayout course) =>
    [
        Piece(course.Id("propPiece"), "Lighthouse", P(0, 1.1, 0), P(0.9, 2.2, 0.9), "Cylinder", "#f8f9fa"),
        Piece(course.Id("propPiece"), "Lighthouse Band", P(0, 1.1, 0), P(0.95, 0.4, 0.95), "Cylinder", "#e03131"),
        Piece(course.Id("propPiece"), "Lighthouse Lamp", P(0, 2.45, 0), P(0.6, 0.5, 0.6), "Sphere", "#ffe066"),
        Piece(course.Id("propPiece"), "Lighthouse Beam", P(0, 2.45, 0.9), P(0.2, 0.2, 1.4), "Cube", "#fff3bf"),
    ];

    // ---- the glass

    /// <summary>
    /// A pane of glass across the lane. The player's sensor passing through sets it going: every
    /// frame it shrinks a little more and walks a step further on ahead of the player and off the
    /// lane, its sticker gone, until it bumps into the rail of its stand beside the lane (a second
    /// "Player2"), where it stays.
    /// </summary>
    void Glass(CourseLayout course)
    {
        var calm = CalmX(course, 248, 28);
        var (x, top) = OnPath(course, calm + 1);
        var lane = MainLane;
        var stand = Stand(course, calm + 3, 25, -1, 4.4, "#c5f6fa");
        course.Add(Tagged(With(Piece("glassStop", "Glass Stop", stand + P(0, 0.9, -2.1), P(25, 1.8, 0.15), "Cube", "#0c8599"),
            Component(nameof(BoxCollider), new() { [nameof(BoxCollider.size)] = Vec(1, 1, 1) })), PropTags.Player2));
        var glass = Node("glass", "Glass", P(x, top, lane.CentreZ));
        With(glass,
            // Both are restarted every frame while it goes, so each frame takes it a step on from
            // where it stands: the walk at a steady pace, the shrink ever nearer its small size.
            // The controller comes before `vidro` on the object, so it plays each frame's step first.
            Animator(
                Clip(PropTriggers.Walk, To("MoveBy", null, [22, 0, -8], 2)),
                Clip(PropTriggers.Play, To("ScaleTo", "glassPane", [0.1, 1.2, 1.4], 0.6))),
            TriggerBox(0.4, 2.6, lane.Width).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 1.3, 0)),
            Component(nameof(vidro), new() { [nameof(vidro.encolher)] = "glass", [nameof(vidro.andar)] = "glass", [nameof(vidro.flag)] = "glassSticker" }),
            Component(nameof(setopacity), new()));
        glass["children"] = new JsonArray(
            Piece("glassPane", "Glass Pane", P(0, 1.3, 0), P(0.1, 2.6, lane.Width), "Cube", "#4dabf7aa").WithChildren(
                // Its frame, in the pane's own units, shrinks with it.
                Piece("glassFrameTop", "Glass Frame", P(0, 0.5, 0), P(1.5, 0.05, 1.02), "Cube", "#e7f5ff"),
                Piece("glassFrameBottom", "Glass Frame", P(0, -0.5, 0), P(1.5, 0.05, 1.02), "Cube", "#e7f5ff"),
                Piece("glassFrameLeft", "Glass Frame", P(0, 0, 0.5), P(1.5, 1, 0.03), "Cube", "#e7f5ff"),
                Piece("glassFrameRight", "Glass Frame", P(0, 0, -0.5), P(1.5, 1, 0.03), "Cube", "#e7f5ff"),
                Piece("glassShine", "Glass Shine", P(-0.6, 0.15, 0.2), P(0.2, 0.5, 0.06), "Cube", "#ffffffcc", P(30, 0, 0))),
            Board("glassSticker", "Glass Sticker", P(-0.08, 1.6, 0), "GLASS", "#1098ad", 1.4, 0.45, 0.3));
        course.Add(glass);
    }

    // ---- hammers

    /// <summary>
    /// Two hammers over anvils beside the lane. The right one's head ("martelo") strikes its anvil,
    /// which flashes and says "BONK!"; the left one's swing calls its anvil's `teco` as it comes down.
    /// </summary>
    void Hammers(CourseLayout course)
    {
        var x = CalmX(course, 330, 5);
        var right = Stand(course, x, 5, 1, 3.4, "#ffe8cc");
        var left = Stand(course, x, 5, -1, 3.4, "#ffe8cc");
        Hammer(course, "hammerRight", right, -1, tagged: true);
        Hammer(course, "hammerLeft", left, 1, tagged: false);
    }

    static void Hammer(CourseLayout course, string id, Vector3 stand, int towardsLane, bool tagged)
    {
        var anvil = id + "Anvil";
        var pivotAt = stand + P(0, 1.75, towardsLane * -0.9);
        var headZ = towardsLane * 1.8;
        // Raised about x, away from the anvil; down, the head rests on it.
        var raised = towardsLane > 0 ? -65.0 : 65.0;
        var swing = Loop("swing", 1.8,
            To("RotateTo", null, [raised, 0, 0], 1.0, "OutQuad"),
            At(To("RotateTo", null, [0, 0, 0], 0.14), 1.3));
        if (!tagged) Events(swing, (1.44, Op(anvil, nameof(batida), nameof(batida.teco))));
        var head = Piece(id + "Head", "Hammer Head", P(0, 0, headZ), P(0.7, 0.6, 1.1), "Cube", tagged ? "#495057" : "#5f3dc4");
        if (tagged) Tagged(With(head, TriggerBox()), PropTags.Hammer);
        var pivot = With(Node(id, "Hammer", pivotAt), Animator(swing).Also(a => a["fields"]![nameof(Engine.Animation.Animator.startTrigger)] = "swing"));
        pivot["children"] = new JsonArray(
            Piece(id + "Handle", "Hammer Handle", P(0, 0, headZ / 2), P(0.14, 0.14, Math.Abs(headZ)), "Cube", "#a0522d"),
            head);
        course.Add(Piece(id + "Post", "Hammer Post", stand + P(0, 0.85, towardsLane * -0.9), P(0.2, 1.7, 0.2), "Cylinder", "#868e96"));
        course.Add(pivot);

        var anvilAt = stand + P(0, 0, towardsLane * -0.9 + headZ);
        var blow = Clip(PropTriggers.Blow,
            Step("Flash", new() { [nameof(AnimationStep.target)] = anvil + "Top", [nameof(AnimationStep.colour)] = "#ffd43b", [nameof(AnimationStep.duration)] = 0.25 }),
            Show(anvil + "Bonk"), To("ScaleTo", anvil + "Bonk", [0.05, 0.2, 0.6]), To("ScaleTo", anvil + "Bonk", [0.15, 0.6, 1.8], 0.2, "OutBack"),
            Hide(anvil + "Bonk", 0.5));
        var anvilNode = With(Node(anvil, "Anvil", anvilAt),
            TriggerBox(0.9, 0.5, 0.9).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 1.6, 0)),
            Component(nameof(batida), new() { [nameof(batida.btn)] = anvil }),
            Animator(blow));
        anvilNode["children"] = new JsonArray(
            Piece(anvil + "Base", "Anvil Base", P(0, 0.55, 0), P(0.5, 1.1, 0.5), "Cube", "#343a40"),
            Piece(anvil + "Top", "Anvil Top", P(0, 1.25, 0), P(1.2, 0.35, 0.7), "Cube", "#495057"),
            // Its pop ends at its own size: the words fit that.
            Hidden(Board(anvil + "Bonk", "Bonk", P(0, 3.4, 0), "BONK!", "#f59f00", 1.8, 0.6, 0.4)));
        course.Add(anvilNode);
    }

    // ---- the shooter

    /// <summary>
    /// A turret on the right that fires down a row of three stickmen when the player's sensor
    /// comes by: the bullet ("bala") knocks each one it passes off the stand. Its "READY" lamp
    /// goes out with the shot.
    /// </summary>
    void Shooter(CourseLayout course)
    {
        var x = CalmX(course, 448, 18) + 4;
        var stand = Stand(course, x - 4, 18, 1, 3, "#ffe3e3");
        var turretAt = stand + P(-7, 0, 0);
        var muzzle = turretAt + P(1.1, 1.1, 0);
        var end = muzzle + P(16, 0, 0);
        var shot = Clip(PropTriggers.Shoot,
            To("MoveTo", "shooterBullet", [muzzle.X, muzzle.Y, muzzle.Z]), Show("shooterBullet"),
            To("MoveTo", "shooterBullet", [end.X, end.Y, end.Z], 0.8),
            Hide("shooterBullet", 0.8),
            To("MoveBy", "shooterBarrel", [-0.35, 0, 0], 0.06), At(To("MoveBy", "shooterBarrel", [0.35, 0, 0], 0.3), 0.08));
        Events(shot, (0, PlaySound("shooter")));
        var turret = With(Node("shooter", "Shooter", turretAt), Animator(shot), Sound("wall", 0.5));
        turret["children"] = new JsonArray(
            Piece("shooterBase", "Shooter Base", P(0, 0.5, 0), P(1, 1, 1), "Cylinder", "#343a40"),
            Piece("shooterBarrel", "Shooter Barrel", P(0.5, 1.1, 0), P(1.4, 0.35, 0.35), "Cube", "#495057"),
            Piece("shooterReady", "Shooter Ready", P(0, 1.45, 0), P(0.3, 0.3, 0.3), "Sphere", "#40c057"));
        course.Add(turret);
        course.Add(Board("shooterSign", "Shooter Sign", turretAt + P(0, 2.6, 0), "SHOOTER", "#c92a2a", 1.8, 0.5, 0.32));
        var bullet = Hidden(With(Piece("shooterBullet", "Bullet", muzzle, P(0.35, 0.35, 0.35), "Sphere", "#212529"), TriggerSphere(0.5)));
        course.Add(Tagged(bullet, PropTags.Bullet));
        course.Add(LaneGate(course, "shooterGate", "Shooter Gate", x - 6,
            Component(nameof(atirandoo), new() { [nameof(atirandoo.atirar)] = "shooter", [nameof(atirandoo.flag)] = "shooterReady" })));

        for (var i = 0; i < 3; i++)
        {
            var id = "target" + i;
            var man = With(Node(id, "Stickman Target", muzzle + P(5 + i * 4, -1.1, 0), rotation: P(0, -90, 0)),
                TriggerBox(0.8, 1.8, 0.8).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 0.9, 0)),
                Component(nameof(destruitmoeda2), new() { [nameof(destruitmoeda2.stickman)] = id }));
            man["children"] = new JsonArray(
                Piece(id + "Head", "Stickman Head", P(0, 1.65, 0), P(0.4, 0.4, 0.4), "Sphere", "#212529"),
                Piece(id + "Body", "Stickman Body", P(0, 1.05, 0), P(0.12, 0.8, 0.12), "Cylinder", "#212529"),
                Piece(id + "Legs", "Stickman Legs", P(0, 0.35, 0), P(0.36, 0.7, 0.1), "Cube", "#212529"),
                Piece(id + "Arms", "Stickman Arms", P(0, 1.2, 0), P(1.1, 0.08, 0.1), "Cube", "#212529"));
            course.Add(Tagged(man, "Target"));
        }
    }

    // ---- the cannons

    /// <summary>
    /// Cannons that aim at what the pointer is held over: one tilts in the x-y plane, a turret
    /// turns about the vertical, and an old one (level 10) no longer moves at all.
    /// </summary>
    void Cannons(CourseLayout course)
    {
        var x = CalmX(course, Checkpoints[2].X + 8, 10) + 3;
        var left = Stand(course, x - 3, 10, -1, 3.4, "#e7f5ff");
        var right = Stand(course, x - 3, 10, 1, 3.4, "#e7f5ff");
        Cannon(course, "cannonTilt", left + P(-2, 1.2, 0), nameof(Movimento), 1, "#1864ab");
        Cannon(course, "cannonOld", left + P(3, 1.2, 0), nameof(Movimento), 10, "#868e96");
        Cannon(course, "cannonTurret", right + P(0, 1.2, 0), nameof(Movimento1), 1, "#c2255c");
        course.Add(Board("cannonSign", "Cannon Sign", right + P(0, 3, 1.2), "HOLD TO AIM", "#1864ab", 2.4, 0.55, 0.32));
        course.Add(Board("cannonOldSign", "Old Cannon Sign", left + P(3, 2.6, -1.2), "LEVEL 10: RETIRED", "#868e96", 2.6, 0.45, 0.26));
    }

    static void Cannon(CourseLayout course, string id, Vector3 at, string member, int level, string colour)
    {
        course.Add(Piece(id + "Mount", "Cannon Mount", at - P(0, 0.7, 0), P(1.4, 1, 1.4), "Cylinder", "#343a40"));
        var cannon = With(Node(id, "Cannon", at + P(0, 0.3, 0), P(1.6, 1.6, 1.6), rotation: P(0, 90, 0)),
            Component(nameof(Rigidbody), new()),
            Component(member, new() { [nameof(PointerAim.level)] = level }));
        cannon["children"] = new JsonArray(
            Piece(id + "Barrel", "Cannon Barrel", P(0, 0, 0.8), P(0.45, 0.8, 0.45), "Cylinder", colour, P(90, 0, 0)),
            Piece(id + "Breech", "Cannon Breech", Vector3.Zero, P(0.7, 0.7, 0.7), "Sphere", colour),
            Piece(id + "Muzzle", "Cannon Muzzle", P(0, 0, 1.6), P(0.55, 0.12, 0.55), "Cylinder", "#212529", P(90, 0, 0)));
        course.Add(cannon);
    }

    // ---- coins, breakables, balloons

    /// <summary>Coins over the lane that the player's sensor takes: each goes with a "+1" that rises and a pop.</summary>
    static void PlusCoins(CourseLayout course)
    {
        var points = PathPoints(course, 605, 6, 2.5);
        for (var i = 0; i < points.Count; i++)
        {
            var (x, top) = points[i];
            var id = "plusCoin" + i;
            var pop = Clip(PropTriggers.Play,
                To("MoveTo", null, [0, 1.6, 0]), Show(), To("MoveBy", null, [0, 1.4, 0], 0.6, "OutQuad"), Hide(null, 0.7));
            Events(pop, (0, PlaySound(id)));
            var coin = With(Node(id, "Plus Coin", P(x, top + 1.1, MainLane.CentreZ)),
                TriggerSphere(0.7),
                Component(i % 2 == 0 ? nameof(destruitmoeda) : nameof(destruitmoeda1), new() { [nameof(CoinTaker.moeda)] = id + "Disc", [nameof(CoinTaker.mais)] = id + "Plus" }),
                Component(nameof(coletor), new()),
                Sound("gate", 0.6));
            coin["children"] = new JsonArray(
                With(Piece(id + "Disc", "Coin Disc", Vector3.Zero, P(0.6, 0.12, 0.6), "Cylinder", "#fcc419", P(90, 90, 0)),
                    Animator(Loop("spin", 1, To("RotateBy", null, [0, 0, 360], 1))).Also(a => a["fields"]![nameof(Engine.Animation.Animator.startTrigger)] = "spin")),
                Hidden(With(Board(id + "Plus", "Plus One", P(0, 1.6, 0), "+1", "#f59f00", 0.8, 0.5, 0.4), Animator(pop))));
            course.Add(coin);
        }
    }

    /// <summary>
    /// Crates on the lane that burst into pieces as the player's body runs through (a copy of
    /// the debris left where each stood), and a paper banner that tears.
    /// </summary>
    static void Breakables(CourseLayout course)
    {
        var points = PathPoints(course, 720, 4, 4);
        for (var i = 0; i < 3; i++)
        {
            var (x, top) = points[i];
            var id = "crate" + i;
            var z = MainLane.CentreZ;
            var crate = With(Node(id, "Breakable Crate", P(x, top, z)),
                TriggerBox(1, 1.2, 1).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 0.6, 0)),
                Component(nameof(destruir1), new() { [nameof(destruir1.flag)] = id + "Box", [nameof(destruir1.destruido)] = new JsonObject { ["prefab"] = "crateDebris" } }));
            crate["children"] = new JsonArray(Piece(id + "Box", "Crate Box", P(0, 0.5, 0), P(1, 1, 1), "Cube", "#b5835a"));
            course.Add(crate);
        }
        var bx = points[3].X;
        var banner = LaneGate(course, "paperGate", "Paper Gate", bx, Component(nameof(destruir), new() { [nameof(destruir.flag)] = "paperBanner" }));
        banner["children"] = new JsonArray(
            Board("paperBanner", "Paper Banner", P(0, 1.3, 0), "BREAK THROUGH!", "#f783ac", MainLane.Width + 0.4, 2.2, 0.5));
        course.Add(banner);
    }

    /// <summary>Balloons over the lane that pop when the player brushes them (its senses carry no tag).</summary>
    static void Balloons(CourseLayout course)
    {
        string[] colours = ["#ff6b6b", "#4dabf7", "#ffd43b", "#69db7c"];
        var points = PathPoints(course, 812, 4, 2.5);
        for (var i = 0; i < 4; i++)
        {
            var (x, top) = points[i];
            var id = "balloon" + i;
            var z = MainLane.CentreZ + (i % 2 == 0 ? 0.8 : -0.8);
            var balloon = With(Node(id, "Balloon", P(x, top + 1.2, z)),
                TriggerSphere(0.55),
                Component(nameof(destruirplayer), new() { [nameof(destruirplayer.player)] = id + "Skin" }));
            balloon["children"] = new JsonArray(Node(id + "Skin", "Balloon Skin", Vector3.Zero).WithChildren(
                Piece(id + "Ball", "Balloon Ball", P(0, 0.5, 0), P(0.7, 0.85, 0.7), "Sphere", colours[i]),
                Piece(id + "String", "Balloon String", P(0, -0.1, 0), P(0.02, 0.5, 0.02), "Cylinder", "#f8f9fa")));
            course.Add(balloon);
        }
    }

    /// <summary>A "KEEP GOING" sign standing in the lane that hops far away as the player's sensor comes through.</summary>
    static void MovingSign(CourseLayout course)
    {
        var (x, top) = OnPath(course, 905);
        var sign = With(Node("keepGoing", "Keep Going", P(x, top, MainLane.CentreZ)),
            TriggerBox(0.6, 4, MainLane.Width).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 2, 0)),
            Component(nameof(destroycheckpoint2), new()));
        sign["children"] = new JsonArray(Board("keepGoingBoard", "Keep Going Board", P(0, 2.9, 0), "KEEP GOING!", "#0ca678", 3, 0.8, 0.5));
        course.Add(sign);
    }

    /// <summary>Launch pads beside the lane, each of which places its rocket on itself when the course starts.</summary>
    void Rockets(CourseLayout course)
    {
        foreach (var (near, side) in new[] { (935.0, -1), (1230.0, 1), (1480.0, -1) })
        {
            var stand = Stand(course, CalmX(course, near - 2, 4), 4, side, 3, "#f1f3f5");
            var id = course.Id("launchPad");
            course.Add(With(Piece(id, "Launch Pad", stand + P(0, 0.1, 0), P(1.8, 0.2, 1.8), "Cylinder", "#495057"),
                Component(nameof(objeto), new() { [nameof(objeto.missil)] = new JsonObject { ["prefab"] = "rocket" } })));
        }
    }

    // ---- the screen and the sky

    /// <summary>A pad on the screen: a swipe across it writes where it began and ended and its direction to the log.</summary>
    static void SwipePad(CourseLayout course)
    {
        // Each swipe it takes flashes it and says which way it went.
        var pad = Thing("swipePad", "Swipe Pad",
            PanelComponent([1, 0.5], [-100, -40], [170, 120], "#ffffff22", 4),
            Component(nameof(GridViewController), new()),
            Component(nameof(onpressed), new()),
            Component(nameof(SwipeEcho), new() { [nameof(SwipeEcho.label)] = "swipePadText", [nameof(SwipeEcho.animator)] = "swipePad" }),
            Animator(Clip(SwipeEcho.TookTrigger,
                Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#ffd43bcc", [nameof(AnimationStep.duration)] = 0.05 }),
                Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#ffffff22", [nameof(AnimationStep.at)] = 0.05, [nameof(AnimationStep.duration)] = 0.6 }))));
        course.Add(pad.WithChildren(Thing("swipePadText", "Swipe Pad Text", LabelComponent("SWIPE", [1, 0.5], [-100, -40], [160, 40], 26, "#ffffffdd", 5))));
    }

    /// <summary>
    /// The scene's number in the top corner, "Level2", on a dark chip so it reads over the clouds,
    /// under a caption that says it is the scene's number in the build, not a level of the course.
    /// </summary>
    static void SceneNumber(CourseLayout course)
    {
        var number = Thing("sceneNumber", "Scene Number",
            LabelComponent("", [1, 0], [-90, 44], [150, 30], 22, "#ffffff", 5).AtLargeText([150, 34], [-90, 46]),
            Component(nameof(Game.Ui.LevelNumberScript), new()));
        number["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.background)] = "#1b263bcc";
        var caption = Thing("sceneNumberCaption", "Scene Number Caption", LabelComponent("SCENE No.", [1, 0], [-90, 20], [150, 20], 15, "#dee2e6", 5).AtLargeText([150, 24], [-90, 16]));
        caption["components"]![0]!["fields"]![nameof(Engine.Ui.TextLabel.background)] = "#1b263bcc";
        course.Add(number);
        course.Add(caption);
    }

    /// <summary>A blimp that puts itself high over the middle of the course when the course starts.</summary>
    static void Blimp(CourseLayout course)
    {
        var blimp = With(Node("blimp", "Blimp", Vector3.Zero),
            Component(nameof(posiinicial), new()),
            Component(nameof(NewBehaviourScript), new()));
        // The hull bobs inside the blimp, so the bob never fights the place the blimp puts itself.
        var hull = With(Node("blimpHull", "Blimp Hull", Vector3.Zero),
            Animator(Loop("drift", 6, To("MoveBy", null, [0, 0.8, 0], 3, "OutQuad"), At(To("MoveBy", null, [0, -0.8, 0], 3, "OutQuad"), 3)))
                .Also(a => a["fields"]![nameof(Engine.Animation.Animator.startTrigger)] = "drift"));
        blimp["children"] = new JsonArray(hull);
        hull["children"] = new JsonArray(
            Piece("blimpBody", "Blimp Body", Vector3.Zero, P(9, 2.6, 2.6), "Sphere", "#dee2e6"),
            Piece("blimpBand", "Blimp Band", Vector3.Zero, P(4, 2.65, 2.65), "Sphere", "#f03e3e"),
            Piece("blimpCabin", "Blimp Cabin", P(0, -1.5, 0), P(1.6, 0.6, 0.8), "Cube", "#495057"),
            Piece("blimpFin", "Blimp Fin", P(-4.2, 0.9, 0), P(1.2, 1.2, 0.12), "Cube", "#f03e3e"),
            Node("blimpWords", "Blimp Words", P(0, 0, 1.35), P(3.6, 0.9, 0.1), Look("Cube", "#f03e3e", "GATEBREAKER", 0.6, "#ffffff")));
        course.Add(blimp);
    }
}
