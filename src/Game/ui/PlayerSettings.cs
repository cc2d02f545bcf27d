using Gatebreaker.Engine;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// The player's own settings: music and effects volume, fullscreen, the rhythm game's audio
/// offset. Each change is stored at once and applied at once; <see cref="Apply"/> applies what is
/// stored when the game starts. Volumes are stored as how far below full they are, so that a
/// fresh install (every key absent, read as 0) plays at full volume.
/// </summary>
public sealed class PlayerSettings(World world)
{
    public const string MusicCut = "musicCut";
    public const string EffectsCut = "effectsCut";
    public const string FullscreenKey = "fullscreen";
    public const string AudioOffsetKey = "audioOffsetMs";

    public const int VolumeStep = 10;
    public const int OffsetStep = 5;
    public const int MaxOffsetMs = 300;

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicPercent
    {
        get => Percent(MusicCut);
        set
        {
            StorePercent(MusicCut, value);
            world.Audio.MusicVolume = MusicPercent / 100f;
        }
    }

    /// <summary>Volume of every sound but the music, in percent.</summary>
    public int EffectsPercent
    {
        get => Percent(EffectsCut);
        set
        {
            StorePercent(EffectsCut, value);
            world.Audio.EffectsVolume = EffectsPercent / 100f;
        }
    }

    public bool Fullscreen
    {
        get => world.Store.GetInt(FullscreenKey) == 1;
        set
        {
            world.Store.SetInt(FullscreenKey, value ? 1 : 0);
            world.Ui.Fullscreen = value;
        }
    }

    /// <summary>Milliseconds the rhythm game shifts its judgement by; later taps count as on time when positive.</summary>
    public int AudioOffsetMs
    {
        get => Math.Clamp(world.Store.GetInt(AudioOffsetKey), -MaxOffsetMs, MaxOffsetMs);
        set => world.Store.SetInt(AudioOffsetKey, Math.Clamp(value, -MaxOffsetMs, MaxOffsetMs));
    }

    /// <summary>Applies what is stored: the volumes and the window mode.</summary>
    public void Apply()
    {
        world.Audio.MusicVolume = MusicPercent / 100f;
        world.Audio.EffectsVolume = EffectsPercent / 100f;
        world.Ui.Fullscreen = Fullscreen;
    }

    private int Percent(string cutKey) => 100 - Math.Clamp(world.Store.GetInt(cutKey), 0, 100);

    private void StorePercent(string cutKey, int percent) => world.Store.SetInt(cutKey, 100 - Math.Clamp(percent, 0, 100));
}
