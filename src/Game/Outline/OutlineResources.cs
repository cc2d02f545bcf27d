using Gatebreaker.Engine.Rendering;
using static Gatebreaker.Game.Outline.OutlineMaterials;

namespace Gatebreaker.Game.Outline;

/// <summary>
/// The outline's two materials, and what the course's outlined props are made of: a gem of flat
/// facets (hard edges everywhere, which the smoothed normals close) and its colours.
/// </summary>
public sealed class OutlineResources : ResourcePack
{
    public const string GemMesh = "Meshes/Gem";
    public const string GemMaterial = "Materials/Gem";
    public const string CrateMaterial = "Materials/Crate";
    public const string BeaconMaterial = "Materials/Beacon";

    public override void Register(Resources resources)
    {
        var mask = new Material("OutlineMask", MaskShader);
        mask.SetFloat(ZTestProperty, Always);
        resources.Materials.Register(MaskPath, mask);

        var fill = new Material("OutlineFill", FillShader);
        fill.SetFloat(ZTestProperty, Always);
        fill.SetColour(ColorProperty, Rgba.White);
        fill.SetFloat(WidthProperty, 2);
        resources.Materials.Register(FillPath, fill);

        resources.RegisterMesh(GemMesh, Gem());
        resources.Materials.Register(GemMaterial, new Material("Gem") { Colour = Rgba.Parse("#36c2d9") });
        resources.Materials.Register(CrateMaterial, new Material("Crate") { Colour = Rgba.Parse("#c98a4b") });
        resources.Materials.Register(BeaconMaterial, new Material("Beacon") { Colour = Rgba.Parse("#e85d9f") });
    }

    /// <summary>An eight-sided gem in the unit box: a crown of eight facets over a point, each facet with vertices of its own.</summary>
    public static Mesh Gem()
    {
        const int sides = 8;
        var top = new System.Numerics.Vector3(0, 0.5f, 0);
        var bottom = new System.Numerics.Vector3(0, -0.5f, 0);
        var rim = new System.Numerics.Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / sides);
            rim[i] = new System.Numerics.Vector3(c * 0.5f, 0.15f, s * 0.5f);
        }
        var vertices = new List<System.Numerics.Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i < sides; i++)
        {
            var (a, b) = (rim[i], rim[(i + 1) % sides]);
            // Clockwise seen from outside: our fronts face the side Cross(b - a, c - a) points to.
            Facet(top, b, a);
            Facet(bottom, a, b);
        }
        var mesh = new Mesh("Gem");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        return mesh;

        void Facet(System.Numerics.Vector3 p, System.Numerics.Vector3 q, System.Numerics.Vector3 r)
        {
            var centre = (p + q + r) / 3;
            var face = System.Numerics.Vector3.Cross(q - p, r - p);
            // Wound so the front faces away from the middle.
            if (System.Numerics.Vector3.Dot(face, centre) < 0) (q, r) = (r, q);
            triangles.AddRange([vertices.Count, vertices.Count + 1, vertices.Count + 2]);
            vertices.AddRange([p, q, r]);
        }
    }
}
