using System.Numerics;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The frame's opaque shape instances as one vertex buffer, placed in the world on the CPU and
/// drawn in a few plain draws. The software renderer runs its vertex pipeline once per instance
/// of an instanced draw, at a few microseconds each before any vertex is shaded: the course's
/// 700 instances cost it about 3 ms a frame, where their 15,000 vertices placed here cost about
/// a tenth of a millisecond. Each vertex carries its world position and its object's tint, so
/// the lit shader's picture is the same; the instances keep their order (each mesh's near first).
/// </summary>
internal sealed unsafe class MergedShapes : IDisposable
{
    // The lit shader with the world position and tint per vertex instead of per instance.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragWorld;
        flat out vec4 fragTint;
        void main()
        {
            fragTint = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Position (3 floats) then tint (4 floats).
    private const int Stride = 7 * sizeof(float);

    // Raylib's draws index with 16 bits: a draw covers at most this many vertices.
    private const int VerticesPerDraw = 65535;

    private const int PositionAttribute = 0;
    private const int ColourAttribute = 3;
    private const int GlFloat = 0x1406;

    private readonly Vector3[][] positions;
    private readonly ushort[][] triangles;
    private readonly List<(int FirstVertex, int FirstIndex, int Indices, bool Flush)> draws = [];
    private float[] vertices = new float[7 * 16384];
    private ushort[] indices = new ushort[3 * 16384];
    private int vertexCount, indexCount;
    private uint vao, vertexBuffer, indexBuffer;
    private int vertexCapacity, indexCapacity;

    public MergedShapes(Mesh[] meshes)
    {
        positions = new Vector3[meshes.Length][];
        triangles = new ushort[meshes.Length][];
        for (var p = 0; p < meshes.Length; p++)
        {
            var m = meshes[p];
            positions[p] = new ReadOnlySpan<Vector3>(m.Vertices, m.VertexCount).ToArray();
            triangles[p] = m.Indices is null
                ? [.. Enumerable.Range(0, m.VertexCount).Select(i => (ushort)i)]
                : new ReadOnlySpan<ushort>(m.Indices, m.TriangleCount * 3).ToArray();
        }
        Shader = Raylib.LoadShaderFromMemory(Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the merged shapes' shader did not compile (see the GL log above)");
    }

    /// <summary>The shader the merged shapes draw with: give it the lit shader's frame uniforms.</summary>
    public Shader Shader { get; }

    public void Begin()
    {
        vertexCount = indexCount = 0;
        draws.Clear();
        draws.Add((0, 0, 0, false));
    }

    /// <summary>
    /// What was added so far is drawn and handed to the rasteriser's threads before the rest, so
    /// they shade it while the main thread places and sets up the rest.
    /// </summary>
    public void Flush()
    {
        if (draws[^1].Indices == 0) return;
        draws[^1] = draws[^1] with { Flush = true };
        draws.Add((vertexCount, indexCount, 0, false));
    }

    /// <summary>
    /// Every instance of mesh <paramref name="part"/>, each model matrix carrying its tint in the
    /// bottom row as the instanced lit shader reads it.
    /// </summary>
    public void Add(int part, ReadOnlySpan<Matrix4x4> models)
    {
        var shape = positions[part];
        var corners = triangles[part];
        foreach (ref readonly var m in models)
        {
            if (vertexCount - draws[^1].FirstVertex + shape.Length > VerticesPerDraw)
                draws.Add((vertexCount, indexCount, 0, false));
            Grow(shape.Length, corners.Length);
            var first = vertexCount - draws[^1].FirstVertex;
            var v = vertices.AsSpan(vertexCount * 7, shape.Length * 7);
            for (var i = 0; i < shape.Length; i++)
            {
                var p = shape[i];
                // The instanced shader's product, a column of the matrix per coordinate.
                v[7 * i] = m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14;
                v[7 * i + 1] = m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24;
                v[7 * i + 2] = m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34;
                (v[7 * i + 3], v[7 * i + 4], v[7 * i + 5], v[7 * i + 6]) = (m.M41, m.M42, m.M43, m.M44);
            }
            var ix = indices.AsSpan(indexCount, corners.Length);
            for (var i = 0; i < corners.Length; i++) ix[i] = (ushort)(first + corners[i]);
            vertexCount += shape.Length;
            indexCount += corners.Length;
            var last = draws[^1];
            draws[^1] = last with { Indices = last.Indices + corners.Length };
        }
    }

    /// <summary>Draws what was added since <see cref="Begin"/> under the current 3D view.</summary>
    public void Draw()
    {
        if (indexCount == 0) return;
        Upload();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(Shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(vertexBuffer);
        Rlgl.EnableVertexBufferElement(indexBuffer);
        foreach (var (firstVertex, firstIndex, count, flush) in draws)
        {
            if (count == 0) continue;
            Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, Stride, firstVertex * Stride);
            Rlgl.SetVertexAttribute(ColourAttribute, 4, GlFloat, false, Stride, firstVertex * Stride + 3 * sizeof(float));
            Rlgl.DrawVertexArrayElements(firstIndex, count, null);
            if (flush) Gl.Flush();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private void Grow(int moreVertices, int moreIndices)
    {
        if ((vertexCount + moreVertices) * 7 > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, (vertexCount + moreVertices) * 7));
        if (indexCount + moreIndices > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + moreIndices));
    }

    /// <summary>The frame's vertices and indices into the GPU buffers, made larger when they do not fit.</summary>
    private void Upload()
    {
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            Rlgl.EnableVertexAttribute(PositionAttribute);
            Rlgl.EnableVertexAttribute(ColourAttribute);
            Rlgl.DisableVertexArray();
        }
        fixed (float* v = vertices)
        {
            if (vertexCount * Stride > vertexCapacity)
            {
                if (vertexBuffer != 0) Rlgl.UnloadVertexBuffer(vertexBuffer);
                vertexCapacity = vertices.Length * sizeof(float);
                Rlgl.EnableVertexArray(vao);
                vertexBuffer = Rlgl.LoadVertexBuffer(v, vertexCapacity, true);
                Rlgl.DisableVertexArray();
            }
            else Rlgl.UpdateVertexBuffer(vertexBuffer, v, vertexCount * Stride, 0);
        }
        fixed (ushort* ix = indices)
        {
            if (indexCount * sizeof(ushort) > indexCapacity)
            {
                if (indexBuffer != 0) Rlgl.UnloadVertexBuffer(indexBuffer);
                indexCapacity = indices.Length * sizeof(ushort);
                Rlgl.EnableVertexArray(vao);
                indexBuffer = Rlgl.LoadVertexBufferElement(ix, indexCapacity, true);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Rlgl.EnableVertexArray(vao);
                Rlgl.UpdateVertexBufferElements(indexBuffer, ix, indexCount * sizeof(ushort), 0);
                Rlgl.DisableVertexArray();
            }
        }
    }

    public void Dispose()
    {
        if (vertexBuffer != 0) Rlgl.UnloadVertexBuffer(vertexBuffer);
        if (indexBuffer != 0) Rlgl.UnloadVertexBuffer(indexBuffer);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        Raylib.UnloadShader(Shader);
    }
}
