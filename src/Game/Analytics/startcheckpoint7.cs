/*
 * Logs "Start_Game" with "Checkpointnumber" = "7" at each "Player2" contact.
 */
namespace Gatebreaker.Game.Analytics;

public sealed class startcheckpoint7 : StartCheckpointReport { protected override int Number => 7; }
