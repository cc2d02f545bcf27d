/*
 * Logs "Start_Game" with "Checkpointnumber" = "6" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint6 : StartCheckpointReport { protected override int Number => 6; }
