/*
 * Sends progression Start for level 10 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted10 : LevelStartReport { protected override int Number => 10; }
