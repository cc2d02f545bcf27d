namespace Gatebreaker.Game.Props;

/// <summary>The animation triggers the scene props fire.</summary>
public static class PropTriggers
{
    public const string Advance = "avançar";
    public const string Begin = "iniciar";
    public const string Confetti = "confe";
    public const string Tutorial = "tuto";
    public const string CheckpointPopup = "check";
    public const string CheckpointFlash = "check2";
    public const string GoalPopup = "goal";
    public const string FinishPopup = "fim";
    public const string Star = "estrela";
    public const string Shoot = "atirar";
    public const string Play = "on";
    public const string Blow = "on2";
    public const string Walk = "andar";

    /// <summary>The progress bar at tenths of the way: "b10" ... "b100".</summary>
    public static string Bar(int tenths) => "b" + tenths * 10;

    /// <summary>The level arrows: "lb3" ... "lb10".</summary>
    public static string LevelArrow(int level) => "lb" + level;
}
