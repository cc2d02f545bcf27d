/*
 * Logs "Check_point" with "Checkpointnumber" = "3" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk3 : CheckpointReport { protected override int Number => 3; }
