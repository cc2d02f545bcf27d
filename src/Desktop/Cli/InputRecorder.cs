using System.Numerics;
using System.Text.Json;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// Writes what a player does in the window as an input script (<c>--record-input</c>): every
/// pointer move, press and release, every key, the pause menu's scene loads and the window
/// hidden and shown, each at the game time of the frame that takes it in (as a script line's t
/// is read). The window steps such a session by the fixed frame time of a headless run, so a
/// headless replay with the same seed and frame rate runs the same frames with the same input.
/// </summary>
public sealed class InputRecorder : IInputRecorder, IDisposable
{
    private readonly GameSession session;
    private readonly StreamWriter writer;
    private readonly MemoryStream line = new();
    private readonly Utf8JsonWriter json;

    private InputRecorder(GameSession session, StreamWriter writer)
    {
        this.session = session;
        this.writer = writer;
        json = new Utf8JsonWriter(line);
    }

    /// <summary>Starts the file (replacing it); fails as the trace does when it cannot be written.</summary>
    public static InputRecorder Open(string path, GameSession session)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        return new InputRecorder(session, new StreamWriter(path, append: false) { AutoFlush = false });
    }

    public void Pointer(PointerOp op, Vector2 at) => Write(w =>
    {
        w.WriteString("pointer", op switch { PointerOp.Down => "down", PointerOp.Up => "up", _ => "move" });
        w.WriteStartArray("at");
        w.WriteNumberValue(at.X);
        w.WriteNumberValue(at.Y);
        w.WriteEndArray();
    });

    public void Key(string key, bool down) => Write(w =>
    {
        w.WriteString("key", key);
        w.WriteString("state", down ? "down" : "up");
    });

    public void Scene(int index) => Write(w => w.WriteNumber("scene", index));

    public void Window(bool shown) => Write(w => w.WriteString("window", shown ? "shown" : "hidden"));

    /// <summary>
    /// The game time the coming frame will have, worked out as a script's reader works it out,
    /// so the replay takes each line in before the same frame.
    /// </summary>
    private double ComingFrameTime()
    {
        var world = session.World;
        var frameTime = world.Time.UnscaledDeltaTime > 0 ? world.Time.UnscaledDeltaTime : session.FixedFrameTime;
        return world.Time.NowPrecise + frameTime * world.TimeScale;
    }

    private void Write(Action<Utf8JsonWriter> fields)
    {
        line.SetLength(0);
        json.Reset();
        json.WriteStartObject();
        json.WriteNumber("t", ComingFrameTime());
        fields(json);
        json.WriteEndObject();
        json.Flush();
        writer.WriteLine(System.Text.Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length));
    }

    public void Dispose()
    {
        json.Dispose();
        writer.Dispose();
    }
}
