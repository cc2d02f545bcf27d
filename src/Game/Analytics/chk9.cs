/*
 * Logs "Check_point" with "Checkpointnumber" = "9" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk9 : CheckpointReport { protected override int Number => 9; }
