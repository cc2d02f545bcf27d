/*
 * Sends progression Start for level 16 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted16 : LevelStartReport { protected override int Number => 16; }
