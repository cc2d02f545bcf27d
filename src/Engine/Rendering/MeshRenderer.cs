namespace Gatebreaker.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public class MeshRenderer : Renderer
{
    public override Mesh? DrawnMesh => Object.GetComponent<MeshFilter>()?.sharedMesh;
}
