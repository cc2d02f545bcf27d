using System.Text.Json.Nodes;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Game.Outline;
using static Gatebreaker.SceneGen.MenuParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// Scene 7, the outline's showcase: the five modes side by side, each on a gem of flat facets with
/// a post standing in front of its right half, so each mode shows where it draws (in front of the
/// post, behind it, or both) and what the silhouette fills.
/// </summary>
public sealed class OutlineScene : SceneGenerator
{
    public const int Index = 7;
    public const double Spacing = 3.2;
    public const double GemZ = 4;
    public const double PostZ = 2.2;
    public const double GemScale = 1.9;
    public const double Width = 5;
    public const double CameraZ = -7;
    public const string Colour = "#ffd60a";

    public override string Name => "outline";
    public override string File => "scenes/outline.json";

    public static double StationX(int mode) => (mode - 2) * Spacing;

    public override IEnumerable<JsonObject> Objects()
    {
        yield return Camera([0, 3.2, CameraZ], [14, 0, 0], "#5b6c8f", fieldOfView: 50);
        yield return Shape("floor", "Cube", "#3d4a66", [0, -0.1, 3], [24, 0.2, 24]);
        foreach (var mode in Enum.GetValues<destroycheckpoint1.Mode>())
        {
            var i = (int)mode;
            var x = StationX(i);
            var id = $"gem{i}";
            yield return Object(id, $"Gem {mode}",
                    Component(nameof(MeshFilter), new JsonObject { [nameof(MeshFilter.sharedMesh)] = OutlineResources.GemMesh }),
                    Component(nameof(MeshRenderer), new JsonObject { [nameof(Renderer.sharedMaterials)] = new JsonArray(OutlineResources.GemMaterial) }),
                    Component(nameof(destroycheckpoint1), new JsonObject
                    {
                        [nameof(destroycheckpoint1.flag)] = id,
                        ["outlineMode"] = mode.ToString(),
                        ["outlineColor"] = Colour,
                        ["outlineWidth"] = Width,
                    }))
                .With("position", V(x, 1.2, GemZ)).With("scale", V(GemScale, GemScale, GemScale)).With("rotation", V(0, 12, 0));
            // The post covers the gem's right half as the camera sees it (nearer, so drawn further out).
            var postX = x * (PostZ - CameraZ) / (GemZ - CameraZ) + 0.5;
            yield return Shape($"post{i}", "Cube", "#e9ecef", [Math.Round(postX, 3), 1.1, PostZ], [0.55, 2.2, 0.55]);
            yield return Object($"label{i}", $"Label {mode}")
                .With("position", V(x, 2.9, GemZ))
                .With("look", new JsonObject { ["shape"] = "None", ["text"] = mode.ToString(), ["textSize"] = 0.32, ["textColour"] = "#ffffff" });
        }
    }
}
