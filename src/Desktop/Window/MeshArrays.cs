using System.Numerics;
using EngineMesh = Gatebreaker.Engine.Rendering.Mesh;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// An engine mesh as the flat arrays a raylib mesh takes, in raylib's space. Positions, normals
/// and the vec3 of UV channel 3 (a direction in the mesh's space, such as the outline's smoothed
/// normals) have z mirrored, as <see cref="ViewMapping"/> mirrors the world. A mirror turns every
/// triangle's winding over, so each triangle is written in reverse to keep its front facing out.
/// A mesh of more vertices than 16-bit indices reach is written unindexed, three vertices a triangle.
/// </summary>
internal sealed class MeshArrays
{
    /// <summary>Attribute location of UV channel 3 (vec3) on the uploaded mesh.</summary>
    public const int ExtraAttribute = 10;

    public const int ExtraChannel = 3;

    public int VertexCount { get; private init; }

    public int TriangleCount { get; private init; }

    public required float[] Positions { get; init; }

    public float[]? Normals { get; private init; }

    public float[]? TexCoords { get; private init; }

    public float[]? TexCoords2 { get; private init; }

    public float[]? Extra { get; private init; }

    /// <summary>Three a triangle; null when the mesh is written unindexed.</summary>
    public ushort[]? Indices { get; private init; }

    public static MeshArrays From(EngineMesh mesh)
    {
        var triangles = mesh.TriangleSpan;
        var indexed = mesh.VertexCount <= ushort.MaxValue + 1;
        // Which engine vertex each written vertex comes from.
        var source = indexed ? Enumerable.Range(0, mesh.VertexCount).ToArray() : Reversed(triangles);
        return new MeshArrays
        {
            VertexCount = source.Length,
            TriangleCount = triangles.Length / 3,
            Positions = Vec3(mesh.VertexSpan, source, mirror: true)!,
            Normals = Vec3(mesh.NormalSpan, source, mirror: true),
            TexCoords = Vec2(mesh.UVSpan(0), source),
            TexCoords2 = Vec2(mesh.UVSpan(1), source),
            Extra = mesh.UVDimension(ExtraChannel) == 3 ? Vec3(mesh.UVSpan(ExtraChannel), source, mirror: true) : null,
            Indices = indexed ? [.. Reversed(triangles).Select(i => (ushort)i)] : null,
        };
    }

    private static int[] Reversed(ReadOnlySpan<int> triangles)
    {
        var reversed = new int[triangles.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            (reversed[i], reversed[i + 1], reversed[i + 2]) = (triangles[i], triangles[i + 2], triangles[i + 1]);
        return reversed;
    }

    private static float[]? Vec3(ReadOnlySpan<Vector3> data, int[] source, bool mirror)
    {
        if (data.IsEmpty) return null;
        var flat = new float[source.Length * 3];
        for (var i = 0; i < source.Length; i++)
        {
            var v = data[source[i]];
            (flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]) = (v.X, v.Y, mirror ? -v.Z : v.Z);
        }
        return flat;
    }

    private static float[]? Vec2(ReadOnlySpan<Vector3> data, int[] source)
    {
        if (data.IsEmpty) return null;
        var flat = new float[source.Length * 2];
        for (var i = 0; i < source.Length; i++)
            (flat[2 * i], flat[2 * i + 1]) = (data[source[i]].X, data[source[i]].Y);
        return flat;
    }
}
