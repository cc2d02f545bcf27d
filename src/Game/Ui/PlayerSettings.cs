using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// The player's own settings: music and effects volume, fullscreen, the rhythm game's audio
/// offset. Each change is stored at once and applied at once; <see cref="Apply"/> applies what is
/// stored when the game starts. Volumes are stored as how far below full they are, so that a
/// fresh install (every key absent, read as 0) plays at full volume.
/// </summary>
public sealed class PlayerSettings(World world)
{
    public const int VolumeStep = 10;
    public const int OffsetStep = 5;
    public const int MaxOffsetMs = 300;

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicPercent
    {
        get => Percent(StoredKeys.MusicCut);
        set
        {
            StorePercent(StoredKeys.MusicCut, value);
            world.Audio.MusicVolume = MusicPercent / 100f;
        }
    }

    /// <summary>Volume of every sound but the music, in percent.</summary>
    public int EffectsPercent
    {
        get => Percent(StoredKeys.EffectsCut);
        set
        {
            StorePercent(StoredKeys.EffectsCut, value);
            world.Audio.EffectsVolume = EffectsPercent / 100f;
        }
    }

    public bool Fullscreen
    {
        get => world.Store.GetInt(StoredKeys.Fullscreen) == 1;
        set
        {
            world.Store.SetInt(StoredKeys.Fullscreen, value ? 1 : 0);
            world.Ui.Fullscreen = value;
        }
    }

    /// <summary>Milliseconds the rhythm game shifts its judgement by; later taps count as on time when positive.</summary>
    public int AudioOffsetMs
    {
        get => Math.Clamp(world.Store.GetInt(StoredKeys.AudioOffsetMs), -MaxOffsetMs, MaxOffsetMs);
        set => world.Store.SetInt(StoredKeys.AudioOffsetMs, Math.Clamp(value, -MaxOffsetMs, MaxOffsetMs));
    }

    /// <summary>Applies what is stored: the volumes, the window mode and the player's keys.</summary>
    public void Apply()
    {
        world.Audio.MusicVolume = MusicPercent / 100f;
        world.Audio.EffectsVolume = EffectsPercent / 100f;
        world.Ui.Fullscreen = Fullscreen;
        PlayerKeys.Load(world.Store);
    }

    private int Percent(IntKey cutKey) => 100 - Math.Clamp(world.Store.GetInt(cutKey), 0, 100);

    private void StorePercent(IntKey cutKey, int percent) => world.Store.SetInt(cutKey, 100 - Math.Clamp(percent, 0, 100));
}
