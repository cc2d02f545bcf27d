/*
 * Composes tecada's dinheiro with a trailing dollar sign, no space between.
 */
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext2 : HudText<tecada> { protected override string Compose() => _object.dinheiro + "$"; }
