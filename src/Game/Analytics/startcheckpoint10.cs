/*
 * Logs "Start_Game" with "Checkpointnumber" = "10" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint10 : StartCheckpointReport { protected override int Number => 10; }
