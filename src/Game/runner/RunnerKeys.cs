namespace Gatebreaker.Game.Runner;

/// <summary>The stored settings the runner reads and writes.</summary>
public static class RunnerKeys
{
    public const string RecordSave = "recordsave";
    public const string Nivel = "nivel";
    public const string Dindin = "dindin";
    public const string Vlr = "vlr";
    public const string Tamanho = "tamanho";
    public const string Contador = "contador";

    // The respawn point, shared with the checkpoints; always written x, y, z in that order.
    public const string X1 = "x1";
    public const string Y1 = "y1";
    public const string Z1 = "z1";
}
