using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// Draws something of its object with a list of materials, in order. The materials in the list
/// are shared with every renderer that lists them; the list itself is this renderer's.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The materials drawn, as the scene sets them.</summary>
    public List<Material> sharedMaterials = [];

    /// <summary>A copy of the material list to change and give back: setting replaces the renderer's list.</summary>
    public List<Material> Materials
    {
        get => [.. sharedMaterials];
        set => sharedMaterials = [.. value ?? throw new ArgumentNullException(nameof(value), $"{this}: a material list cannot be null")];
    }

    /// <summary>The first material, or null when the list is empty.</summary>
    public Material? SharedMaterial => sharedMaterials.Count > 0 ? sharedMaterials[0] : null;

    /// <summary>The mesh drawn, or null when there is none.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>Drawn this frame: enabled, its object active and not hidden.</summary>
    public bool IsDrawn => IsActiveAndEnabled && Object.VisibleInHierarchy;
}
