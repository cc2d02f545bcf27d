using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// Keeps a button of a result screen from taking presses for a moment after the screen shows: the
/// screen comes up under a player's finger still tapping pads, and that tap must not choose for them.
/// </summary>
public sealed class ArmDelay : Component
{
    public Button button = null!;

    /// <summary>Seconds after the button shows before it takes presses.</summary>
    public float seconds = DefaultSeconds;

    public const float DefaultSeconds = 0.8f;

    private double shownAt = double.NaN;

    protected override void OnFrame()
    {
        if (!button.IsShown)
        {
            shownAt = double.NaN;
            button.interactable = false;
            return;
        }
        if (double.IsNaN(shownAt)) shownAt = World.Time.NowPrecise;
        button.interactable = World.Time.NowPrecise - shownAt >= seconds;
    }
}
