namespace Gatebreaker.Game.Rhythm;

/// <summary>The animation triggers of the rhythm scene.</summary>
public static class RhythmTriggers
{
    /// <summary>What the controller fires on pads, screens, stars, crowns and feedback.</summary>
    public const string Play = "on";

    /// <summary>Fired on a pad by the tap judge: a tap that counted, and one that missed.</summary>
    public const string Hit = "hit";
    public const string Miss = "miss";
}
