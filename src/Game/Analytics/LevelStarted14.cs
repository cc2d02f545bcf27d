/*
 * Sends progression Start for level 14 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted14 : LevelStartReport { protected override int Number => 14; }
