/*
 * Sends progression Start for level 5 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted5 : LevelStartReport { protected override int Number => 5; }
