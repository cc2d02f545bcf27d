/*
 * Passes tecada's COMPRADO2STATUS through as the HUD text, adding nothing.
 */
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext9 : HudText<tecada> { protected override string Compose() => _object.COMPRADO2STATUS; }
