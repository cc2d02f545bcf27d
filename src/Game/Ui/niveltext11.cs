/*
 * Passes tecada's COMPRADO4STATUS through as the HUD text, adding nothing.
 */
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext11 : HudText<tecada> { protected override string Compose() => _object.COMPRADO4STATUS; }
