#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner;

/// <summary>Follows the runner at a fixed offset; raised for the wall-smashing stretch.</summary>
public sealed class CameraVisão : Component
{
    public SceneObject target;
    public float xOffset;
    public float yOffset;
    public float zOffset;
    public int opew;

    protected override void OnFrame()
    {
        if (opew == 0) Follow(new Vector3(xOffset, yOffset, zOffset));
        if (opew == 1) Follow(new Vector3(xOffset + 1, yOffset + 3, zOffset));
        // Overwritten every frame, so the camera's own finish contact raises the view for one
        // frame only; the runner's flag keeps it raised.
        opew = target.GetComponent<velocidade>().mudarcam;
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == RunnerTags.FinishZone) opew = 1;
    }

    private void Follow(Vector3 offset)
    {
        var at = target.Position;
        // Motion, not a teleport: the camera's own contact raises the view.
        Object.MoveTo(at + offset);
        Object.LookAt(at, Vector3.UnitY);
    }
}
