/*
 * Logs "Check_point" with "Checkpointnumber" = "1" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk1 : CheckpointReport { protected override int Number => 1; }
