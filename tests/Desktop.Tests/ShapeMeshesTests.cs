/*
 * Checks the geometry that ShapeMeshes produces as lists of positions and triangle indices, three
 * indices to a triangle. The cylinder test derives facing from the winding of each triangle and
 * closure from its directed edges. The welding test compares the output with and without
 * degenerate triangles.
 */
using System.Numerics;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Desktop.Tests;

public class ShapeMeshesTests
{
    /// <summary>
    /// The one-band cylinder is closed (every edge shared by exactly two triangles, in opposite
    /// directions) and every triangle's front faces outward, so back-face culling hides none of it.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(8)]
    public void The_cylinder_is_closed_and_faces_out(int slices)
    {
        var (positions, triangles) = ShapeMeshes.CylinderShape(slices);

        // Each slice accounts for two side triangles and one in each cap, so 16 slices make 64.
        Assert.Equal(4 * slices, triangles.Count / 3);
        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (positions[triangles[t]], positions[triangles[t + 1]], positions[triangles[t + 2]]);
            var front = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
            // The cylinder stands from Y 0 to 1. A flat triangle at either end belongs to a cap
            // and must face up or down; any other must face away from the axis.
            var outward = MathF.Abs(centre.Y - 0.5f) > 0.4999f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(b.Y - c.Y) < 1e-6f
                ? new Vector3(0, centre.Y - 0.5f, 0)
                : centre with { Y = 0 };
            Assert.True(Vector3.Dot(front, outward) > 0, $"triangle {t / 3} faces {front}, inward");
            for (var k = 0; k < 3; k++)
            {
                var edge = (triangles[t + k], triangles[t + (k + 1) % 3]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        // Neighbours with the same winding cross their shared edge in opposite directions. A
        // flipped triangle would repeat a directed edge, and a hole would leave one without its
        // reverse.
        foreach (var ((from, to), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from}-{to} has no twin: the cylinder is open there");
        }
        Assert.All(positions, p => Assert.True(MathF.Abs(new Vector2(p.X, p.Z).Length() - 0.5f) < 1e-5f || p is { X: 0, Z: 0 }));
    }

    [Fact]
    public void Welding_shares_equal_positions_and_drops_only_triangles_of_no_area()
    {
        Vector3[] corners =
        [
            new(0, 0, 0), new(1, 0, 0), new(0, 1, 0),
            new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
            // Two corners in one place, as at a sphere's pole.
            new(0, 1, 0), new(0, 1, 0), new(1, 1, 0),
        ];

        var (kept, keptTriangles) = ShapeMeshes.Weld(corners, dropDegenerate: false);
        var (welded, triangles) = ShapeMeshes.Weld(corners, dropDegenerate: true);

        Assert.Equal(4, kept.Count);
        Assert.Equal(9, keptTriangles.Count);
        Assert.Equal(kept, welded);
        // Indices follow first appearance: the second triangle reuses 1 and 2 and adds 3. The
        // third becomes 2, 2, 3 and is dropped, leaving 6 of the 9 indices.
        Assert.Equal([0, 1, 2, 1, 3, 2], triangles.Select(i => (int)i));
    }
}
