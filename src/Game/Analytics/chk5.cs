/*
 * Logs "Check_point" with "Checkpointnumber" = "5" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk5 : CheckpointReport { protected override int Number => 5; }
