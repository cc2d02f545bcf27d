namespace Gatebreaker.Game.Ui;

/// <summary>The tags the menus, scene changes and sound components react to.</summary>
public static class UiTags
{
    public const string Stickman = "stickman";
    public const string Player = "Player";
    public const string Player2 = "Player2";
    public const string Music = "music";
    public const string Adddd = "adddd";
    public const string Chao = "chao";
}
