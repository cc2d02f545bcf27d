namespace Gatebreaker.Game.Runner;

/// <summary>The animation triggers the runner fires on its controllers.</summary>
public static class RunnerTriggers
{
    public const string On = "on";
    public const string Onn = "onn";
    public const string On2 = "on2";
    public const string On3 = "on3";
    public const string On4 = "on4";

    public const string Complete = "complete";
    public const string Confe = "confe";

    public const string Hammer001 = "001";
    public const string Hammer002 = "002";
    public const string Hammer003 = "003";
    public const string Hammer004 = "004";
    public const string Hammer005 = "005";
    public const string Hammer006 = "006";
    public const string Hammer007 = "007";
    public const string Hammer008 = "008";
    public const string Hammer009 = "009";
}
