namespace Gatebreaker.Game.Ui;

/// <summary>The stored settings of the menu, the skin menu and the sound switch.</summary>
public static class UiKeys
{
    /// <summary>How many of the menu's level buttons are unlocked: 1 the first, 2 both.</summary>
    public const string LevelPassed = "LevelPassed";

    /// <summary>The last skin chosen, 1 to 5.</summary>
    public const string Sk = "sk";

    /// <summary>1 while all sound is switched off.</summary>
    public const string Muted = "MUTED";

    /// <summary>What the skin reset deletes, in its order; "sk" is not among them.</summary>
    public static readonly IReadOnlyList<string> SkinReset =
        ["x1", "y1", "z1", "din", "nvl", "skinatt", "skin1", "skin2", "skin3", "skin4"];
}
