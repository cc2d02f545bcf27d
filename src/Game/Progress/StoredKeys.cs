using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Game.Progress;

/// <summary>
/// Every key the game keeps in the stored settings, with its type. Components read and write
/// through these and the typed store calls below, so a misspelt key or a key read with the wrong
/// type does not compile. An absent key reads 0.
/// </summary>
public static class StoredKeys
{
    // ---- the runner's progress (erased by apagar)

    /// <summary>The runner's level number; used when 1 or more.</summary>
    public static readonly IntKey Nivel = new("nivel");

    /// <summary>The runner's coins.</summary>
    public static readonly IntKey Dindin = new("dindin");

    /// <summary>The price of the next size purchase; used when 1 or more.</summary>
    public static readonly IntKey Vlr = new("vlr");

    /// <summary>The bought size; used when above 0.</summary>
    public static readonly FloatKey Tamanho = new("tamanho");

    /// <summary>The bought counter; used when above 0.</summary>
    public static readonly FloatKey Contador = new("contador");

    /// <summary>The best number of walls destroyed in one run.</summary>
    public static readonly IntKey RecordSave = new("recordsave");

    // ---- the respawn point, shared by the runner and the checkpoints (see RespawnPoint)

    public static readonly FloatKey X1 = new("x1");
    public static readonly FloatKey Y1 = new("y1");

    /// <summary>Exactly 0 means no respawn point is stored.</summary>
    public static readonly FloatKey Z1 = new("z1");

    // ---- the rhythm game's progress (never deleted)

    /// <summary>The rhythm level number; used when above 0.</summary>
    public static readonly IntKey Llevell = new("llevell");

    /// <summary>The rhythm coins.</summary>
    public static readonly IntKey Dinnnn = new("dinnnn");

    /// <summary>1 when song 2, 3, 4 or 5 has been bought.</summary>
    public static readonly IntKey Cmp1 = new("cmp1");
    public static readonly IntKey Cmp2 = new("cmp2");
    public static readonly IntKey Cmp3 = new("cmp3");
    public static readonly IntKey Cmp4 = new("cmp4");

    /// <summary>1 when song 1 ... 5 has been passed: its crown.</summary>
    public static readonly IntKey Rei1 = new("rei1");
    public static readonly IntKey Rei2 = new("rei2");
    public static readonly IntKey Rei3 = new("rei3");
    public static readonly IntKey Rei4 = new("rei4");
    public static readonly IntKey Rei5 = new("rei5");

    // ---- single keys of the menu, the sound switch and the skins (never deleted)

    /// <summary>1 when the sound is switched off, else 0.</summary>
    public static readonly IntKey Muted = new("MUTED");

    /// <summary>How many menu levels are unlocked (1 or 2); nothing in the game writes it.</summary>
    public static readonly IntKey LevelPassed = new("LevelPassed");

    /// <summary>The last skin chosen, 1 to 5; nothing in the game reads it.</summary>
    public static readonly IntKey Sk = new("sk");

    // ---- the player's own settings panel (never deleted)

    /// <summary>How many percent below full the music plays; absent plays it at full volume.</summary>
    public static readonly IntKey MusicCut = new("musicCut");

    /// <summary>How many percent below full every other sound plays.</summary>
    public static readonly IntKey EffectsCut = new("effectsCut");

    /// <summary>1 when the window is to be fullscreen.</summary>
    public static readonly IntKey Fullscreen = new("fullscreen");

    /// <summary>
    /// How many milliseconds after the music the player hears it (the sound device's latency),
    /// measured by the rhythm game's tap-along calibration; its pads are judged that much later.
    /// </summary>
    public static readonly IntKey AudioOffsetMs = new("audioOffsetMs");

    // ---- keys that are only ever deleted, by the resets

    public static readonly DeletedKey Nvl = new("nvl");
    public static readonly DeletedKey Din = new("din");
    public static readonly DeletedKey SkinAtt = new("skinatt");
    public static readonly DeletedKey Skin1 = new("skin1");
    public static readonly DeletedKey Skin2 = new("skin2");
    public static readonly DeletedKey Skin3 = new("skin3");
    public static readonly DeletedKey Skin4 = new("skin4");

    public static int GetInt(this ISettingsStore store, IntKey key) => store.GetInt(key.Name);

    public static void SetInt(this ISettingsStore store, IntKey key, int value) => store.SetInt(key.Name, value);

    public static float GetFloat(this ISettingsStore store, FloatKey key) => store.GetFloat(key.Name);

    public static void SetFloat(this ISettingsStore store, FloatKey key, float value) => store.SetFloat(key.Name, value);

    public static void Delete(this ISettingsStore store, IntKey key) => store.Delete(key.Name);

    public static void Delete(this ISettingsStore store, FloatKey key) => store.Delete(key.Name);

    public static void Delete(this ISettingsStore store, DeletedKey key) => store.Delete(key.Name);
}
