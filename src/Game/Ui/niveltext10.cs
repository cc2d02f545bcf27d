/*
 * Passes tecada's COMPRADO3STATUS through as the HUD text, adding nothing.
 */
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Game.Ui;

public sealed class niveltext10 : HudText<tecada> { protected override string Compose() => _object.COMPRADO3STATUS; }
