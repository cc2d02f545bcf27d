/*
 * Checks how SmoothNormals.Of smooths a mesh: vertices at exactly equal positions share the
 * normalised sum of their normals, or zero when that sum is at most 0.00001 long, while a vertex
 * alone at its position keeps its normal unchanged. Small hand-made inputs pin down the threshold,
 * the weighting and the equality rule, and a large seeded mesh is compared with a plain grouping
 * written out in the test. The tests share no state.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Game.Outline;

namespace Gatebreaker.Game.Tests.Outline;

public class SmoothNormalsTests
{
    [Fact]
    public void Each_corner_of_the_24_vertex_cube_gets_its_three_face_normals_summed_and_normalised()
    {
        var cube = Primitives.Cube();
        Assert.Equal(24, cube.VertexCount);
        var smoothed = SmoothNormals.Of(cube.VertexSpan, cube.NormalSpan);
        for (var i = 0; i < cube.VertexCount; i++)
        {
            var corner = cube.Vertices[i];
            // A corner's three face normals are unit vectors along x, y and z with the signs of
            // the corner, so their sum is (±1, ±1, ±1), of length √3. A corner with signs (+, -,
            // +) expects about (0.577, -0.577, 0.577).
            var expected = new Vector3(MathF.Sign(corner.X), MathF.Sign(corner.Y), MathF.Sign(corner.Z)) / MathF.Sqrt(3);
            Assert.True(Vector3.Distance(expected, smoothed[i]) < 1e-6f, $"vertex {i} at {corner}: {smoothed[i]}, expected {expected}");
        }
    }

    [Fact]
    public void Vertices_at_distinct_positions_keep_their_normals_exactly()
    {
        var random = new Random(3);
        // x = i makes the 500 positions distinct whatever the random y is.
        var positions = Enumerable.Range(0, 500).Select(i => new Vector3(i, random.NextSingle(), -i)).ToArray();
        // These normals are at least 2 long, so normalising a lone one would break the exact
        // comparison.
        var normals = positions.Select(_ => new Vector3(random.NextSingle() - 0.5f, 2, 0.1f)).ToArray();
        Assert.Equal(normals, SmoothNormals.Of(positions, normals));
    }

    public static TheoryData<Vector3[], Vector3> SharedPositions => new()
    {
        // Opposite normals cancel: no direction is left.
        { [Vector3.UnitX, -Vector3.UnitX], Vector3.Zero },
        // A sum just over the threshold still has one.
        { [new Vector3(1, 0, 0), new Vector3(-1, 0.00002f, 0)], Vector3.UnitY },
        // At or under it, none.
        { [new Vector3(1, 0, 0), new Vector3(-1, 0.000009f, 0)], Vector3.Zero },
        // Lengths weigh: the longer normal pulls the direction its way.
        { [new Vector3(3, 0, 0), new Vector3(0, 1, 0)], Vector3.Normalize(new Vector3(3, 1, 0)) },
    };

    [Theory, MemberData(nameof(SharedPositions))]
    public void The_vertices_of_one_position_all_get_the_normalised_sum(Vector3[] normals, Vector3 expected)
    {
        // The group at (1, 2, 3) is interleaved with a lone vertex, which keeps its own normal.
        var positions = new List<Vector3>();
        var given = new List<Vector3>();
        foreach (var n in normals)
        {
            // positions.Count is read before the pair is added, so the lone vertices stand at (9,
            // 9, 0), (9, 9, 2) and so on and never share a position. The group takes the even
            // indices, the lone vertices the odd ones.
            positions.AddRange([new Vector3(1, 2, 3), new Vector3(9, 9, positions.Count)]);
            given.AddRange([n, new Vector3(0, 0, 5)]);
        }
        var smoothed = SmoothNormals.Of(positions.ToArray(), given.ToArray());
        for (var i = 0; i < smoothed.Length; i++)
        {
            var want = i % 2 == 0 ? expected : new Vector3(0, 0, 5);
            Assert.True(Vector3.Distance(want, smoothed[i]) < 1e-6f, $"vertex {i}: {smoothed[i]}, expected {want}");
        }
    }

    [Fact]
    public void Equality_is_exact_comparison_of_the_coordinates()
    {
        // -0 equals 0, the next float up does not, and NaN equals nothing, not even itself.
        Vector3[] positions = [new(0, 1, 1), new(-0f, 1, 1), new(MathF.BitIncrement(0), 1, 1), new(float.NaN, 1, 1), new(float.NaN, 1, 1)];
        Vector3[] normals = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY];
        var smoothed = SmoothNormals.Of(positions, normals);
        var pair = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.Equal([pair, pair, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY], smoothed);
    }

    [Fact]
    public void A_large_mesh_of_many_shared_positions_agrees_with_a_plain_grouping()
    {
        var random = new Random(11);
        // 20,000 vertices fall on at most 30 * 30 * 4 = 3,600 positions, so many are shared.
        var positions = Enumerable.Range(0, 20_000).Select(_ => new Vector3(random.Next(30), random.Next(30), random.Next(4) * 0.25f)).ToArray();
        var normals = positions.Select(_ => new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)).ToArray();

        var expected = (Vector3[])normals.Clone();
        foreach (var group in Enumerable.Range(0, positions.Length).GroupBy(i => positions[i]).Where(g => g.Count() > 1))
        {
            // GroupBy yields the indices in ascending order. Float sums depend on the order of the
            // terms and the final comparison has no tolerance, so SmoothNormals.Of has to match a
            // sum taken in vertex order.
            var sum = group.Aggregate(Vector3.Zero, (s, i) => s + normals[i]);
            var value = sum.Length() <= 0.00001f ? Vector3.Zero : sum / sum.Length();
            foreach (var i in group) expected[i] = value;
        }
        Assert.Equal(expected, SmoothNormals.Of(positions, normals));
    }

    [Fact]
    public void Normals_that_do_not_match_the_vertices_are_refused_with_both_counts()
    {
        var e = Assert.Throws<ArgumentException>(() => SmoothNormals.Of(new Vector3[3], new Vector3[2]));
        Assert.Contains("2 normals for 3 vertices", e.Message);
    }
}
