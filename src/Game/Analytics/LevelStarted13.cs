/*
 * Sends progression Start for level 13 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted13 : LevelStartReport { protected override int Number => 13; }
