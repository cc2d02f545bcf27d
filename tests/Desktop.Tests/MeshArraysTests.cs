/*
 * Checks the flat vertex arrays that MeshArrays.From prepares for upload, using a cube. One test
 * compares each triangle's winding with its normal, with and without an index array; the other
 * follows the third UV channel into Extra. At and Padded serve them as reader and oversized mesh.
 */
using System.Numerics;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Desktop.Tests;

public class MeshArraysTests
{
    /// <summary>Every uploaded triangle's front (raylib's: counter-clockwise) points along its uploaded normal, indexed or not.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uploaded_triangles_face_the_way_their_mirrored_normals_point(bool beyondShortIndices)
    {
        var mesh = Primitives.Cube();
        if (beyondShortIndices) mesh = Padded(mesh);

        var a = MeshArrays.From(mesh);

        // Past the reach of 16-bit indices there is no index array, and each triangle takes three
        // consecutive vertices instead.
        Assert.Equal(beyondShortIndices, a.Indices is null);
        Assert.Equal(12, a.TriangleCount);
        for (var t = 0; t < a.TriangleCount; t++)
        {
            int[] corner = a.Indices is { } ix ? [ix[3 * t], ix[3 * t + 1], ix[3 * t + 2]] : [3 * t, 3 * t + 1, 3 * t + 2];
            var (p, q, r) = (At(a.Positions, corner[0]), At(a.Positions, corner[1]), At(a.Positions, corner[2]));
            var front = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            // For unit vectors, 0.99 allows about 8 degrees between them; reversed winding would
            // give about -1.
            Assert.True(Vector3.Dot(front, At(a.Normals!, corner[0])) > 0.99f, $"triangle {t} faces {front}, its normal is {At(a.Normals!, corner[0])}");
        }
    }

    [Fact]
    public void The_third_uv_channel_goes_up_as_a_mirrored_vec3_only_when_it_has_three_components()
    {
        var mesh = Primitives.Cube();
        Assert.Null(MeshArrays.From(mesh).Extra);
        mesh.SetUVs(3, mesh.Normals);

        var a = MeshArrays.From(mesh);

        // The channel was filled with the normals, so equal arrays show it was mirrored the same
        // way.
        Assert.Equal(a.Normals, a.Extra);
        Assert.NotNull(a.TexCoords);
        Assert.Null(a.TexCoords2);
    }

    private static Vector3 At(float[] flat, int i) => new(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]);

    /// <summary>The same triangles with unused vertices added until 16-bit indices no longer reach.</summary>
    private static Mesh Padded(Mesh cube)
    {
        var mesh = new Mesh("Padded");
        // Takes the count beyond 65,536. No triangle uses these vertices, so there are still 12
        // triangles.
        var extra = 70_000;
        mesh.SetVertices([.. cube.Vertices, .. Enumerable.Repeat(Vector3.Zero, extra)]);
        mesh.SetNormals([.. cube.Normals, .. Enumerable.Repeat(Vector3.UnitY, extra)]);
        mesh.SetTriangles(cube.Triangles);
        return mesh;
    }
}
