/*
 * Sends progression Start for level 12 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted12 : LevelStartReport { protected override int Number => 12; }
