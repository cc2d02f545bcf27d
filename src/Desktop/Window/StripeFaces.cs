using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The hazard stripes of a frame's faces, all in one draw: each face one quad whose shader
/// finds, per pixel, whether it lies in one of the slanted bars <see cref="BoardMarks"/> lays
/// out in the face's cells, and keeps only those pixels. Drawn bar by bar, the course's hazards
/// sent the software renderer a few thousand small quads a frame, each set up on the main
/// thread; the bars are the same, down to the pixels their edges take.
/// </summary>
internal sealed unsafe class StripeFaces : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 facePoint;
        flat out vec2 cellSize;
        flat out vec2 cellCount;
        flat out vec4 colour;
        void main()
        {
            facePoint = vertexTexCoord;
            cellSize = vertexTexCoord2;
            cellCount = vertexNormal.xy;
            colour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A bar in each cell, centred, along (cos -45°, sin -45°) with y down, as raylib turns a rectangle.
    private const string Fragment = """
        #version 330
        in vec2 facePoint;
        flat in vec2 cellSize;
        flat in vec2 cellCount;
        flat in vec4 colour;
        out vec4 finalColor;
        void main()
        {
            float m = min(cellSize.x, cellSize.y);
            float halfLength = m * 0.5 * BAR_LENGTH, halfThickness = m * 0.5 * BAR_THICKNESS;
            vec2 along = vec2(0.70710678, -0.70710678), across = vec2(0.70710678, 0.70710678);
            vec2 home = floor(facePoint / cellSize);
            bool inside = false;
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    vec2 cell = home + vec2(i, j);
                    if (cell.x < 0.0 || cell.y < 0.0 || cell.x >= cellCount.x || cell.y >= cellCount.y) continue;
                    vec2 offset = facePoint - (cell + 0.5) * cellSize;
                    if (abs(dot(offset, along)) <= halfLength && abs(dot(offset, across)) <= halfThickness) inside = true;
                }
            if (!inside) discard;
            finalColor = colour;
        }
        """;

    private const int CornersAFace = 6;

    private readonly Shader shader;
    private Material material;
    private Mesh mesh;
    private int capacity;
    private int faces;

    public StripeFaces()
    {
        var fragment = Fragment
            .Replace("BAR_LENGTH", BoardMarks.StripeLength.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .Replace("BAR_THICKNESS", BoardMarks.StripeThickness.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the hazard stripes' shader did not compile (see the GL log above)");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Allocate(64);
    }

    /// <summary>
    /// Queues the stripes of one face, lifted off it by <paramref name="lift"/> towards the eye.
    /// The quad reaches a little past the face, where the corner bars do.
    /// </summary>
    public void Add(BoardText face, Color colour, float lift)
    {
        var (width, height) = (face.FaceWidth * BoardMarks.Units, face.FaceHeight * BoardMarks.Units);
        var (cellWidth, cellHeight, columns, rows) = BoardMarks.StripeCells(width, height);
        if (faces == capacity) Allocate(capacity * 2);
        var margin = 0.1f * MathF.Min(cellWidth, cellHeight);
        var k = 1 / BoardMarks.Units;
        var centre = face.Centre + face.Normal * lift;
        Vector3 At(float x, float y) => ViewMapping.ToRaylib(centre + face.Right * ((x - width / 2) * k) - face.Up * ((y - height / 2) * k));
        var (left, top, right, bottom) = (-margin, -margin, width + margin, height + margin);
        Span<(float X, float Y)> corners = [(left, top), (left, bottom), (right, bottom), (left, top), (right, bottom), (right, top)];
        var first = faces * CornersAFace;
        for (var i = 0; i < CornersAFace; i++)
        {
            var (x, y) = corners[i];
            var v = first + i;
            var p = At(x, y);
            (mesh.Vertices[3 * v], mesh.Vertices[3 * v + 1], mesh.Vertices[3 * v + 2]) = (p.X, p.Y, p.Z);
            (mesh.TexCoords[2 * v], mesh.TexCoords[2 * v + 1]) = (x, y);
            (mesh.TexCoords2[2 * v], mesh.TexCoords2[2 * v + 1]) = (cellWidth, cellHeight);
            (mesh.Normals[3 * v], mesh.Normals[3 * v + 1], mesh.Normals[3 * v + 2]) = (columns, rows, 0);
            (mesh.Colors[4 * v], mesh.Colors[4 * v + 1], mesh.Colors[4 * v + 2], mesh.Colors[4 * v + 3]) = (colour.R, colour.G, colour.B, colour.A);
        }
        faces++;
    }

    /// <summary>Draws what was queued, under the caller's 3D view and GL state, and empties the queue.</summary>
    public void Draw()
    {
        if (faces == 0) return;
        var corners = faces * CornersAFace;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, corners * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, corners * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, corners * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, corners * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, 5, mesh.TexCoords2, corners * 2 * sizeof(float), 0);
        var drawn = mesh;
        drawn.VertexCount = corners;
        drawn.TriangleCount = corners / 3;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        faces = 0;
    }

    private void Allocate(int faceCapacity)
    {
        var old = mesh;
        var oldFaces = faces;
        var corners = faceCapacity * CornersAFace;
        mesh = new Mesh
        {
            VertexCount = corners,
            TriangleCount = corners / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(corners * 2 * sizeof(float))),
            TexCoords2 = (float*)Raylib.MemAlloc((uint)(corners * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(corners * 4)),
        };
        if (capacity > 0)
        {
            // Faces already queued this frame move over.
            var used = oldFaces * CornersAFace;
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, used * 3 * sizeof(float), used * 3 * sizeof(float));
            Buffer.MemoryCopy(old.TexCoords, mesh.TexCoords, used * 2 * sizeof(float), used * 2 * sizeof(float));
            Buffer.MemoryCopy(old.TexCoords2, mesh.TexCoords2, used * 2 * sizeof(float), used * 2 * sizeof(float));
            Buffer.MemoryCopy(old.Normals, mesh.Normals, used * 3 * sizeof(float), used * 3 * sizeof(float));
            Buffer.MemoryCopy(old.Colors, mesh.Colors, used * 4, used * 4);
            Raylib.UnloadMesh(old);
        }
        Raylib.UploadMesh(ref mesh, true);
        capacity = faceCapacity;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(mesh);
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        Raylib.UnloadMaterial(material);
        Raylib.UnloadShader(shader);
    }
}
