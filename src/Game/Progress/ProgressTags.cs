/*
 * Gives each PlayerCheckPoint class its own distinct tag string, which that class returns from its
 * CheckpointTag override.
 */
namespace Gatebreaker.Game.Progress;

/// <summary>The tags of the checkpoint flags the checkpoint family reacts to.</summary>
public static class ProgressTags
{
    /// <summary>
    /// Used by the unnumbered PlayerCheckPoint; its text differs from the constant's name, while
    /// the numbered tags repeat theirs exactly.
    /// </summary>
    public const string FinalCheckpoint = "final";
    public const string CheckPoint1 = "CheckPoint1";
    public const string CheckPoint2 = "CheckPoint2";
    public const string CheckPoint3 = "CheckPoint3";
    public const string CheckPoint4 = "CheckPoint4";
    public const string CheckPoint5 = "CheckPoint5";
    public const string CheckPoint6 = "CheckPoint6";
    public const string CheckPoint7 = "CheckPoint7";
    public const string CheckPoint8 = "CheckPoint8";
    public const string CheckPoint9 = "CheckPoint9";
}
