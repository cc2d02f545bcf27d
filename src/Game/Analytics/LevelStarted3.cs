/*
 * Sends progression Start for level 3 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted3 : LevelStartReport { protected override int Number => 3; }
