/*
 * Sends progression Start for level 8 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted8 : LevelStartReport { protected override int Number => 8; }
