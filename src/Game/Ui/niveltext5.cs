/*
 * Composes velocidade's vlr between "VALUE " and a dollar sign.
 */
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext5 : HudText<velocidade> { protected override string Compose() => "VALUE " + _object.vlr + "$"; }
