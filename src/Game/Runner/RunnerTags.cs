namespace Gatebreaker.Game.Runner;

/// <summary>The tags of the course objects the runner and its camera react to.</summary>
public static class RunnerTags
{
    /// <summary>The finish zone.</summary>
    public const string FinishZone = "mudarcam";

    public const string Plus10 = "+10";
    public const string Plus5 = "+5";
    public const string Plus3 = "+3";
    public const string Plus30 = "+30";
    public const string Plus24 = "+24";
    public const string Times2 = "x2";
    public const string Minus5 = "-5";
    public const string Minus35 = "-35";
    public const string Minus13 = "-13";
    public const string Minus8 = "-8";
    public const string Minus29 = "-29";

    public const string Wall = "parede";
    public const string Walls = "paredes";

    public const string SpeedUp = "maisvelocidade";
    public const string SlowDown = "menosvelocidade";
}
