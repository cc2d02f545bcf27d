using System.Numerics;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The lit shader's meshes for a look's shapes, in raylib's space, indexed and with positions only
/// (the shader draws faces flat from positions alone). The software renderer's cost is per vertex
/// and per triangle, so each carries no more than its picture needs: the cylinder's side is one
/// band (raylib's eight bands are coplanar, so they add triangles and no pixels), the sphere drops
/// the zero-area triangles at its poles, and spheres and cylinders come in coarser versions for
/// when they cover only a few pixels.
/// </summary>
internal static class ShapeMeshes
{
    /// <summary>A 1 by 1 by 1 cube round the origin.</summary>
    public static Mesh Cube() => Welded(Raylib.GenMeshCube(1, 1, 1), dropDegenerate: false);

    /// <summary>A sphere 1 across round the origin, of <paramref name="rings"/> rings and <paramref name="slices"/> slices.</summary>
    public static Mesh Sphere(int rings, int slices) => Welded(Raylib.GenMeshSphere(0.5f, rings, slices), dropDegenerate: true);

    /// <summary>A cylinder 1 across and 1 high, its base on y = 0, of <paramref name="slices"/> flat sides and two caps.</summary>
    public static Mesh Cylinder(int slices)
    {
        var (positions, triangles) = CylinderShape(slices);
        return Upload(positions, triangles);
    }

    /// <summary>The cylinder's positions and triangles, each counter-clockwise seen from outside (raylib's front).</summary>
    public static (List<Vector3> Positions, List<ushort> Triangles) CylinderShape(int slices)
    {
        var positions = new List<Vector3>();
        var triangles = new List<ushort>();
        ushort At(Vector3 p)
        {
            positions.Add(p);
            return (ushort)(positions.Count - 1);
        }
        var bottomCentre = At(Vector3.Zero);
        var topCentre = At(Vector3.UnitY);
        var rim = new (ushort Bottom, ushort Top)[slices];
        for (var j = 0; j < slices; j++)
        {
            var angle = 2 * MathF.PI * j / slices;
            var (x, z) = (0.5f * MathF.Sin(angle), -0.5f * MathF.Cos(angle));
            rim[j] = (At(new Vector3(x, 0, z)), At(new Vector3(x, 1, z)));
        }
        void Outward(ushort a, ushort b, ushort c, Vector3 outside)
        {
            var (pa, pb, pc) = (positions[a], positions[b], positions[c]);
            // Counter-clockwise seen from outside is raylib's front.
            var front = Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), outside) > 0;
            triangles.AddRange(front ? [a, b, c] : [a, c, b]);
        }
        for (var j = 0; j < slices; j++)
        {
            var (a, b) = (rim[j], rim[(j + 1) % slices]);
            var side = (positions[a.Bottom] + positions[b.Bottom]) with { Y = 0 };
            Outward(a.Bottom, b.Bottom, b.Top, side);
            Outward(a.Bottom, b.Top, a.Top, side);
            Outward(bottomCentre, a.Bottom, b.Bottom, -Vector3.UnitY);
            Outward(topCentre, a.Top, b.Top, Vector3.UnitY);
        }
        return (positions, triangles);
    }

    /// <summary>
    /// Raylib's generated shapes come with three vertices a triangle; welded, each position is
    /// one indexed vertex, transformed once per instance instead of up to six times.
    /// </summary>
    private static unsafe Mesh Welded(Mesh source, bool dropDegenerate)
    {
        var corners = source.Indices is null ? source.VertexCount : source.TriangleCount * 3;
        var all = new Vector3[corners];
        for (var i = 0; i < corners; i++)
        {
            var v = source.Indices is null ? i : source.Indices[i];
            all[i] = new Vector3(source.Vertices[3 * v], source.Vertices[3 * v + 1], source.Vertices[3 * v + 2]);
        }
        Raylib.UnloadMesh(source);
        var (positions, triangles) = Weld(all, dropDegenerate);
        return Upload(positions, triangles);
    }

    /// <summary>
    /// Triangles given as three positions each, as one indexed list of distinct positions; with
    /// <paramref name="dropDegenerate"/> without the triangles of no area.
    /// </summary>
    public static (List<Vector3> Positions, List<ushort> Triangles) Weld(ReadOnlySpan<Vector3> corners, bool dropDegenerate)
    {
        var numbers = new Dictionary<Vector3, ushort>();
        var positions = new List<Vector3>();
        var triangles = new List<ushort>();
        Span<ushort> triangle = stackalloc ushort[3];
        for (var t = 0; t + 2 < corners.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = corners[t + k];
                if (!numbers.TryGetValue(p, out var n))
                {
                    n = (ushort)positions.Count;
                    numbers.Add(p, n);
                    positions.Add(p);
                }
                triangle[k] = n;
            }
            // A triangle with two corners in one place covers no pixel.
            if (dropDegenerate && Vector3.Cross(positions[triangle[1]] - positions[triangle[0]], positions[triangle[2]] - positions[triangle[0]]).LengthSquared() < 1e-14f) continue;
            triangles.AddRange(triangle);
        }
        return (positions, triangles);
    }

    private static unsafe Mesh Upload(List<Vector3> positions, List<ushort> triangles)
    {
        var mesh = new Mesh
        {
            VertexCount = positions.Count,
            TriangleCount = triangles.Count / 3,
            Vertices = (float*)Copy(positions.ToArray()),
            Indices = Copy(triangles.ToArray()),
        };
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static unsafe T* Copy<T>(T[] data) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(data.Length * sizeof(T)));
        data.AsSpan().CopyTo(new Span<T>(p, data.Length));
        return p;
    }
}
