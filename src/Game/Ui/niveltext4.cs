/*
 * Composes velocidade's dinding without spaces, so 5 reads "+5COINS".
 */
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext4 : HudText<velocidade> { protected override string Compose() => "+" + _object.dinding + "COINS"; }
