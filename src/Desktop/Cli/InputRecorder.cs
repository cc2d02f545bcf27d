using System.Numerics;
using System.Text.Json;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// Writes what a player does in the window as an input script (<c>--record-input</c>): every
/// pointer move, press and release, every key, the pause menu's scene loads and the window
/// hidden and shown, the view's size and the settings the window itself writes, each at the game
/// time of the frame that takes it in (as a script line's t is read), and after each drawn frame
/// its step: the seconds it played. A replay hands the same input over before the same drawn
/// frames and plays the same steps, so it runs the same game frames at whatever pace the
/// session ran, headless or in the window.
/// What comes between two frames is stamped when the next frame starts, with the time scale
/// that frame runs at: hiding the window changes the scale in between, and the lines must still
/// come back in their order before that same frame.
/// </summary>
public sealed class InputRecorder : IInputRecorder, IDisposable
{
    private readonly GameSession session;
    private readonly StreamWriter writer;
    private readonly MemoryStream line = new();
    private readonly Utf8JsonWriter json;
    private readonly List<Action<Utf8JsonWriter>> pending = [];
    private bool disposed;

    private readonly string path;
    private readonly Func<long, ReplayHeader> header;

    private InputRecorder(GameSession session, StreamWriter writer, string path, Func<long, ReplayHeader> header)
    {
        this.session = session;
        this.writer = writer;
        this.path = path;
        this.header = header;
        json = new Utf8JsonWriter(line);
        session.BeforeEveryFrame(_ => Flush());
    }

    /// <summary>
    /// Starts the file (replacing it); fails as the trace does when it cannot be written. At the
    /// end the file gets its replay line first, from <paramref name="header"/> given the frames run.
    /// </summary>
    public static InputRecorder Open(string path, GameSession session, Func<long, ReplayHeader> header)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        // A folder made for it is the owner's alone, as the data folder is.
        if (folder is not null && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, Reporting.Storage.DataFolder.OwnerOnly);
        }
        return new InputRecorder(session, new StreamWriter(OwnerOnly(path)) { AutoFlush = false }, path, header);
    }

    /// <summary>A file replaced whole, readable by its owner alone, as the data folder's files are.</summary>
    private static FileStream OwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        if (OperatingSystem.IsWindows()) return new FileStream(path, options);
        options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(path, options);
        // A file that was there keeps its mode on being replaced: it is made the owner's too.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return stream;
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

    public void FrameDrawn(float seconds)
    {
        // Lines handed over before a frame that ran no game frame are still waiting: they go first.
        Flush();
        WriteLine(session.World.Time.NowPrecise, w => w.WriteNumber("step", seconds));
    }

    private System.Numerics.Vector2 view;

    public void View(System.Numerics.Vector2 size)
    {
        if (size == view) return;
        view = size;
        Write(w =>
        {
            w.WriteStartArray("view");
            w.WriteNumberValue(size.X);
            w.WriteNumberValue(size.Y);
            w.WriteEndArray();
        });
    }

    public IDisposable WindowWrites() => new SettingsWatch(this);

    /// <summary>Hears the game's store writes from the trace while the window writes settings of its own.</summary>
    private sealed class SettingsWatch : IDisposable
    {
        private readonly InputRecorder owner;

        public SettingsWatch(InputRecorder owner)
        {
            this.owner = owner;
            owner.session.World.Trace.Record += Heard;
        }

        private void Heard(Engine.Diagnostics.TraceRecord r)
        {
            if (r.Kind != "store") return;
            string? key = null;
            object? value = null;
            string? op = null;
            foreach (var (name, v) in r.Fields)
            {
                if (name == "key") key = v as string;
                else if (name == "value") value = v;
                else if (name == "op") op = v as string;
            }
            if (key is null) return;
            owner.Write(w =>
            {
                w.WriteString("set", key);
                if (op == "set_int" && value is int i) w.WriteNumber("int", i);
                else if (op == "set_float" && value is float f) w.WriteNumber("floatBits", BitConverter.SingleToInt32Bits(f));
            });
        }

        public void Dispose() => owner.session.World.Trace.Record -= Heard;
    }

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

    private void Write(Action<Utf8JsonWriter> fields) => pending.Add(fields);

    private void Flush()
    {
        if (pending.Count == 0) return;
        var t = ComingFrameTime();
        foreach (var fields in pending) WriteLine(t, fields);
        pending.Clear();
    }

    private void WriteLine(double t, Action<Utf8JsonWriter> fields)
    {
        line.SetLength(0);
        json.Reset();
        json.WriteStartObject();
        json.WriteNumber("t", t);
        fields(json);
        json.WriteEndObject();
        json.Flush();
        writer.WriteLine(System.Text.Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length));
    }

    /// <summary>
    /// Writes the session so far as a replay of its own to <paramref name="keptPath"/> (replacing
    /// it whole, never half), to be watched from drawn frame <paramref name="watchFrom"/> on.
    /// </summary>
    public void Keep(string keptPath, long watchFrom)
    {
        if (disposed) return;
        writer.Flush();
        var folder = Path.GetDirectoryName(Path.GetFullPath(keptPath))!;
        Directory.CreateDirectory(folder);
        var partial = keptPath + ".partial";
        using (var output = OwnerOnly(partial))
        {
            output.Write(System.Text.Encoding.UTF8.GetBytes((header(session.FramesRun) with { WatchFrom = watchFrom }).ToJson() + "\n"));
            // Copied as it stands, not read whole: a session of an hour or two is some tens of MB.
            using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            input.CopyTo(output);
        }
        File.Move(partial, keptPath, overwrite: true);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Flush();
        json.Dispose();
        writer.Dispose();
        // The frames run are known only now: the replay line goes in front of what was written.
        var lines = File.ReadAllText(path);
        using var rewritten = new StreamWriter(OwnerOnly(path));
        rewritten.Write(header(session.FramesRun).ToJson() + "\n" + lines);
    }
}
