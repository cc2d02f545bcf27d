/*
 * Sends progression Start for level 7 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted7 : LevelStartReport { protected override int Number => 7; }
