using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

/// <summary>The record texts: the record beaten in this attempt, or a row of hyphens if none.</summary>
public abstract class NewRecordText : HudText<velocidade>
{
    public string analisa = "0";

    protected override string Compose()
    {
        analisa = _object.newrecord.ToString();
        return analisa != "0" ? "NEW RECORD " + _object.newrecord : "-----------";
    }
}
