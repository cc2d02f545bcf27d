using System.Collections.ObjectModel;
using System.Numerics;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// Triangle mesh data: vertices, normals, triangles (three vertex indices each) and four UV
/// channels of 2 or 3 components a vertex. A mesh is shared: every filter that points at it
/// draws the same data, and a change shows in all of them. A triangle's front is the side
/// Cross(b − a, c − a) points to.
/// </summary>
public sealed class Mesh
{
    public const int UVChannelCount = 4;

    private static readonly ReadOnlyCollection<Vector3> NoVectors = new([]);

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private int[] triangles = [];
    private readonly Vector3[]?[] uvs = new Vector3[UVChannelCount][];
    private readonly int[] uvDimensions = new int[UVChannelCount];
    private ReadOnlyCollection<Vector3> verticesView = NoVectors;
    private ReadOnlyCollection<Vector3> normalsView = NoVectors;
    private ReadOnlyCollection<int> trianglesView = new([]);

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Goes up with every change, so a drawer knows when to upload the mesh again.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    public IReadOnlyList<Vector3> Vertices => verticesView;

    /// <summary>One a vertex, or none.</summary>
    public IReadOnlyList<Vector3> Normals => normalsView;

    public IReadOnlyList<int> Triangles => trianglesView;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>The positions without a copy, for a drawer uploading them.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => vertices;

    public ReadOnlySpan<Vector3> NormalSpan => normals;

    public ReadOnlySpan<int> TriangleSpan => triangles;

    /// <summary>A channel's values without a copy (z is 0 in a 2-component channel); empty when it holds nothing.</summary>
    public ReadOnlySpan<Vector3> UVSpan(int channel) => uvs[CheckChannel(channel)];

    /// <summary>Sets the vertex positions. A new vertex count drops the normals, UVs and triangles, which no longer match.</summary>
    public void SetVertices(IEnumerable<Vector3> positions)
    {
        var fresh = positions.ToArray();
        if (fresh.Length != vertices.Length)
        {
            SetNormalsUnchecked([]);
            SetTrianglesUnchecked([]);
            Array.Clear(uvs);
            Array.Clear(uvDimensions);
        }
        vertices = fresh;
        verticesView = new ReadOnlyCollection<Vector3>(fresh);
        Version++;
    }

    public void SetNormals(IEnumerable<Vector3> perVertex)
    {
        var fresh = perVertex.ToArray();
        if (fresh.Length != 0 && fresh.Length != vertices.Length)
            throw new ArgumentException($"mesh {Name}: {fresh.Length} normals for {vertices.Length} vertices", nameof(perVertex));
        SetNormalsUnchecked(fresh);
        Version++;
    }

    /// <summary>Sets the triangles: a multiple of three indices, each naming a vertex.</summary>
    public void SetTriangles(IEnumerable<int> indices)
    {
        var fresh = indices.ToArray();
        if (fresh.Length % 3 != 0)
            throw new ArgumentException($"mesh {Name}: {fresh.Length} triangle indices is not a multiple of 3", nameof(indices));
        for (var i = 0; i < fresh.Length; i++)
            if ((uint)fresh[i] >= (uint)vertices.Length)
                throw new ArgumentException($"mesh {Name}: triangle index {i} is {fresh[i]}, outside the {vertices.Length} vertices", nameof(indices));
        SetTrianglesUnchecked(fresh);
        Version++;
    }

    /// <summary>Components a vertex in the channel: 0 when it holds nothing, else 2 or 3.</summary>
    public int UVDimension(int channel) => uvDimensions[CheckChannel(channel)];

    /// <summary>Fills <paramref name="into"/> with the channel's values (cleared first; a 3-component channel loses z).</summary>
    public void GetUVs(int channel, List<Vector2> into)
    {
        into.Clear();
        if (uvs[CheckChannel(channel)] is not { } data) return;
        into.EnsureCapacity(data.Length);
        foreach (var v in data) into.Add(new Vector2(v.X, v.Y));
    }

    /// <summary>Fills <paramref name="into"/> with the channel's values (cleared first; a 2-component channel reads z = 0).</summary>
    public void GetUVs(int channel, List<Vector3> into)
    {
        into.Clear();
        if (uvs[CheckChannel(channel)] is not { } data) return;
        into.AddRange(data);
    }

    /// <summary>Sets a channel to 2 components a vertex; an empty list clears it.</summary>
    public void SetUVs(int channel, IEnumerable<Vector2> perVertex) =>
        SetChannel(channel, [.. perVertex.Select(v => new Vector3(v, 0))], 2);

    /// <summary>Sets a channel to 3 components a vertex; an empty list clears it.</summary>
    public void SetUVs(int channel, IEnumerable<Vector3> perVertex) => SetChannel(channel, [.. perVertex], 3);

    /// <summary>Normals from the triangles: each vertex gets the area-weighted sum of its faces' normals, normalised.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (var i = 0; i < sums.Length; i++)
        {
            var length = sums[i].Length();
            sums[i] = length > 1e-12f ? sums[i] / length : Vector3.Zero;
        }
        SetNormalsUnchecked(sums);
        Version++;
    }

    /// <summary>The smallest world-aligned box around the vertices, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>An independent copy of all the data.</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name);
        copy.SetVertices(vertices);
        copy.SetNormalsUnchecked([.. normals]);
        copy.SetTrianglesUnchecked([.. triangles]);
        for (var c = 0; c < UVChannelCount; c++)
        {
            copy.uvs[c] = uvs[c] is { } data ? [.. data] : null;
            copy.uvDimensions[c] = uvDimensions[c];
        }
        return copy;
    }

    public override string ToString() => $"mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private void SetChannel(int channel, Vector3[] perVertex, int dimension)
    {
        CheckChannel(channel);
        if (perVertex.Length != 0 && perVertex.Length != vertices.Length)
            throw new ArgumentException($"mesh {Name}: {perVertex.Length} values in UV channel {channel} for {vertices.Length} vertices", nameof(perVertex));
        uvs[channel] = perVertex.Length == 0 ? null : perVertex;
        uvDimensions[channel] = perVertex.Length == 0 ? 0 : dimension;
        Version++;
    }

    private int CheckChannel(int channel) =>
        (uint)channel < UVChannelCount
            ? channel
            : throw new ArgumentOutOfRangeException(nameof(channel), $"mesh {Name}: UV channel {channel} does not exist (0 to {UVChannelCount - 1})");

    private void SetNormalsUnchecked(Vector3[] fresh)
    {
        normals = fresh;
        normalsView = fresh.Length == 0 ? NoVectors : new ReadOnlyCollection<Vector3>(fresh);
    }

    private void SetTrianglesUnchecked(int[] fresh)
    {
        triangles = fresh;
        trianglesView = new ReadOnlyCollection<int>(fresh);
    }
}
