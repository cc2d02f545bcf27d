/*
 * Logs "Start_Game" with "Checkpointnumber" = "9" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint9 : StartCheckpointReport { protected override int Number => 9; }
