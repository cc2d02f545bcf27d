/*
 * Sends progression Start for level 15 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted15 : LevelStartReport { protected override int Number => 15; }
