/*
 * Sends progression Start for level 18 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted18 : LevelStartReport { protected override int Number => 18; }
