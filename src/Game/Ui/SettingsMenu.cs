using System.Globalization;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>The settings panel: its buttons change one setting each and its texts show them.</summary>
public sealed class SettingsMenu : Component
{
    public TextLabel musicText = null!;
    public TextLabel effectsText = null!;
    public TextLabel fullscreenText = null!;
    public TextLabel offsetText = null!;
    private PlayerSettings settings = null!;

    protected override void OnStart() => settings = new PlayerSettings(World);

    // Every frame, so a change made elsewhere (F11, the pause overlay) shows too.
    protected override void OnFrame()
    {
        musicText.text = settings.MusicPercent + "%";
        effectsText.text = settings.EffectsPercent + "%";
        fullscreenText.text = settings.Fullscreen ? "ON" : "OFF";
        offsetText.text = settings.AudioOffsetMs.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";
    }

    public void MusicDown() => settings.MusicPercent -= PlayerSettings.VolumeStep;

    public void MusicUp() => settings.MusicPercent += PlayerSettings.VolumeStep;

    public void EffectsDown() => settings.EffectsPercent -= PlayerSettings.VolumeStep;

    public void EffectsUp() => settings.EffectsPercent += PlayerSettings.VolumeStep;

    public void ToggleFullscreen() => settings.Fullscreen = !settings.Fullscreen;

    public void OffsetDown() => settings.AudioOffsetMs -= PlayerSettings.OffsetStep;

    public void OffsetUp() => settings.AudioOffsetMs += PlayerSettings.OffsetStep;
}
