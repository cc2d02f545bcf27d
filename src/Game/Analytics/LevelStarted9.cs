/*
 * Sends progression Start for level 9 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted9 : LevelStartReport { protected override int Number => 9; }
