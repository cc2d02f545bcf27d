/*
 * Sends progression Start for level 11 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted11 : LevelStartReport { protected override int Number => 11; }
