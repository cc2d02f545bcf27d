using System.Globalization;
using System.Text.Json;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// The first line of a recorded session (<c>--record-input</c>), which makes the input script a
/// replay: the version that recorded it, the seed, frame rate, start scene, view and frames of
/// the run, and the stored settings it started from. A replay plays in a folder of its own
/// seeded with those settings, so it runs the same frames as the session and leaves the player's
/// own progress alone. A run kept from a longer session says from which drawn frame the run
/// itself begins (<see cref="WatchFrom"/>): a replay in the window plays the frames before it at
/// once, unseen and unheard, and shows the run from there.
/// </summary>
public sealed record ReplayHeader(
    string Version, int Seed, float Fps, int Scene, long Frames, int Width, int Height,
    IReadOnlyList<KeyValuePair<string, StoredValue>> Settings, long WatchFrom = 0)
{
    public const string Property = "replay";

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject(Property);
            w.WriteString("version", Version);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("fps", Fps);
            w.WriteNumber("scene", Scene);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            if (WatchFrom > 0) w.WriteNumber("watchFrom", WatchFrom);
            w.WriteStartObject("settings");
            foreach (var (key, value) in Settings)
            {
                w.WriteStartObject(key);
                // A float by its bits, so every value (NaN, -0) comes back exactly.
                if (value.IsInt) w.WriteNumber("int", value.Int);
                else w.WriteNumber("floatBits", BitConverter.SingleToInt32Bits(value.Float));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The header of a line's <c>replay</c> object; null with the reason when it is not one.</summary>
    public static ReplayHeader? Parse(JsonElement replay, out string why)
    {
        why = "";
        try
        {
            var settings = new List<KeyValuePair<string, StoredValue>>();
            foreach (var p in replay.GetProperty("settings").EnumerateObject())
                settings.Add(new(p.Name, p.Value.TryGetProperty("int", out var i)
                    ? StoredValue.OfInt(i.GetInt32())
                    : StoredValue.OfFloat(BitConverter.Int32BitsToSingle(p.Value.GetProperty("floatBits").GetInt32()))));
            return new ReplayHeader(replay.GetProperty("version").GetString() ?? "", replay.GetProperty("seed").GetInt32(),
                replay.GetProperty("fps").GetSingle(), replay.GetProperty("scene").GetInt32(), replay.GetProperty("frames").GetInt64(),
                replay.GetProperty("width").GetInt32(), replay.GetProperty("height").GetInt32(), settings,
                replay.TryGetProperty("watchFrom", out var from) ? Math.Max(0, from.GetInt64()) : 0);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            why = "a \"replay\" line names version, seed, fps, scene, frames, width, height and settings";
            return null;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"version {Version}, seed {Seed}, {Fps} frames a second, scene {Scene}, {Frames} frames, {Width}x{Height}");
}
