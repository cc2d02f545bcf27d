using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Game.Runner;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game;

/// <summary>Every mode's default keys, for whatever scene is loaded: no key is bound twice.</summary>
public static class DefaultKeys
{
    public static readonly IReadOnlyList<KeyBinding> All =
        [RunnerKeys.SteerLeft, RunnerKeys.SteerRight, PanelKeys.MainButton, .. RhythmKeys.Pads];
}
