/*
 * Sends progression Start for level 1 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted1 : LevelStartReport { protected override int Number => 1; }
