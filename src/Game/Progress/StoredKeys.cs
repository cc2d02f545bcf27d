using System.Globalization;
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
    public static readonly IntKey RunnerLevel = new("nivel");

    /// <summary>The runner's coins.</summary>
    public static readonly IntKey RunnerCoins = new("dindin");

    /// <summary>The price of the next size purchase; used when 1 or more.</summary>
    public static readonly IntKey SizePrice = new("vlr");

    /// <summary>The bought size; used when above 0.</summary>
    public static readonly FloatKey BoughtSize = new("tamanho");

    /// <summary>The bought counter; used when above 0.</summary>
    public static readonly FloatKey BoughtCounter = new("contador");

    /// <summary>The best number of walls destroyed in one run.</summary>
    public static readonly IntKey BestWalls = new("recordsave");

    // ---- the respawn point, shared by the runner and the checkpoints (see RespawnPoint)

    public static readonly FloatKey RespawnX = new("x1");
    public static readonly FloatKey RespawnY = new("y1");

    /// <summary>Exactly 0 means no respawn point is stored.</summary>
    public static readonly FloatKey RespawnZ = new("z1");

    // ---- the rhythm game's progress (never deleted)

    /// <summary>The rhythm level number; used when above 0.</summary>
    public static readonly IntKey RhythmLevel = new("llevell");

    /// <summary>The rhythm coins.</summary>
    public static readonly IntKey RhythmCoins = new("dinnnn");

    /// <summary>1 when song 2, 3, 4 or 5 has been bought.</summary>
    public static readonly IntKey Song2Bought = new("cmp1");
    public static readonly IntKey Song3Bought = new("cmp2");
    public static readonly IntKey Song4Bought = new("cmp3");
    public static readonly IntKey Song5Bought = new("cmp4");

    /// <summary>1 when song 1 ... 5 has been passed: its crown.</summary>
    public static readonly IntKey Song1Crown = new("rei1");
    public static readonly IntKey Song2Crown = new("rei2");
    public static readonly IntKey Song3Crown = new("rei3");
    public static readonly IntKey Song4Crown = new("rei4");
    public static readonly IntKey Song5Crown = new("rei5");

    // ---- single keys of the menu, the sound switch and the skins (never deleted)

    /// <summary>1 when the sound is switched off, else 0.</summary>
    public static readonly IntKey Muted = new("MUTED");

    /// <summary>How many menu levels are unlocked (1 or 2); nothing in the game writes it.</summary>
    public static readonly IntKey MenuLevelsUnlocked = new("LevelPassed");

    /// <summary>The last skin chosen, 1 to 5; nothing in the game reads it.</summary>
    public static readonly IntKey LastSkin = new("sk");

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

    /// <summary>1 for the colours every eye tells apart (gates, pads and hazards marked by pattern too); absent, the game's own.</summary>
    public static readonly IntKey SafeColours = new("safeColours");

    /// <summary>The HUD's and panels' text size in percent of the set size: 100, 125 or 150; absent is 100.</summary>
    public static readonly IntKey TextPercent = new("textPercent");

    /// <summary>1 when the sounds that tell the player something are written on the screen too.</summary>
    public static readonly IntKey Subtitles = new("subtitles");
    /// <summary>1 when the window is not to wait for the display's refresh (vsync off); absent keeps it on.</summary>
    public static readonly IntKey VSyncOff = new("vsyncOff");

    /// <summary>The window's frames a second at most: 60, 120 or 144; absent (0) sets no cap of the game's own.</summary>
    public static readonly IntKey FrameCap = new("frameCap");

    /// <summary>
    /// The player's keys for a key of the table (see PlayerKeys): absent while it keeps its
    /// defaults, else its first key and 64 times its second, each as its place among the engine's
    /// key names counted from 1.
    /// </summary>
    public static IntKey PlayerKey(string name) => new("key_" + name);

    // ---- the player's bests, one a level or song (never deleted: erasing the runner's progress keeps them)

    /// <summary>The most walls smashed on runner level n.</summary>
    public static IntKey LevelBestWalls(int level) => new("bestWalls_" + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>The largest size (the HUD's "Size: NX") reaching the finish of runner level n.</summary>
    public static FloatKey LevelBestSize(int level) => new("bestSize_" + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>The fastest seconds from entering course level n's lane to its goal; absent (0) is none.</summary>
    public static FloatKey CourseBestTime(int level) => new("bestTime_" + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>The most hits in one run of song n.</summary>
    public static IntKey SongBestHits(int song) => new("bestHits_" + song.ToString(CultureInfo.InvariantCulture));

    // ---- keys that are only ever deleted, by the resets

    public static readonly DeletedKey OldLevel = new("nvl");
    public static readonly DeletedKey OldCoins = new("din");
    public static readonly DeletedKey OldSkin = new("skinatt");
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
