using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Game.Outline;
using static Gatebreaker.SceneGen.SceneParts;
using Mode = Gatebreaker.Game.Outline.destroycheckpoint1.Mode;

namespace Gatebreaker.SceneGen.Course;

/// <summary>
/// Outlined gems along the main course. Running into one ("Player2", the player's sensor) shoots
/// a spark up out of it, which falls away, and takes the gem. The second is a race: a boulder
/// tagged "Destroi" sets off across the lane as the player leaves the flag before it, and takes
/// the gem if the player dawdles. Each gem shows one outline mode; the last one's normals are
/// precomputed into the file.
/// </summary>
public sealed partial class CourseScene
{
    public const string GemTag = "Gem";

    /// <summary>Where along the main path (in fourteenths of its pieces) a gem floats, in what mode and colours.</summary>
    static readonly (int Piece, Mode Mode, string Material, string Colour, bool Baked)[] Gems =
    [
        (2, Mode.OutlineAll, OutlineResources.GemMaterial, "#ffd60a", false),
        (5, Mode.OutlineVisible, OutlineResources.BeaconMaterial, "#ffd60a", false),
        (8, Mode.OutlineAndSilhouette, OutlineResources.GemMaterial, "#ff006e", false),
        (11, Mode.OutlineHidden, OutlineResources.CrateMaterial, "#ffffff", false),
        (14, Mode.OutlineAll, OutlineResources.BeaconMaterial, "#80ffdb", true),
    ];

    /// <summary>The gem the boulder races for, and the flag (by index) whose pad it leaves from.</summary>
    const int RaceGem = 1, RaceFlag = 5;

    /// <summary>The boulder's time across: it meets the gem a little after a third of it.</summary>
    const double BoulderSeconds = 16;

    const string BoulderRoll = "roll";

    static Vector3 PieceMiddle((double FromX, double ToX, double Top) p) =>
        new((float)((p.FromX + p.ToX) / 2), (float)p.Top + 1.1f, (float)CourseLayout.MainLane.CentreZ);

    /// <summary>On the first plain ground one hazard past the race's flag.</summary>
    static Vector3 RaceGemPlace(CourseLayout course)
    {
        var flagX = course.Flags[RaceFlag].Position.X;
        var (fromX, _, top) = course.MainPath.First(p => p.FromX >= flagX + PadHalf + 8 && p.ToX - p.FromX >= 4);
        return new Vector3((float)fromX + 2.5f, (float)top + 1.1f, (float)CourseLayout.MainLane.CentreZ);
    }

    [CourseSection(220)]
    void OutlinedGems(CourseLayout course)
    {
        var lane = CourseLayout.MainLane;
        var pieces = course.MainPath;
        for (var i = 0; i < Gems.Length; i++)
        {
            var (piece, mode, material, colour, baked) = Gems[i];
            var at = i == RaceGem ? RaceGemPlace(course) : PieceMiddle(pieces[piece * (pieces.Count - 1) / 14]);
            var id = $"gem{i}";
            var spark = $"gem{i}Spark";
            var outline = new JsonObject
            {
                [nameof(destroycheckpoint1.flag)] = id,
                [nameof(destroycheckpoint1.projectile)] = spark,
                ["outlineMode"] = mode.ToString(),
                ["outlineColor"] = colour,
                ["outlineWidth"] = 4,
            };
            if (baked) outline["precomputeOutline"] = true;
            var gem = CourseLayout.Node(id, $"Gem {i + 1}", at, new Vector3(1.2f), rotation: new Vector3(0, 20 * i, 0));
            gem["tag"] = GemTag;
            course.Add(CourseLayout.With(gem,
                Component(nameof(MeshFilter), new() { [nameof(MeshFilter.sharedMesh)] = OutlineResources.GemMesh }),
                Component(nameof(MeshRenderer), new() { [nameof(Renderer.sharedMaterials)] = new JsonArray(material) }),
                CourseLayout.TriggerSphere(0.6),
                CourseLayout.Mover(new Vector3(0, 0.25f, 0), 2.4, phase: i * 0.2, spin: 60),
                Component(nameof(destroycheckpoint1), outline)));

            // The spark is only copied, where the gem floats: it flies up and falls away.
            var shot = CourseLayout.Node(spark, "Spark", at, new Vector3(0.3f), CourseLayout.Look("Sphere", colour));
            shot["template"] = true;
            course.Add(CourseLayout.With(shot, Component(nameof(Rigidbody), new() { [nameof(Rigidbody.velocity)] = Vec(0, 7, 0), [nameof(Rigidbody.useGravity)] = true })));
        }

        // The boulder waits beside the lane until the player's sensor leaves the flag's pad, then
        // rolls across through the gem's place, slowly enough for a player who goes for it.
        var gemAt = RaceGemPlace(course);
        var flag = course.Flags[RaceFlag];
        var boulderFrom = new Vector3(gemAt.X, gemAt.Y - 0.2f, (float)(lane.CentreZ - lane.Width / 2 - 3));
        var boulderTo = boulderFrom + new Vector3(0, 0, (float)(lane.Width + 6));
        var boulder = CourseLayout.Node("destroiBoulder", "Boulder", boulderFrom, new Vector3(1.2f), CourseLayout.Look("Sphere", "#6c757d"));
        boulder["tag"] = destroycheckpoint1.RemoverTag;
        course.Add(CourseLayout.With(boulder,
            CourseLayout.TriggerSphere(0.5),
            Animator(Clip(BoulderRoll,
                Step("MoveTo", new() { [nameof(AnimationStep.vector)] = CourseLayout.V(boulderFrom), [nameof(AnimationStep.duration)] = 0 }),
                Step("MoveTo", new() { [nameof(AnimationStep.vector)] = CourseLayout.V(boulderTo), [nameof(AnimationStep.duration)] = BoulderSeconds })))));
        var gate = CourseLayout.Node("boulderGate", "Boulder Gate", flag.Position + new Vector3((float)(PadHalf - 0.5), 0, 0));
        course.Add(CourseLayout.With(gate,
            TriggerBox(0.6, 6, lane.Width + 1).Also(c => c["fields"]![nameof(Engine.Physics.Collider.center)] = Vec(0, 3, 0)),
            ContactTrigger(destroycheckpoint1.ProjectileTag, BoulderRoll).Also(c => c["fields"]![nameof(Engine.Animation.ContactTrigger.animator)] = "destroiBoulder")));
    }
}
