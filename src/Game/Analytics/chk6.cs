/*
 * Logs "Check_point" with "Checkpointnumber" = "6" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk6 : CheckpointReport { protected override int Number => 6; }
