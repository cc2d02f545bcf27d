/*
 * Sends progression Start for level 6 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted6 : LevelStartReport { protected override int Number => 6; }
