using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Rendering;

/// <summary>Holds the static mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public class MeshFilter : Component
{
    /// <summary>The mesh, shared with every filter that points at it.</summary>
    public Mesh? sharedMesh;

    private bool ownsMesh;

    /// <summary>
    /// This filter's own mesh: the first read copies the shared mesh so that changes stay here.
    /// Setting it sets the shared mesh too. A filter without a mesh is a scene error.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            var shared = sharedMesh ?? throw new SceneError($"{this} has no mesh");
            if (ownsMesh) return shared;
            sharedMesh = shared.Clone($"{shared.Name} (Instance)");
            ownsMesh = true;
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = true;
        }
    }

    protected override void OnCloned() => ownsMesh = false;
}
