/*
 * Composes a HUD line from velocidade's nivel, prefixed with "Level ".
 */
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext : HudText<velocidade> { protected override string Compose() => "Level " + _object.nivel; }
