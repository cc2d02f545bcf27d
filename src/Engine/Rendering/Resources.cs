namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// Rendering resources by path, shared by every scene of the world: the material library and
/// meshes. The primitive meshes are there as "Primitives/Cube", "Primitives/Sphere",
/// "Primitives/Cylinder" and "Primitives/Plane", made at the first load and shared after, so a
/// mesh named by several scenes is one mesh for the whole run.
/// </summary>
public sealed class Resources
{
    public const string PrimitivesFolder = "Primitives/";

    private readonly Dictionary<string, Mesh> meshes = [];
    private readonly Dictionary<Mesh, string> meshPaths = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Type> packs = [];

    public MaterialLibrary Materials { get; } = new();

    /// <summary>The material registered at the path, or null when there is none.</summary>
    public Material? LoadMaterial(string path) => Materials.Find(path);

    /// <summary>The mesh registered at the path, or null when there is none.</summary>
    public Mesh? LoadMesh(string path)
    {
        if (meshes.TryGetValue(path, out var mesh)) return mesh;
        if (PrimitiveOf(path) is not { } shape || Primitives.For(shape) is not { } made) return null;
        meshes[path] = made;
        meshPaths[made] = path;
        return made;
    }

    /// <summary>Whether <see cref="LoadMesh"/> finds a mesh at the path, without making it.</summary>
    public bool HasMesh(string path) => meshes.ContainsKey(path) || PrimitiveOf(path) is { } shape && shape is not (Shape.None or Shape.Capsule);

    /// <summary>The path a mesh was loaded or registered at, or null for a mesh made elsewhere.</summary>
    public string? PathOf(Mesh mesh) => meshPaths.GetValueOrDefault(mesh);

    /// <summary>The mesh paths registered so far (primitives not yet loaded are not listed).</summary>
    public IEnumerable<string> MeshPaths => meshes.Keys;

    /// <summary>Registers (or replaces) the mesh at <paramref name="path"/>.</summary>
    public void RegisterMesh(string path, Mesh mesh)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a mesh resource path cannot be empty", nameof(path));
        ArgumentNullException.ThrowIfNull(mesh, nameof(mesh));
        if (meshes.Remove(path, out var old)) meshPaths.Remove(old);
        meshes[path] = mesh;
        meshPaths[mesh] = path;
    }

    /// <summary>Registers what each pack holds, once per pack class.</summary>
    public void Install(IEnumerable<ResourcePack> from)
    {
        foreach (var pack in from)
            if (packs.Add(pack.GetType())) pack.Register(this);
    }

    private static Shape? PrimitiveOf(string path)
    {
        if (!path.StartsWith(PrimitivesFolder, StringComparison.Ordinal)) return null;
        var name = path[PrimitivesFolder.Length..];
        return Enum.GetNames<Shape>().Contains(name) ? Enum.Parse<Shape>(name) : null;
    }
}
