namespace Gatebreaker.Game.Rhythm;

/// <summary>The stored settings of the rhythm game; none of them is ever deleted.</summary>
public static class RhythmKeys
{
    public const string Llevell = "llevell";
    public const string Dinnnn = "dinnnn";

    /// <summary>The bought flags of songs 2 to 5, by the number of the flag (1 to 4).</summary>
    public static string Bought(int flag) => flag switch
    {
        1 => "cmp1",
        2 => "cmp2",
        3 => "cmp3",
        4 => "cmp4",
        _ => throw new ArgumentOutOfRangeException(nameof(flag), flag, "songs 2 to 5 have bought flags 1 to 4"),
    };

    /// <summary>The crown of songs 1 to 5.</summary>
    public static string Crown(int song) => song switch
    {
        1 => "rei1",
        2 => "rei2",
        3 => "rei3",
        4 => "rei4",
        5 => "rei5",
        _ => throw new ArgumentOutOfRangeException(nameof(song), song, "the songs are 1 to 5"),
    };

    /// <summary>
    /// How many milliseconds after the music the player hears it (the sound device's latency),
    /// measured by the tap-along calibration; pads are judged that much later. 0 when absent.
    /// </summary>
    public const string AudioOffsetMs = "audioOffsetMs";
}
