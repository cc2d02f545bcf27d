/*
 * Logs "Check_point" with "Checkpointnumber" = "7" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk7 : CheckpointReport { protected override int Number => 7; }
