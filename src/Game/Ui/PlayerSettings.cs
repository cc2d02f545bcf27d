using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// The player's own settings: music and effects volume, fullscreen, vsync and a frame cap, the
/// rhythm game's audio offset, and the keys. Each change is stored at once and applied at once; <see cref="Apply"/> applies what is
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

    /// <summary>The frame caps the settings step through, no cap first.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 60, 120, 144];

    public bool VSync
    {
        get => world.Store.GetInt(StoredKeys.VSyncOff) != 1;
        set
        {
            world.Store.SetInt(StoredKeys.VSyncOff, value ? 0 : 1);
            world.Ui.VSync = value;
        }
    }

    /// <summary>Frames a second at most, one of <see cref="FrameCaps"/>; a stored value of no other kind reads as no cap.</summary>
    public int FrameCap
    {
        get => FrameCaps.Contains(world.Store.GetInt(StoredKeys.FrameCap)) ? world.Store.GetInt(StoredKeys.FrameCap) : 0;
        set
        {
            var cap = FrameCaps.Contains(value) ? value : 0;
            world.Store.SetInt(StoredKeys.FrameCap, cap);
            world.Ui.FrameCap = cap;
        }
    }

    /// <summary>Milliseconds the rhythm game shifts its judgement by; later taps count as on time when positive.</summary>
    public int AudioOffsetMs
    {
        get => Math.Clamp(world.Store.GetInt(StoredKeys.AudioOffsetMs), -MaxOffsetMs, MaxOffsetMs);
        set => world.Store.SetInt(StoredKeys.AudioOffsetMs, Math.Clamp(value, -MaxOffsetMs, MaxOffsetMs));
    }

    /// <summary>The text sizes the player may choose, in percent.</summary>
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    /// <summary>Gates, pads and hazards in colours every eye tells apart.</summary>
    public bool SafeColours
    {
        get => world.Store.GetInt(StoredKeys.SafeColours) == 1;
        set => world.Store.SetInt(StoredKeys.SafeColours, value ? 1 : 0);
    }

    /// <summary>The HUD's and panels' text size in percent; a stored size not on the list reads as 100.</summary>
    public int TextPercent
    {
        get => world.Store.GetInt(StoredKeys.TextPercent) is var p && TextSizes.Contains(p) ? p : 100;
        set
        {
            world.Store.SetInt(StoredKeys.TextPercent, TextSizes.Contains(value) ? value : 100);
            world.Ui.TextScale = TextPercent / 100f;
        }
    }

    /// <summary>The next text size on the list, round to the first after the last.</summary>
    public void NextTextSize()
    {
        var at = TextSizes.ToList().IndexOf(TextPercent);
        TextPercent = TextSizes[(at + 1) % TextSizes.Count];
    }

    /// <summary>Sounds that tell something (a checkpoint, a miss, a wall smashed) written at the foot of the screen.</summary>
    public bool Subtitles
    {
        get => world.Store.GetInt(StoredKeys.Subtitles) == 1;
        set => world.Store.SetInt(StoredKeys.Subtitles, value ? 1 : 0);
    }

    /// <summary>Applies what is stored: the volumes, the window mode, vsync and frame cap, the player's keys and the text size.</summary>
    public void Apply()
    {
        world.Ui.TextScale = TextPercent / 100f;
        world.Audio.MusicVolume = MusicPercent / 100f;
        world.Audio.EffectsVolume = EffectsPercent / 100f;
        world.Ui.Fullscreen = Fullscreen;
        world.Ui.VSync = VSync;
        world.Ui.FrameCap = FrameCap;
        PlayerKeys.Load(world.Store);
    }

    private int Percent(IntKey cutKey) => 100 - Math.Clamp(world.Store.GetInt(cutKey), 0, 100);

    private void StorePercent(IntKey cutKey, int percent) => world.Store.SetInt(cutKey, 100 - Math.Clamp(percent, 0, 100));
}
