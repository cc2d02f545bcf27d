using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>The settings panel's colours and text page: the safe palette, the text size and the subtitles, each shown and changed.</summary>
public sealed class LooksSettings : Component
{
    public TextLabel coloursText = null!;
    public TextLabel textSizeText = null!;
    public TextLabel subtitlesText = null!;
    private PlayerSettings settings = null!;

    protected override void OnStart() => settings = new PlayerSettings(World);

    // Every frame, so a change made in the pause overlay's copy of the panel shows here too.
    protected override void OnFrame()
    {
        coloursText.text = settings.SafeColours ? "ON" : "OFF";
        textSizeText.text = settings.TextPercent + "%";
        subtitlesText.text = settings.Subtitles ? "ON" : "OFF";
    }

    public void ToggleSafeColours() => settings.SafeColours = !settings.SafeColours;

    public void NextTextSize() => settings.NextTextSize();

    public void ToggleSubtitles() => settings.Subtitles = !settings.Subtitles;
}
