/*
 * Composes velocidade's dindin with a trailing dollar sign, no space between.
 */
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext3 : HudText<velocidade> { protected override string Compose() => _object.dindin + "$"; }
