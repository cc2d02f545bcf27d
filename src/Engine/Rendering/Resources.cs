namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// Rendering resources by path, shared by every scene of the world: the material library and
/// meshes. The primitive meshes are there as "Primitives/Cube", "Primitives/Sphere",
/// "Primitives/Cylinder" and "Primitives/Plane", made at the first load and shared after.
/// </summary>
public sealed class Resources
{
    public const string PrimitivesFolder = "Primitives/";

    private readonly Dictionary<string, Mesh> meshes = [];

    public MaterialLibrary Materials { get; } = new();

    /// <summary>The material registered at the path, or null when there is none.</summary>
    public Material? LoadMaterial(string path) => Materials.Find(path);

    /// <summary>The mesh registered at the path, or null when there is none.</summary>
    public Mesh? LoadMesh(string path)
    {
        if (meshes.TryGetValue(path, out var mesh)) return mesh;
        if (!path.StartsWith(PrimitivesFolder, StringComparison.Ordinal)
            || !Enum.GetNames<Shape>().Contains(path[PrimitivesFolder.Length..])
            || Primitives.For(Enum.Parse<Shape>(path[PrimitivesFolder.Length..])) is not { } made)
            return null;
        meshes[path] = made;
        return made;
    }

    /// <summary>Registers (or replaces) the mesh at <paramref name="path"/>.</summary>
    public void RegisterMesh(string path, Mesh mesh)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a mesh resource path cannot be empty", nameof(path));
        meshes[path] = mesh ?? throw new ArgumentNullException(nameof(mesh), $"no mesh given for {path}");
    }
}
