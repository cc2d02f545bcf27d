/*
 * Logs "Start_Game" with "Checkpointnumber" = "8" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint8 : StartCheckpointReport { protected override int Number => 8; }
