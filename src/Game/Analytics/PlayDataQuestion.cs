using Gatebreaker.Engine.Scenes;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The question the first start asks: share anonymous play data or not. Shown while the player
/// has not answered (it does not stop play); either answer keeps it and hides it for good; the
/// menu's settings change it later.
/// </summary>
public sealed class PlayDataQuestion : Component
{
    protected override void OnStart() => Object.Visible = World.Consent.Choice == ConsentChoice.Unasked;

    public void Share() => Answer(true);

    public void DontShare() => Answer(false);

    private void Answer(bool share)
    {
        World.Consent.Choose(share);
        Object.Visible = false;
    }
}
