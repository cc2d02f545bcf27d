using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.Course.CourseLayout;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

/// <summary>
/// The menus' part of the course: the way back to the menu, the music and the sound switch, the
/// player's skin, a stickman that catches the player, the finish arch, a pit, the four skin
/// arches, coins, sound pads and gongs, and the unlock of the menu's second shortcut.
/// </summary>
public sealed partial class CourseScene
{
    /// <summary>
    /// Id of the sensor node, and the stem of the landing sound's id (`Senses + "Thud"`), which the
    /// audio components use to name their sources.
    /// </summary>
    const string Senses = "playerSenses";
    /// <summary>
    /// A fade's panel takes this order and its words one more, far above the menu button's 6 and
    /// the 30 and 31 of the course's popups.
    /// </summary>
    const int FadeOrder = 150;

    [CourseSection(200)]
    void Menus(CourseLayout course)
    {
        course.Add(MenuParts.Music());
        course.Add(With(Node("courseFlow", "Course Flow", Vector3.Zero),
            Component(nameof(Mudarscene), new()),
            Component(nameof(Mute), new()),
            Component(nameof(SkinLook), new() { [nameof(SkinLook.body)] = "playerBody" })));
        course.Add(With(Node("menuButton", "Menu Button", Vector3.Zero),
            Component(nameof(Engine.Ui.Button), new()
            {
                [nameof(Engine.Ui.Button.label)] = "MENU", [nameof(Engine.Ui.Button.anchor)] = Vec(0, 0), [nameof(Engine.Ui.Button.offset)] = Vec(90, 110), [nameof(Engine.Ui.Button.size)] = Vec(150, 56),
                [nameof(Engine.Ui.Button.colour)] = "#5c6bc0", [nameof(Engine.Ui.Button.fontSize)] = 28, [nameof(Engine.Ui.Button.order)] = 6,
                [nameof(Engine.Ui.Button.onClick)] = Ops(Op("menuFade", nameof(Engine.Animation.Animator), nameof(Engine.Animation.Animator.Fire), "out"), Op("courseFlow", nameof(Mudarscene), nameof(Mudarscene.LoadScene), "course")),
            }).AtLargeText([186, 56], [100, 110])));
        course.Add(Fade("menuFade", "", "out"));

        // One sensor around the player: it hears coins and sound pads, rings gongs and is what a stickman catches.
        var senses = With(Node(Senses, "Player Senses", new Vector3(0, 0.7f, 0)),
            TriggerBox(0.9, 1.4, 0.9),
            Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "gate", [nameof(AudioSource.volume)] = 0.7 }),
            Component(nameof(Audio), new() { [nameof(Audio.audioSourceExplosao)] = Senses }),
            Component(nameof(Audio2), new() { [nameof(Audio2.audioSourceExplosao)] = Senses + "Thud" }),
            Component(nameof(GameOverr), new()
            {
                [nameof(GameOverr.flag1)] = "stickmanFlagLeft", [nameof(GameOverr.flag2)] = "stickmanFlagRight",
                [nameof(GameOverr.animator)] = "caughtFade",
            }));
        senses["parent"] = PlayerId;
        course.Add(senses);
        var thud = With(Node(Senses + "Thud", "Landing Sound", Vector3.Zero), Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "wall", [nameof(AudioSource.volume)] = 0.5 }));
        thud["parent"] = PlayerId;
        course.Add(thud);

        StickmanYard(course);
        FinishArch(course);
        Pit(course);
        SkinArches(course);
        Coins(course);
        SoundPads(course);
        Gongs(course);
        CourseUnlocks(course);

        course.Add(Fade("caughtFade", "CAUGHT!", UiTriggers.SceneFade));
        course.Add(Fade("finishFade", "COURSE COMPLETE!", UiTriggers.SceneFade));
        course.Add(Fade("pitFade", "DOWN THE PIT!", UiTriggers.SceneFade));
    }

    /// <summary>A full-screen fade whose trigger darkens it and shows its words.</summary>
    static JsonObject Fade(string id, string words, string trigger)
    {
        var darken = Step("ColourTo", new() { [nameof(AnimationStep.colour)] = "#000000e6", [nameof(AnimationStep.duration)] = 0.4 });
        var panel = PanelComponent([0.5, 0.5], null, [4000, 4000], "#00000000", FadeOrder, hitTarget: false);
        if (words.Length == 0) return With(Node(id, MenuParts.Title(id), Vector3.Zero), panel, Animator(Clip(trigger, darken)));
        var fade = With(Node(id, MenuParts.Title(id), Vector3.Zero), panel,
            Animator(Clip(trigger, darken,
                Step("Show", new() { [nameof(AnimationStep.target)] = id + "Words" }),
                Step("ScaleTo", new() { [nameof(AnimationStep.target)] = id + "Words", [nameof(AnimationStep.vector)] = Vec(0.5, 0.5, 1) }),
                Step("ScaleTo", new() { [nameof(AnimationStep.target)] = id + "Words", [nameof(AnimationStep.vector)] = Vec(1, 1, 1), [nameof(AnimationStep.duration)] = 0.4, [nameof(AnimationStep.ease)] = "OutBack" }))));
        var label = Thing(id + "Words", MenuParts.Title(id) + " Words", LabelComponent(words, [0.5, 0.5], null, [1140, 120], 90, "#ffffff", FadeOrder + 1).AtLargeText([1270, 300]).Wraps());
        label["visible"] = false;
        return fade.WithChildren(label);
    }

    /// <summary>The height of the main course at x, and the nearest x on it.</summary>
    static (double X, double Top) OnPath(CourseLayout course, double x)
    {
        // The distance is 0 inside a piece, else the gap to its nearer end; on a tie the earlier
        // piece in `MainPath` wins, as `OrderBy` is stable. With pieces 0 to 10 and 14 to 20, x =
        // 11 is 1 from the first and 3 from the second, so the first is taken and x becomes 9.5.
        // An empty path throws.
        var best = course.MainPath.OrderBy(p => x < p.FromX ? p.FromX - x : x > p.ToX ? x - p.ToX : 0).First();
        // Keeps 0.5 clear of both ends. The piece must be at least 1 long, since `Math.Clamp`
        // throws when its lower bound exceeds the upper.
        return (Math.Clamp(x, best.FromX + 0.5, best.ToX - 0.5), best.Top);
    }

    /// <summary>
    /// A yard beside the start with coins in it and a stickman pacing up and down: off the main
    /// course, so only a player who goes for the coins meets it. It carries two little flags,
    /// which go when it catches the player.
    /// </summary>
    static void StickmanYard(CourseLayout course)
    {
        var start = Game.Runner.RunnerWorlds.Get(1).Spawn;
        var lane = MainLane;
        var yard = new Lane(lane.CentreZ - lane.Width / 2 - 2.6, 5, start.Y);
        course.Block("Yard", start.X - 9, start.X + 5, yard.Top, yard.CentreZ, yard.Width, "#ffc9c9");
        Sign(course, "STICKMAN YARD", new Vector3(start.X - 4, start.Y, (float)(yard.CentreZ - 6.2)), "#e03131");
        for (var i = 0; i < 4; i++) Coin(course, new Vector3(start.X - 7 + i * 3.5f, start.Y + 1.1f, (float)yard.CentreZ));
        var man = With(Node("stickman", "Stickman", new Vector3(start.X - 8, start.Y, (float)yard.CentreZ)),
            TriggerBox(0.8, 1.8, 0.8).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 0.9, 0)),
            Mover(new Vector3(12, 0, 0), 5));
        man["tag"] = UiTags.Stickman;
        man["rotation"] = Vec(0, 90, 0);
        man["children"] = new JsonArray(
            Node("stickmanHead", "Stickman Head", new Vector3(0, 1.65f, 0), new Vector3(0.4f, 0.4f, 0.4f), Look("Sphere", "#212529")),
            Node("stickmanBody", "Stickman Body", new Vector3(0, 1.05f, 0), new Vector3(0.12f, 0.8f, 0.12f), Look("Cylinder", "#212529")),
            Node("stickmanLegs", "Stickman Legs", new Vector3(0, 0.35f, 0), new Vector3(0.36f, 0.7f, 0.1f), Look("Cube", "#212529")),
            Node("stickmanArms", "Stickman Arms", new Vector3(0, 1.2f, 0), new Vector3(1.1f, 0.08f, 0.1f), Look("Cube", "#212529")),
            Node("stickmanFlagLeft", "Stickman Flag", new Vector3(-0.6f, 1.45f, 0), new Vector3(0.35f, 0.3f, 0.05f), Look("Cube", "#e03131")),
            Node("stickmanFlagRight", "Stickman Flag", new Vector3(0.6f, 1.45f, 0), new Vector3(0.35f, 0.3f, 0.05f), Look("Cube", "#e03131")));
        course.Add(man);
    }

    /// <summary>The arch just past the final flag: it springs away when the player runs through, and the course ends a while later.</summary>
    static void FinishArch(CourseLayout course)
    {
        var finalX = Checkpoints[^1].X;
        var (x, top) = OnPath(course, finalX + 2.5);
        var lane = MainLane;
        var arch = With(Node("finishArch", "Finish Arch", new Vector3((float)x, (float)top, (float)lane.CentreZ)),
            TriggerBox(0.6, 3, lane.Width).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 1.5, 0)),
            Component(nameof(Gameover1), new() { [nameof(Gameover1.animator)] = "finishFade" }));
        arch["children"] = new JsonArray(
            Node("finishArchLeft", "Arch Post", new Vector3(0, 1.6f, (float)(-lane.Width / 2 - 0.2)), new Vector3(0.3f, 3.2f, 0.3f), Look("Cube", "#fab005")),
            Node("finishArchRight", "Arch Post", new Vector3(0, 1.6f, (float)(lane.Width / 2 + 0.2)), new Vector3(0.3f, 3.2f, 0.3f), Look("Cube", "#fab005")),
            Node("finishArchTop", "Arch Top", new Vector3(0, 3.3f, 0), new Vector3(0.3f, 0.5f, (float)lane.Width + 0.8f),
                Look("Cube", "#f08c00", "WELL DONE", 0.4, "#ffffff")));
        course.Add(arch);
    }

    /// <summary>A pit beside the start: whatever falls in fades the screen and goes back to the runner.</summary>
    static void Pit(CourseLayout course)
    {
        var start = Game.Runner.RunnerWorlds.Get(1).Spawn;
        var lane = MainLane;
        var at = new Vector3(start.X + 2, start.Y - 3.5f, (float)(lane.CentreZ + lane.Width / 2 + 3.2));
        // The rim covers the first 1.2 beyond the lane's edge; the pit's box starts at 1.5, so a
        // player has to step off the rim to reach it.
        course.Block("Pit Rim", start.X - 2, start.X + 6, start.Y, lane.CentreZ + lane.Width / 2 + 0.6, 1.2, "#495057");
        // The trigger's size is in the node's own units: 12 times the 0.2 thickness gives a box
        // 2.4 high, from 4.7 to 2.3 below the spawn's height. Changing the slab's thickness
        // changes the trigger too.
        course.Add(With(Node("pit", "Pit", at, new Vector3(6, 0.2f, 3.4f), Look("Cube", "#212529")),
            TriggerBox(1, 12, 1),
            Component(nameof(faderout), new() { [nameof(faderout.animator)] = "pitFade" })));
        Sign(course, "PIT", new Vector3(start.X + 2, start.Y, (float)(lane.CentreZ + lane.Width / 2 + 0.3)), "#495057");
    }

    /// <summary>Four arches that show off a skin each as the player passes: "in" flashes the arch, "Non" pops its blob up.</summary>
    static void SkinArches(CourseLayout course)
    {
        string[] members = [nameof(ativarskins), nameof(ativarskins1), nameof(ativarskins2), nameof(ativarskins3)];
        double[] near = [60, 300, 860, 1280];
        var lane = MainLane;
        for (var i = 0; i < members.Length; i++)
        {
            var (x, top) = OnPath(course, near[i]);
            var skin = Skins.All[i + 1];
            var id = "skinArch" + (i + 1);
            var blob = id + "Blob";
            var arch = With(Node(id, "Skin Arch", new Vector3((float)x, (float)top, (float)lane.CentreZ)),
                TriggerBox(0.6, 3, lane.Width).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 1.5, 0)),
                Component(members[i], new() { [nameof(SkinMarker.animator)] = id }),
                Animator(
                    Clip(UiTriggers.SkinMarkerShow, Flash("#ffffff", 0.4, 2).Also(f => f[nameof(AnimationStep.target)] = id + "Top")),
                    Clip($"{i + 1}on",
                        Step("Show", new() { [nameof(AnimationStep.target)] = blob }),
                        Step("ScaleTo", new() { [nameof(AnimationStep.target)] = blob, [nameof(AnimationStep.vector)] = Vec(1.3, 1.3, 1.3), [nameof(AnimationStep.duration)] = 0.25, [nameof(AnimationStep.ease)] = "OutBack" }),
                        Step("ScaleTo", new() { [nameof(AnimationStep.target)] = blob, [nameof(AnimationStep.vector)] = Vec(0.9, 0.9, 0.9), [nameof(AnimationStep.at)] = 0.25, [nameof(AnimationStep.duration)] = 0.3 }))));
            var blobNode = Node(blob, "Skin Blob", new Vector3(0, 4.4f, 0), new Vector3(0.9f, 0.9f, 0.9f), Look("Sphere", skin.Body.ToString()));
            blobNode["visible"] = false;
            arch["children"] = new JsonArray(
                Node(id + "Left", "Arch Post", new Vector3(0, 1.6f, (float)(-lane.Width / 2 - 0.2)), new Vector3(0.25f, 3.2f, 0.25f), Look("Cube", skin.Body.ToString())),
                Node(id + "Right", "Arch Post", new Vector3(0, 1.6f, (float)(lane.Width / 2 + 0.2)), new Vector3(0.25f, 3.2f, 0.25f), Look("Cube", skin.Body.ToString())),
                Node(id + "Top", "Arch Top", new Vector3(0, 3.3f, 0), new Vector3(0.25f, 0.45f, (float)lane.Width + 0.7f),
                    Look("Cube", skin.Accent.ToString(), skin.Name, 0.4, "#ffffff")),
                blobNode);
            course.Add(arch);
        }
    }

    /// <summary>
    /// Coins ("adddd") near the start of the course: each rings as the player takes it, and goes.
    /// The first is more than a second's run from the start, so a load is quiet even for a player
    /// who runs at once, and the last is short of the first flag's pad, where a fall puts one back.
    /// </summary>
    static void Coins(CourseLayout course)
    {
        for (var i = 0; i < 6; i++)
        {
            var (x, top) = OnPath(course, Game.Runner.RunnerWorlds.SpawnX + 9.5 + i * 2.4);
            Coin(course, new Vector3((float)x, (float)top + 1.1f, (float)MainLane.CentreZ));
        }
    }

    static void Coin(CourseLayout course, Vector3 at)
    {
        var id = course.Id("coin");
        var coin = With(Node(id, "Coin", at),
            TriggerSphere(0.7),
            Animator(Clip("take",
                Step("ScaleTo", new() { [nameof(AnimationStep.vector)] = Vec(1.6, 1.6, 1.6), [nameof(AnimationStep.duration)] = 0.12, [nameof(AnimationStep.ease)] = "OutQuad" }),
                Step("Hide", new() { [nameof(AnimationStep.at)] = 0.12 }))),
            ContactTrigger("Untagged", "take"));
        coin["tag"] = UiTags.Coin;
        coin["children"] = new JsonArray(Node(id + "Disc", "Coin Disc", Vector3.Zero, new Vector3(0.6f, 0.12f, 0.6f),
            Look("Cylinder", "#ffd43b"), rotation: new Vector3(90, 90, 0)));
        course.Add(coin);
    }

    /// <summary>Springy pads ("chao") on the way: landing on one thumps.</summary>
    static void SoundPads(CourseLayout course)
    {
        var lane = MainLane;
        foreach (var near in new[] { 140.0, 420, 700, 1000 })
        {
            // Off the flags' pads: a player put back on a flag has landed on nothing.
            var along = near;
            while (Checkpoints.Any(c => Math.Abs(c.X - along) < PadHalf + 2)) along += 1;
            var (x, top) = OnPath(course, along);
            var pad = With(Node(course.Id("soundPad"), "Sound Pad", new Vector3((float)x, (float)top + 0.03f, (float)lane.CentreZ),
                    new Vector3(2.4f, 0.06f, (float)lane.Width - 0.6f), Look("Cube", "#9775fa")),
                TriggerBox(1, 6, 1));
            pad["tag"] = UiTags.SoundPad;
            course.Add(pad);
        }
    }

    /// <summary>Gongs beside the lane: anything untagged that brushes one (the player's senses) rings it.</summary>
    static void Gongs(CourseLayout course)
    {
        var lane = MainLane;
        foreach (var near in new[] { 230.0, 560, 1100, 1450 })
        {
            // On plain ground, clear of the course's blocks and away from its hazards: an untagged
            // thing in its volume as the course loads, or sweeping through it, would ring it
            // with the player nowhere near.
            var half = new Vector3(0.6f, 0.8f, (float)lane.Width / 2);
            var (x, top) = OnPath(course, near);
            for (var along = near; TouchesSolid(course, new Vector3((float)x, (float)top + 1, (float)lane.CentreZ), half) || !Calm(course, x - 1, x + 1);)
            {
                if (along > CourseEndX) throw new InvalidOperationException($"no calm, clear place for a gong after x {near}");
                (x, top) = OnPath(course, along += 1);
            }
            var id = course.Id("gong");
            var gong = With(Node(id, "Gong", new Vector3((float)x, (float)top + 1, (float)lane.CentreZ)),
                TriggerBox(2 * half.X, 2 * half.Y, 2 * half.Z),
                Component(nameof(AudioSource), new() { [nameof(AudioSource.clip)] = "fanfare", [nameof(AudioSource.volume)] = 0.6 }),
                Component(nameof(Audio1), new() { [nameof(Audio1.audioSourceExplosao)] = id }));
            gong["children"] = new JsonArray(
                Node(id + "Disc", "Gong Disc", new Vector3(0, 1.2f, (float)(-lane.Width / 2 - 0.4)), new Vector3(1.4f, 0.15f, 1.4f),
                    Look("Cylinder", "#f59f00"), rotation: new Vector3(0, 0, 90)),
                Node(id + "Post", "Gong Post", new Vector3(0, 0, (float)(-lane.Width / 2 - 0.4)), new Vector3(0.15f, 2, 0.15f), Look("Cylinder", "#868e96")));
            course.Add(gong);
        }
    }

    /// <summary>Whether a box (centre, half size) meets a solid block of the course laid out so far.</summary>
    static bool TouchesSolid(CourseLayout course, Vector3 centre, Vector3 half) =>
        course.Objects.Any(o => o["position"] is JsonArray p && o["scale"] is JsonArray s
            && o["components"] is JsonArray cs && cs.Any(c => c?["class"]?.GetValue<string>() == nameof(Engine.Physics.BoxCollider)
                && c["fields"]?[nameof(Engine.Physics.Collider.isTrigger)] is null)
            && Enumerable.Range(0, 3).All(i =>
                Math.Abs(p[i]!.GetValue<double>() - centre[i]) < Math.Abs(s[i]!.GetValue<double>()) / 2 + half[i]));

    /// <summary>Completing any course level opens the menu's second shortcut.</summary>
    static void CourseUnlocks(CourseLayout course)
    {
        foreach (var level in course.Levels)
        {
            var unlock = With(Node($"level{level.Number}Unlock", "Menu Unlock", Vector3.Zero),
                Component(nameof(LevelUnlock), new() { [nameof(LevelUnlock.unlocks)] = 2 }));
            // Ties the unlock to its own level by id: level 3 gives `level3Unlock` under
            // `level3Complete`, so the parent's id must keep this pattern.
            unlock["parent"] = $"level{level.Number}Complete";
            course.Add(unlock);
        }
    }
}
