using Gatebreaker.Engine.Audio;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Every sound clip the game has, by name: what audio sources and button sounds in the scenes may
/// name (a scene naming another is refused when it is read), and what the desktop synthesises.
/// </summary>
public sealed class SoundClips : SoundPack
{
    public const string Music = "music";
    public const string Hit = "hit";
    public const string TapMiss = "tapmiss";
    public const string CalibrationClick = "calibrationclick";

    /// <summary>The effects and the music bed, without the songs.</summary>
    public static readonly IReadOnlyList<string> Effects =
    [
        "wall", "speedup", "slowdown", "gate", "hover", "click",
        "pad1", "pad2", "pad3", "pad4", "pad5", "pad6", "pad7", "pad8", "pad9",
        "fanfare", "fail", Music, Hit, TapMiss, CalibrationClick,
    ];

    public static IEnumerable<string> All => [.. Effects, .. Songs.All.Select(s => s.MusicClip), OffsetCalibration.ClickTrack];

    public override IEnumerable<string> Clips => All;
}
