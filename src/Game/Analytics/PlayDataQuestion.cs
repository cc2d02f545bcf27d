using Gatebreaker.Engine.Scenes;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The question the first start asks: share anonymous play data or not. Shown while the player
/// has not answered (it does not stop play, and PLAY puts it away until the next start, so it never
/// covers the lane of a run); either answer keeps it and hides it for good; the menu's settings
/// change it later.
/// </summary>
public sealed class PlayDataQuestion : Component
{
    protected override void OnStart() => Object.Visible = World.Consent.Choice == ConsentChoice.Unasked;

    public void Share() => Answer(true);

    public void DontShare() => Answer(false);

    /// <summary>Puts the question away unanswered: it is asked again at the next start.</summary>
    public void Later() => Object.Visible = false;

    private void Answer(bool share)
    {
        World.Consent.Choose(share);
        Object.Visible = false;
    }
}
