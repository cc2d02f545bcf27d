using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// Silences the music that survives scene loads (tagged "music", brought from the menu) while a
/// song of the controller plays, and gives it back its volume when none does: two tunes at once
/// would hide the pads' strikes.
/// </summary>
public sealed class MusicBedDuck : Component
{
    public tecada controller = null!;

    private AudioSource? ducked;
    private float volume;

    protected override void OnFrame()
    {
        var songPlaying = false;
        foreach (var song in Songs.All)
            songPlaying |= controller.Music(song.Number) is { IsPlaying: true };
        if (songPlaying && ducked is null)
        {
            ducked = World.FindWithTag(UiTags.Music)?.GetComponent<AudioSource>();
            if (ducked is null) return;
            volume = ducked.volume;
            ducked.volume = 0;
        }
        else if (!songPlaying && ducked is not null)
        {
            Restore();
        }
    }

    // Leaving the scene mid-song must not leave the menu's music silent.
    protected override void OnDestroy()
    {
        if (ducked is not null) Restore();
    }

    private void Restore()
    {
        if (ducked is { Object.IsRemoved: false }) ducked.volume = volume;
        ducked = null;
    }
}
