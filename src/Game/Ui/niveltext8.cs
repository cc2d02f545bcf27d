/*
 * Passes tecada's COMPRADO1STATUS through as the HUD text, adding nothing.
 */
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext8 : HudText<tecada> { protected override string Compose() => _object.COMPRADO1STATUS; }
