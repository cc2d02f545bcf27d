using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Rigs.Window;

/// <summary>Changes its filter's mesh on the fifth frame, so the window trial shows whether a changed mesh is uploaded again.</summary>
public sealed class TrialMeshChange : Component
{
    public const int ChangeFrame = 5;

    private int frames;

    protected override void OnFrame()
    {
        if (++frames == ChangeFrame && GetComponent<MeshFilter>()?.sharedMesh is { } mesh) TrialScene.CopyNormalsToChannel3(mesh);
    }
}
