namespace Gatebreaker.Game.Runner;

/// <summary>The animation triggers the runner fires on its controllers.</summary>
public static class RunnerTriggers
{
    /// <summary>Plays a controller's clip: a panel, text or hint shows, the fader fades, a speed pad flashes.</summary>
    public const string Play = "on";

    /// <summary>The gate's flash as the blob passes: a gate that adds or doubles, one that takes away or a wall.</summary>
    public const string GainFlash = "on";
    public const string LossFlash = "onn";

    /// <summary>The buy button's looks: the coins cover the price, they do not, nothing is left to buy.</summary>
    public const string BuyAffordable = "on";
    public const string BuyTooDear = "on2";
    public const string BuySoldOut = "on3";

    /// <summary>The colour a hammer's blow flashes, drawn at random.</summary>
    public const string StrikeRed = "on";
    public const string StrikeBlue = "on2";
    public const string StrikeGreen = "on3";
    public const string StrikeYellow = "on4";

    public const string Complete = "complete";
    public const string Confetti = "confe";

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
