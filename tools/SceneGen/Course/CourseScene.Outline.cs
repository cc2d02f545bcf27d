using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Game.Outline;
using static Gatebreaker.SceneGen.SceneParts;
using Mode = Gatebreaker.Game.Outline.destroycheckpoint1.Mode;

namespace Gatebreaker.SceneGen.Course;

/// <summary>
/// Outlined gems along the main course. Running into one ("Player2", the player's sensor) shoots
/// a spark up out of it, which falls away, and takes the gem; a boulder tagged "Destroi" rolls over one of them and
/// takes it if the player comes too late. Each gem shows one outline mode; the last one's normals
/// are precomputed into the file.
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

    [CourseSection(220)]
    void OutlinedGems(CourseLayout course)
    {
        var lane = CourseLayout.MainLane;
        var pieces = course.MainPath;
        for (var i = 0; i < Gems.Length; i++)
        {
            var (piece, mode, material, colour, baked) = Gems[i];
            var (fromX, toX, top) = pieces[piece * (pieces.Count - 1) / 14];
            var at = new Vector3((float)((fromX + toX) / 2), (float)top + 1.1f, (float)lane.CentreZ);
            var id = $"gem{i}";
            var spark = $"gem{i}Spark";
            var outline = new JsonObject
            {
                ["flag"] = id,
                ["projectile"] = spark,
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

        // A boulder rolling to and fro across the lane through the second gem's place.
        var (bFrom, bTo, bTop) = pieces[Gems[1].Piece * (pieces.Count - 1) / 14];
        var boulderAt = new Vector3((float)((bFrom + bTo) / 2), (float)bTop + 0.9f, (float)(lane.CentreZ - lane.Width / 2 - 3));
        var boulder = CourseLayout.Node("destroiBoulder", "Boulder", boulderAt, new Vector3(1.2f), CourseLayout.Look("Sphere", "#6c757d"));
        boulder["tag"] = destroycheckpoint1.RemoverTag;
        course.Add(CourseLayout.With(boulder,
            CourseLayout.TriggerSphere(0.5),
            CourseLayout.Mover(new Vector3(0, 0, (float)(lane.Width + 6)), 14, spin: 0)));
    }
}
