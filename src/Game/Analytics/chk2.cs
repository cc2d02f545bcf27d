/*
 * Logs "Check_point" with "Checkpointnumber" = "2" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk2 : CheckpointReport { protected override int Number => 2; }
