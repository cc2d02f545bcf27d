namespace Gatebreaker.Engine.Rendering;

/// <summary>A renderer of a bone-deformed mesh; drawn in the pose its mesh holds.</summary>
public class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh, shared with every renderer that points at it.</summary>
    public Mesh? sharedMesh;

    public override Mesh? DrawnMesh => sharedMesh;
}
