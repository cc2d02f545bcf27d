using Raylib_cs;
using EngineMesh = Gatebreaker.Engine.Rendering.Mesh;
using Mesh = Raylib_cs.Mesh;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Engine meshes uploaded to the GPU, one raylib mesh each, kept while they are drawn. A mesh
/// whose version moved is uploaded again; meshes not drawn since the last sweep are freed, the
/// sweep coming every few seconds or when the scene changes.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    public const double SweepSeconds = 4;

    private readonly Dictionary<EngineMesh, Uploaded> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = [];
    private long frame;
    private long lastSweepFrame;
    private double lastSweepTime;
    private int scene = int.MinValue;

    /// <summary>One engine mesh on the GPU, and the lit instances it gathers this frame.</summary>
    public sealed class Uploaded
    {
        public Mesh Gpu;
        public uint ExtraBuffer;
        public int Version;
        public long LastUsed;
        public readonly InstanceBatch Opaque = new();
    }

    /// <summary>Meshes on the GPU now.</summary>
    public int Count => uploaded.Count;

    public Dictionary<EngineMesh, Uploaded>.ValueCollection All => uploaded.Values;

    /// <summary>Counts a frame; call before the frame's first <see cref="Get"/>.</summary>
    public void BeginFrame()
    {
        frame++;
        foreach (var u in uploaded.Values) u.Opaque.Count = 0;
    }

    /// <summary>The mesh on the GPU, uploaded now if it is new or changed; null for a mesh without triangles.</summary>
    public Uploaded? Get(EngineMesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var u) && u.Version != mesh.Version)
        {
            Free(u);
            uploaded.Remove(mesh);
            u = null;
        }
        if (u is null)
        {
            if (mesh.TriangleCount == 0) return null;
            u = Upload(mesh);
            uploaded[mesh] = u;
        }
        u.LastUsed = frame;
        return u;
    }

    /// <summary>Frees what was not drawn since the last sweep (on a new scene: what this frame did not draw).</summary>
    public void Sweep(int activeScene, double now)
    {
        var sceneChanged = activeScene != scene;
        if (!sceneChanged && now - lastSweepTime < SweepSeconds) return;
        var keepFrom = sceneChanged ? frame : lastSweepFrame + 1;
        scene = activeScene;
        lastSweepTime = now;
        lastSweepFrame = frame;
        stale.Clear();
        foreach (var (mesh, u) in uploaded)
            if (u.LastUsed < keepFrom) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Free(uploaded[mesh]);
            uploaded.Remove(mesh);
        }
    }

    private static unsafe Uploaded Upload(EngineMesh source)
    {
        var arrays = MeshArrays.From(source);
        var gpu = new Mesh
        {
            VertexCount = arrays.VertexCount,
            TriangleCount = arrays.TriangleCount,
            Vertices = Native(arrays.Positions),
            Normals = Native(arrays.Normals),
            TexCoords = Native(arrays.TexCoords),
            TexCoords2 = Native(arrays.TexCoords2),
            Indices = Native(arrays.Indices),
        };
        Raylib.UploadMesh(ref gpu, false);
        var extra = 0u;
        if (arrays.Extra is { } data)
        {
            // A buffer of its own on the mesh's vertex array: raylib's mesh has no slot for a third UV set.
            Rlgl.EnableVertexArray(gpu.VaoId);
            fixed (float* p = data) extra = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
            Rlgl.SetVertexAttribute(MeshArrays.ExtraAttribute, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(MeshArrays.ExtraAttribute);
            Rlgl.DisableVertexArray();
        }
        return new Uploaded { Gpu = gpu, ExtraBuffer = extra, Version = source.Version };
    }

    /// <summary>A copy in raylib's allocator, which UnloadMesh frees.</summary>
    private static unsafe T* Native<T>(T[]? data) where T : unmanaged
    {
        if (data is null) return null;
        var bytes = (uint)(data.Length * sizeof(T));
        var p = (T*)Raylib.MemAlloc(bytes);
        data.AsSpan().CopyTo(new Span<T>(p, data.Length));
        return p;
    }

    private static void Free(Uploaded u)
    {
        if (u.ExtraBuffer != 0) Rlgl.UnloadVertexBuffer(u.ExtraBuffer);
        Raylib.UnloadMesh(u.Gpu);
    }

    public void Dispose()
    {
        foreach (var u in uploaded.Values) Free(u);
        uploaded.Clear();
    }
}
