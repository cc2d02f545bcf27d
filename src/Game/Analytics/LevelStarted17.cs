/*
 * Sends progression Start for level 17 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted17 : LevelStartReport { protected override int Number => 17; }
