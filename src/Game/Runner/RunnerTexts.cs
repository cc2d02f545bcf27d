namespace Gatebreaker.Game.Runner;

/// <summary>Texts of the runner scene that our own code reads back: the bot looks for them on screen.</summary>
public static class RunnerTexts
{
    /// <summary>The buy state's words while the coins cover the price (the button beside it says BUY).</summary>
    public const string Affordable = "YOU CAN AFFORD IT";
}
