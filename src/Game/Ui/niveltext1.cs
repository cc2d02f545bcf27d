/*
 * Composes a HUD line from tecada's beat, prefixed with "Beats ".
 */
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext1 : HudText<tecada> { protected override string Compose() => "Beats " + _object.beat; }
