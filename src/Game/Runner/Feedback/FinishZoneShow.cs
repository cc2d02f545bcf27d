using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>Shows its object while the runner smashes walls: from its touch of the finish zone until the finish shows.</summary>
public sealed class FinishZoneShow : Component
{
    public velocidade runner = null!;

    // The finish state 3 is the finish shown (its banner and panel take the screen).
    protected override void OnFrame() => Object.Visible = runner.mudarcam == 1 && runner.passou != 3;
}
