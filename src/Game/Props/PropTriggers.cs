namespace Gatebreaker.Game.Props;

/// <summary>The animation triggers the scene props fire.</summary>
public static class PropTriggers
{
    public const string Avancar = "avançar";
    public const string Iniciar = "iniciar";
    public const string Confe = "confe";
    public const string Tuto = "tuto";
    public const string Check = "check";
    public const string Check2 = "check2";
    public const string Goal = "goal";
    public const string Fim = "fim";
    public const string Estrela = "estrela";
    public const string Atirar = "atirar";
    public const string On = "on";
    public const string On2 = "on2";
    public const string Andar = "andar";

    /// <summary>The progress bar at tenths of the way: "b10" ... "b100".</summary>
    public static string Bar(int tenths) => "b" + tenths * 10;

    /// <summary>The level arrows: "lb3" ... "lb10".</summary>
    public static string LevelArrow(int level) => "lb" + level;
}
