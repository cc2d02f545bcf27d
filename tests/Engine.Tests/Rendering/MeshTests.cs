/*
 * Checks the built-in primitive meshes and the rules a Mesh keeps when its data is replaced. The
 * shape tests walk the index list three entries at a time and compare each triangle's cross
 * product with the stored normals, which fixes the winding order. The others start from the cube,
 * with its 24 vertices and 12 triangles, and check that UVs, normals and triangles must fit the
 * vertex count, and that clones share no data.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void The_cube_has_four_vertices_a_face_with_flat_normals_and_twelve_outward_triangles()
    {
        var cube = Primitives.Cube();

        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(12, cube.TriangleCount);
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var axis in axes)
        {
            // Corners are not shared between faces, since each face needs its own normal: 6 faces
            // of 4 give 24. The exact comparison also works for the negated axes, as negative zero
            // equals zero.
            var face = Enumerable.Range(0, 24).Where(i => cube.Normals[i] == axis).ToArray();
            Assert.Equal(4, face.Length);
            Assert.All(face, i => Assert.Equal(0.5f, Vector3.Dot(cube.Vertices[i], axis), 6));
        }
        for (var t = 0; t < 12; t++)
        {
            int a = cube.Triangles[3 * t], b = cube.Triangles[3 * t + 1], c = cube.Triangles[3 * t + 2];
            var normal = cube.Normals[a];
            Assert.Equal(normal, cube.Normals[b]);
            Assert.Equal(normal, cube.Normals[c]);
            // The order of the corners decides the sign. For a face towards +Z with corners (-0.5,
            // -0.5), (0.5, -0.5) and (0.5, 0.5), the edges (1, 0, 0) and (1, 1, 0) give (0, 0, 1),
            // which points outward; swapping two corners would turn it inward.
            var face = Vector3.Normalize(Vector3.Cross(cube.Vertices[b] - cube.Vertices[a], cube.Vertices[c] - cube.Vertices[a]));
            Assert.True(Vector3.Distance(normal, face) < 1e-5f, $"triangle {t} faces {face}, its normal is {normal}");
        }
        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f)), cube.Bounds());
    }

    /// <summary>
    /// Given as strings because each one is both parsed to a Shape and compared with the mesh's
    /// name.
    /// </summary>
    public static TheoryData<string> Shapes() => ["Cube", "Sphere", "Cylinder", "Plane"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_primitive_has_unit_normals_a_texture_channel_and_triangles_facing_their_normals(string shape)
    {
        var mesh = Primitives.For(Enum.Parse<Shape>(shape))!;

        Assert.Equal(shape, mesh.Name);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 5));
        Assert.Equal(2, mesh.UVDimension(0));
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Triangles[3 * t], b = mesh.Triangles[3 * t + 1], c = mesh.Triangles[3 * t + 2];
            // Left unnormalised, its length is twice the triangle's area, so a collapsed triangle
            // shows as nearly zero.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(face.Length() > 1e-7f, $"triangle {t} has no area");
            // On a curved shape the three corner normals differ from the face's own, so only the
            // side their sum points to is checked.
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"triangle {t} faces inward");
        }
        var (min, max) = mesh.Bounds();
        // True when the mesh stays within half a unit of the origin on each axis: a minimum of
        // -0.6 would survive the Min and fail, while a flat shape at 0 passes.
        Assert.True(Vector3.Min(min, new Vector3(-0.5f)) == new Vector3(-0.5f) && Vector3.Max(max, new Vector3(0.5f)) == new Vector3(0.5f));
    }

    [Fact]
    public void Uv_channel_three_keeps_three_components_and_reads_as_pairs_too()
    {
        var mesh = Primitives.Cube();
        var smoothed = mesh.Normals.Select((n, i) => Vector3.Normalize(n + new Vector3(i, 1, -i))).ToList();

        mesh.SetUVs(3, smoothed);

        // Starts with a stray entry to show that GetUVs empties the list before filling it.
        var back = new List<Vector3> { Vector3.One };
        mesh.GetUVs(3, back);
        Assert.Equal(smoothed, back);
        Assert.Equal(3, mesh.UVDimension(3));
        var pairs = new List<Vector2>();
        mesh.GetUVs(3, pairs);
        Assert.Equal(smoothed.Select(v => new Vector2(v.X, v.Y)), pairs);

        // Writing pairs replaces the channel and its size, from three components to two. Read back
        // as triples, the missing Z is 0, and the old values in the reused list must be gone.
        mesh.SetUVs(3, Enumerable.Repeat(Vector2.Zero, 24));
        mesh.GetUVs(3, back);
        Assert.Equal(2, mesh.UVDimension(3));
        Assert.All(back, v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(0, mesh.UVDimension(2));
    }

    [Fact]
    public void Data_that_does_not_fit_the_mesh_is_refused_with_the_mesh_named()
    {
        var mesh = Primitives.Cube();

        Assert.Contains("mesh Cube: 3 values in UV channel 3 for 24 vertices",
            Assert.Throws<ArgumentException>(() => mesh.SetUVs(3, new Vector3[3])).Message);
        Assert.Contains("UV channel 4 does not exist", Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetUVs(4, new List<Vector3>())).Message);
        // With 24 vertices the last valid index is 23, so 24 is the first one refused; the message
        // gives its place in the list too.
        Assert.Contains("triangle index 2 is 24", Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 24])).Message);
        Assert.Contains("not a multiple of 3", Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1])).Message);
        Assert.Contains("2 normals for 24 vertices", Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vector3[2])).Message);
        // The refused lists must not have replaced the old triangles, even in part.
        Assert.Equal(12, mesh.TriangleCount);
    }

    [Fact]
    public void Recalculated_normals_of_the_cube_are_its_flat_face_normals()
    {
        var cube = Primitives.Cube();
        var flat = cube.Normals.ToArray();
        // An empty list is accepted and clears the normals, so old values left in place can't make
        // the test pass. As faces share no vertices, recalculating blends nothing across the
        // edges.
        cube.SetNormals([]);

        cube.RecalculateNormals();

        Assert.Equal(flat.Length, cube.Normals.Count);
        for (var i = 0; i < flat.Length; i++) Assert.True(Vector3.Distance(flat[i], cube.Normals[i]) < 1e-6f);
    }

    [Fact]
    public void New_vertices_of_another_count_drop_what_no_longer_matches_and_a_clone_is_independent()
    {
        var cube = Primitives.Cube();
        var clone = cube.Clone("Copy");
        var version = cube.Version;

        // Going from 24 vertices to 3 would leave triangles pointing past the end and normals and
        // UVs without a vertex, so they are dropped. The clone was taken before and keeps its own.
        cube.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        Assert.True(cube.Version > version);
        Assert.Empty(cube.Normals);
        Assert.Empty(cube.Triangles);
        Assert.Equal(0, cube.UVDimension(0));
        Assert.Equal("Copy", clone.Name);
        Assert.Equal(24, clone.VertexCount);
        Assert.Equal(12, clone.TriangleCount);
        Assert.Equal(2, clone.UVDimension(0));
    }
}
