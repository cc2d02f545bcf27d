using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Course;

/// <summary>
/// Keeps a message on the screen long enough to read. Once shown (<see cref="Hold"/>, bound to
/// the animation that shows it), its object stays through a scene load that follows at once, and
/// goes when it has shown for <see cref="seconds"/>, or at the player's next press.
/// </summary>
public sealed class MessageHold : Component
{
    public float seconds = 1.5f;

    private double shownAt = double.NaN;

    public void Hold()
    {
        if (double.IsNaN(shownAt)) shownAt = World.Time.NowPrecise;
        World.KeepAcrossLoads(Object);
    }

    protected override void OnFrame()
    {
        if (double.IsNaN(shownAt)) return;
        var now = World.Time.NowPrecise;
        // Not the press that was still going on as it showed: one made after it.
        var acted = now > shownAt + World.FrameStep && (World.Pointer.PressedThisFrame || World.Keys.AnyPressed);
        if (acted || now - shownAt >= seconds) World.Remove(Object);
    }
}
