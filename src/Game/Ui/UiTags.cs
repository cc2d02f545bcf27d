namespace Gatebreaker.Game.Ui;

/// <summary>The tags the menus, scene changes and sound components react to.</summary>
public static class UiTags
{
    public const string Stickman = "stickman";
    public const string Player = "Player";
    public const string Player2 = "Player2";
    public const string Music = "music";
    /// <summary>The course's coins, which chime as they are taken.</summary>
    public const string Coin = "adddd";
    /// <summary>The springy pads on the course, which thump when landed on.</summary>
    public const string SoundPad = "chao";
}
