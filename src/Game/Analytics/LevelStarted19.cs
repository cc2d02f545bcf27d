/*
 * Sends progression Start for level 19 at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class LevelStarted19 : LevelStartReport { protected override int Number => 19; }
