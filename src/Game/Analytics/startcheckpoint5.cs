/*
 * Logs "Start_Game" with "Checkpointnumber" = "5" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint5 : StartCheckpointReport { protected override int Number => 5; }
