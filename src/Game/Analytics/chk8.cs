/*
 * Logs "Check_point" with "Checkpointnumber" = "8" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk8 : CheckpointReport { protected override int Number => 8; }
