namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A mesh or material by resource path, checked when the file is read, loaded from the world's resources at each build.</summary>
internal sealed class ResourceReference(string path, bool mesh) : FieldValue
{
    public string Path { get; } = path;

    public override object? Make(SceneBuild build)
    {
        var resources = build.World.Resources;
        object? made = mesh ? resources.LoadMesh(Path) : resources.LoadMaterial(Path);
        return made ?? throw new SceneError($"the {(mesh ? "mesh" : "material")} \"{Path}\" is not in this world's resources");
    }
}
