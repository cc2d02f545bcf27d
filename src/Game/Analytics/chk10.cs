/*
 * Logs "Check_point" with "Checkpointnumber" = "10" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class chk10 : CheckpointReport { protected override int Number => 10; }
