/*
 * Sends progression Start for level 2 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted2 : LevelStartReport { protected override int Number => 2; }
