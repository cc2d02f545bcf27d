#nullable disable
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// Carried under the finger: a drag that begins on the object moves it to the point under the
/// pointer at the depth it had in front of the main camera when it started, so it slides in
/// that plane. The move is motion, so what it is dragged through is met.
/// </summary>
public sealed class Move3D : Component, IDragHandler
{
    private Camera mainCamera;
    private float CameraZDistance;
#pragma warning disable CS0169 // kept with the others; nothing reads it
    private float counter;
#pragma warning restore CS0169

    protected override void OnStart()
    {
        mainCamera = World.MainCamera ?? throw new SceneError("the scene has no main camera to drag in front of");
        CameraZDistance = mainCamera.WorldToScreen(Object.Position, World.Ui.ViewSize).Z;
    }

    public void OnDrag(PointerDrag drag)
    {
        if (mainCamera is null) throw new SceneError("dragged before its start step found the main camera");
        Object.MoveTo(mainCamera.ScreenToWorld(drag.Position, CameraZDistance, World.Ui.ViewSize));
    }

    public void OnDragEnd(PointerDrag drag) { }
}
