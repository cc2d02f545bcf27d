/*
 * Takes all its behaviour from NewRecordText and adds none.
 */
namespace Gatebreaker.Game.Ui;

public sealed class niveltext6 : NewRecordText;
