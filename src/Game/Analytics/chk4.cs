/*
 * Logs "Check_point" with "Checkpointnumber" = "4" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk4 : CheckpointReport { protected override int Number => 4; }
