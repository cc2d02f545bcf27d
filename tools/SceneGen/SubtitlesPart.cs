using System.Text.Json.Nodes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The subtitles of a scene's telling sounds: a caption strip over the HUD, where the scene leaves
/// room for it, and the words each sound is written as.
/// </summary>
public static class SubtitlesPart
{
    public const string CheckpointChime = "[CHIME] Checkpoint reached";
    public const string Miss = "[BUZZ] Missed";
    public const string WallSmash = "[CRASH] Wall smashed";

    public static JsonObject Strip(int order, double[] anchor, double[] offset, double width = 640)
    {
        var label = LabelComponent("", anchor, offset, [width, 40], 26, "#ffffff", order);
        label["fields"]![nameof(TextLabel.background)] = "#000000b8";
        label["fields"]![nameof(Widget.hitTarget)] = false;
        return Thing("subtitles", "Subtitles", label, Component(nameof(Subtitles), new() { [nameof(Subtitles.label)] = "subtitles" }));
    }

    /// <summary>The caption component for a sound's object.</summary>
    public static JsonObject Caption(string text) => Component(nameof(SoundCaption), new() { [nameof(SoundCaption.text)] = text });
}
