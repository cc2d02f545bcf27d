namespace Gatebreaker.Game.Rhythm;

/// <summary>The rhythm game's keys of the stored-key catalogue; none of them is ever deleted.</summary>
public static class RhythmKeys
{
    public static readonly IntKey Llevell = StoredKeys.Llevell;
    public static readonly IntKey Dinnnn = StoredKeys.Dinnnn;

    /// <summary>The bought flags of songs 2 to 5, by the number of the flag (1 to 4).</summary>
    public static IntKey Bought(int flag) => flag switch
    {
        1 => StoredKeys.Cmp1,
        2 => StoredKeys.Cmp2,
        3 => StoredKeys.Cmp3,
        4 => StoredKeys.Cmp4,
        _ => throw new ArgumentOutOfRangeException(nameof(flag), flag, "songs 2 to 5 have bought flags 1 to 4"),
    };

    /// <summary>The crown of songs 1 to 5.</summary>
    public static IntKey Crown(int song) => song switch
    {
        1 => StoredKeys.Rei1,
        2 => StoredKeys.Rei2,
        3 => StoredKeys.Rei3,
        4 => StoredKeys.Rei4,
        5 => StoredKeys.Rei5,
        _ => throw new ArgumentOutOfRangeException(nameof(song), song, "the songs are 1 to 5"),
    };

    /// <summary>
    /// How many milliseconds after the music the player hears it (the sound device's latency),
    /// measured by the tap-along calibration; pads are judged that much later. 0 when absent.
    /// </summary>
    public static readonly IntKey AudioOffsetMs = StoredKeys.AudioOffsetMs;
}
