#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>
/// Pointer aim: while the primary pointer is held (and `level` is at most 9), each physics step
/// turns the rigid body to face the point under the pointer, as far as the member's plane lets
/// it. Over empty sky (nothing within <see cref="Reach"/>) it keeps its rotation.
/// </summary>
public abstract class PointerAim : Component
{
    /// <summary>How far the pointer ray looks for something to aim at.</summary>
    public const float Reach = 100;

    /// <summary>Above this level the aim does nothing.</summary>
    public const int LastLevel = 9;

    private RaycastHit hit;
    private Rigidbody rb;
#pragma warning disable CS0169 // kept with the others; nothing reads it
    private Vector3 movimento;
#pragma warning restore CS0169
    public bool movimentoEmRelacaoAoMouse;
    public int Stop;
    public int level;

    protected override void OnStart() => rb = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (!World.Pointer.Held || level > LastLevel) return;
        var camera = World.MainCamera ?? throw new SceneError("the scene has no main camera to aim through");
        var (origin, direction) = camera.ScreenPointToRay(World.Pointer.Position, World.Ui.ViewSize);
        if (!World.Physics.Raycast(origin, direction, Reach, out hit)) return;
        var d = Direction(hit.Point, Object.Position);
        // Straight at (or straight above) the aim point there is no way to face: keep the rotation.
        if (d.LengthSquared() < 1e-10f) return;
        var up = Vector3.UnitY;
        if (Vector3.Cross(d, up).LengthSquared() < 1e-10f) up = Object.Forward;
        rb.MoveRotation(Engine.Scenes.EulerMath.LookRotation(d, up));
    }

    /// <summary>Where the forward axis should point, from its own position to the aim point.</summary>
    protected abstract Vector3 Direction(Vector3 aimPoint, Vector3 own);
}
