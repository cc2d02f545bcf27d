/*
 * Like niveltext6, a separate component type with NewRecordText's behaviour unchanged.
 */
namespace Gatebreaker.Game.Ui;

public sealed class niveltext7 : NewRecordText;
