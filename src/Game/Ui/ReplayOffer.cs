using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// WATCH REPLAY on a result: asks the window to play the run just ended again. The window keeps
/// the runs and plays them; a run with no window (headless) has none to play and says so.
/// </summary>
public sealed class ReplayOffer : Component
{
    /// <summary>Bound to WATCH REPLAY.</summary>
    public void Watch()
    {
        var wish = World.Service<ReplayWish>();
        wish.Asked = true;
        World.Trace.Emit("replay", Engine.Diagnostics.TraceBus.F("op", "asked"));
    }
}

/// <summary>A WATCH REPLAY pressed and not yet taken up by the window; it outlives scene loads as services do.</summary>
public sealed class ReplayWish
{
    public bool Asked { get; set; }

    /// <summary>True once for each press: the window takes the wish.</summary>
    public bool Take()
    {
        var asked = Asked;
        Asked = false;
        return asked;
    }
}
