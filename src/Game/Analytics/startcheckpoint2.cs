/*
 * Logs "Start_Game" with "Checkpointnumber" = "2" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint2 : StartCheckpointReport { protected override int Number => 2; }
