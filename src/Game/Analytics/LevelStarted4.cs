/*
 * Sends progression Start for level 4 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted4 : LevelStartReport { protected override int Number => 4; }
