using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>A text of ours on the runner's panels: a wall count of the runner between two fixed pieces.</summary>
public sealed class RunnerCountText : HudText<velocidade>
{
    public RunnerCount shows;
    public string before = "";
    public string after = "";

    protected override string Compose() =>
        before + (shows == RunnerCount.Walls ? _object.paredesdistruidas : _object.record) + after;
}
