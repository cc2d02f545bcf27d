using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Animation;

namespace Gatebreaker.Game.Runner;

/// <summary>
/// Holding the pointer on the left or right half of the screen steers as the steering buttons
/// do, as in the genre's games: a press on the scene (not on a button or a panel) while the
/// runner runs presses that side's direction, moving across the middle changes it, and letting
/// go releases it. The runner's own operations do the steering.
/// </summary>
public sealed class HalfScreenSteering : Component
{
    public velocidade runner = null!;
    /// <summary>The steering hint, hidden ("hide") once the player steers; optional.</summary>
    public Animator? hint;

    private enum Side { None, Left, Right }

    private Side held;

    protected override void OnFrame()
    {
        var pointer = World.Pointer;
        if (held != Side.None && (!pointer.Held || runner.ligado != 1))
        {
            Let(held);
            held = Side.None;
        }
        if (pointer.PressedThisFrame && runner.ligado == 1 && World.Ui.WidgetAt(pointer.PressPosition) is null)
            Hold(SideAt(pointer.PressPosition.X));
        else if (held != Side.None && SideAt(pointer.Position.X) != held)
            Hold(SideAt(pointer.Position.X));
    }

    private Side SideAt(float x) => x < World.Ui.ViewSize.X / 2 ? Side.Left : Side.Right;

    private void Hold(Side side)
    {
        // Pressing one direction releases the other.
        if (side == Side.Left) runner.leftpress();
        else runner.rightpress();
        held = side;
        hint?.Fire("hide");
    }

    private void Let(Side side)
    {
        if (side == Side.Left) runner.leftstop();
        else runner.rightstop();
    }
}
