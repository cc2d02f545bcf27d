/*
 * Logs "Start_Game" with "Checkpointnumber" = "4" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint4 : StartCheckpointReport { protected override int Number => 4; }
