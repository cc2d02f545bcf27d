/*
 * Logs "Start_Game" with "Checkpointnumber" = "3" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint3 : StartCheckpointReport { protected override int Number => 3; }
