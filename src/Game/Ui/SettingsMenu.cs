using System.Globalization;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Ui;

/// <summary>The settings panel: its buttons change one setting each and its texts show them.</summary>
public sealed class SettingsMenu : Component
{
    public TextLabel musicText = null!;
    public TextLabel effectsText = null!;
    public TextLabel fullscreenText = null!;
    public TextLabel offsetText = null!;
    public TextLabel sharingText = null!;
    private PlayerSettings settings = null!;

    protected override void OnStart() => settings = new PlayerSettings(World);

    // Every frame, so a change made elsewhere (F11, the pause overlay) shows too.
    protected override void OnFrame()
    {
        musicText.text = settings.MusicPercent + "%";
        effectsText.text = settings.EffectsPercent + "%";
        fullscreenText.text = settings.Fullscreen ? "ON" : "OFF";
        offsetText.text = settings.AudioOffsetMs.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";
        sharingText.text = World.Consent.Choice switch
        {
            ConsentChoice.Yes => "YES",
            ConsentChoice.No => "NO",
            _ => "NOT ASKED",
        };
    }

    /// <summary>Shares anonymous play data, or stops sharing it (what waits undelivered is then dropped).</summary>
    public void ToggleSharing() => World.Consent.Choose(World.Consent.Choice != ConsentChoice.Yes);

    public void MusicDown() => settings.MusicPercent -= PlayerSettings.VolumeStep;

    public void MusicUp() => settings.MusicPercent += PlayerSettings.VolumeStep;

    public void EffectsDown() => settings.EffectsPercent -= PlayerSettings.VolumeStep;

    public void EffectsUp() => settings.EffectsPercent += PlayerSettings.VolumeStep;

    public void ToggleFullscreen() => settings.Fullscreen = !settings.Fullscreen;

    public void OffsetDown() => settings.AudioOffsetMs -= PlayerSettings.OffsetStep;

    public void OffsetUp() => settings.AudioOffsetMs += PlayerSettings.OffsetStep;
}
