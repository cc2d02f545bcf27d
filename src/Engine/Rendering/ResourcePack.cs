namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// Meshes and materials a game makes in code, for scene files to name by resource path. The
/// component catalog finds every pack in the game's assemblies; each world's resources take them
/// in before its first scene is built, and scene files are checked against their paths.
/// </summary>
public abstract class ResourcePack
{
    public abstract void Register(Resources resources);
}
