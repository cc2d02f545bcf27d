namespace Gatebreaker.Game.Analytics;

/// <summary>Every app event name and parameter key the game logs; each is sent exactly as written.</summary>
public static class AppEventNames
{
    public const string CheckPoint = "Check_point";
    public const string StartCheckpoint = "Start_Game";
    public const string GameOver = "Game_over";
    public const string LevelAchieved = "fb_mobile_level_achieved";

    /// <summary>Logged by <c>iniciarjogo</c>; not the same event as <see cref="StartGameSpaced"/>.</summary>
    public const string StartGame = "StartGame";

    /// <summary>Logged by <c>start</c> and <c>startgame</c>.</summary>
    public const string StartGameSpaced = "Start game";

    public const string CheckpointNumber = "Checkpointnumber";
    public const string LevelParameter = "fb_level";

    /// <summary>What <c>levelcomplete</c> passes as "fb_level": this text, never a number.</summary>
    public const string LevelParameterText = "level";

    /// <summary>The animation trigger of <c>Gameover</c>'s fade.</summary>
    public const string GameoverFade = "jogo";
}
