/*
 * Logs "Start_Game" with "Checkpointnumber" = "1" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint1 : StartCheckpointReport { protected override int Number => 1; }
