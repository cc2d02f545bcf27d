namespace Gatebreaker.Game.Ui;

/// <summary>The scene indices the game's own scene changes load (the build list maps them to files).</summary>
public static class SceneIndices
{
    public const int Runner = 0;
    public const int Menu = 1;
    public const int Course = 2;
    public const int Rhythm = 3;
    public const int Skins = 4;
    public const int GameOver = 5;
    public const int ProgressReset = 6;
    /// <summary>The settings panel alone, which the window's pause overlay shows over the paused scene.</summary>
    public const int Settings = 8;
}
