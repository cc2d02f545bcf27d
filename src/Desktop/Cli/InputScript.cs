using System.Numerics;
using System.Text.Json;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Files;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// Scripted input (JSON Lines), played through the same pointer a player uses:
/// <c>{"t": 1.5, "click": "NAME"}</c>, <c>{"t": 2, "pointer": "down", "at": [640, 360]}</c>,
/// <c>{"t": 2.5, "pointer": "up"}</c>, <c>{"t": 3, "key": "Left", "state": "down"}</c>; a
/// recorded window session adds <c>{"t": 4, "scene": 1}</c> (the pause menu's MENU) and
/// <c>{"t": 5, "window": "hidden"}</c> / <c>"shown"</c>. Each action runs before the first frame
/// whose game time is at or after its t, in the order of the file among equal times; a press
/// keeps t as its own time, so what judges it (a rhythm pad) sees when it was made.
/// <para>
/// A recording also writes one <c>{"t": 6, "step": 0.0172}</c> after each frame the window drew,
/// with the seconds that frame played, <c>{"t": 0, "view": [1280, 720]}</c> when the view's size
/// changes, and <c>{"t": 7, "set": "musicCut", "int": 20}</c> (<c>"floatBits"</c>, or neither for
/// a delete) for each setting the window itself wrote. A script with steps is played by them: the
/// lines before a step are handed to the world as the window handed them, then the world plays
/// that step's seconds, so each drawn frame runs the same game frames it ran.
/// </para>
/// </summary>
public sealed class InputScript
{
    private static readonly string[] LineKinds = ["click", "pointer", "key", "scene", "window", "step", "view", "set"];

    private readonly IReadOnlyList<InputAction> actions;

    private InputScript(IReadOnlyList<InputAction> actions, ReplayHeader? replay)
    {
        this.actions = actions;
        Replay = replay;
    }

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>What a recorded session's first line says of the run it records; null for a script written by hand.</summary>
    public ReplayHeader? Replay { get; }

    /// <summary>
    /// The largest script read: a recorded session writes a pointer move a frame, some 11 MB an
    /// hour, and each line read costs about a hundred bytes more.
    /// </summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The longest line read; the longest one a script needs (a click on a long name) is far shorter.</summary>
    public const int MaxLineChars = 4096;

    /// <summary>Reads the script file; null with the messages when it cannot be read or any line is wrong.</summary>
    public static InputScript? Load(string path, List<string> problems)
    {
        string text;
        try
        {
            text = BoundedFile.ReadText(path, MaxFileBytes, "an input script");
        }
        catch (UnusableFileException e)
        {
            problems.Add(Printable.Escape(e.Line is { } line ? $"{path}:{line}: {e.Message}" : $"--input {path}: {e.Message}"));
            return null;
        }
        catch (FileNotFoundException)
        {
            problems.Add(Printable.Escape($"--input: no input script at {path}"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(Printable.Escape($"--input {path}: cannot read it: {e.Message}"));
            return null;
        }
        return Parse(path, text, problems);
    }

    /// <summary>Bad lines told one by one; past them, one line says how many more there are.</summary>
    public const int ShownProblems = 20;

    /// <summary>
    /// Reads a script; null when any line is wrong, with one message per bad line ("FILE:LINE:
    /// ...") for the first <see cref="ShownProblems"/> and one for the count of the rest.
    /// </summary>
    public static InputScript? Parse(string file, string text, List<string> problems)
    {
        var read = new List<InputAction>();
        ReplayHeader? replay = null;
        var lineNumber = 0;
        var bad = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var raw = text.AsSpan()[range];
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (read.Count == 0 && replay is null && bad == 0 && HeaderOf(line.ToString()) is { } header)
            {
                // A recording's first line: the run it records, its stored settings however many.
                replay = ReplayHeader.Parse(header, out var wrong);
                if (replay is null && ++bad <= ShownProblems) problems.Add(Printable.Escape($"{file}:{lineNumber}: {wrong}"));
                continue;
            }
            InputAction? action;
            string why;
            if (line.Length > MaxLineChars)
            {
                action = null;
                why = $"the line is {line.Length} characters long: a line of an input script may be at most {MaxLineChars}";
            }
            else action = ParseLine(line.ToString(), lineNumber, out why);
            // Every value echoed from the file is escaped: a control character in it must not reach the terminal.
            if (action is not null) read.Add(action);
            else if (++bad <= ShownProblems) problems.Add(Printable.Escape($"{file}:{lineNumber}: {why}"));
        }
        if (bad > ShownProblems) problems.Add(Printable.Escape($"{file}: {bad - ShownProblems} more bad line{(bad - ShownProblems == 1 ? "" : "s")}, not shown"));
        if (bad > 0) return null;
        // A recording played by its steps keeps the file's order: it is the order the window handed things over in.
        return new InputScript(read.Exists(a => a.Kind == InputKind.Step) ? read : [.. read.OrderBy(a => a.T)], replay);
    }

    /// <summary>The replay object of a first line that has one, else null.</summary>
    private static JsonElement? HeaderOf(string line)
    {
        if (!line.Contains("\"" + ReplayHeader.Property + "\"", StringComparison.Ordinal)) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(ReplayHeader.Property, out var r)
                ? r.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static InputAction? ParseLine(string line, int number, out string why)
    {
        why = "";
        JsonElement o;
        try
        {
            using var doc = JsonText.Parse(line);
            o = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            why = $"malformed JSON: {e.Message.Split(" LineNumber:")[0]}";
            return null;
        }
        if (o.ValueKind != JsonValueKind.Object)
        {
            why = "a line is a JSON object such as {\"t\": 1.5, \"click\": \"Play\"}";
            return null;
        }
        if (!o.TryGetProperty("t", out var tv) || tv.ValueKind != JsonValueKind.Number || !tv.TryGetDouble(out var t) || !double.IsFinite(t) || t < 0)
        {
            why = "\"t\" (the game time in seconds, from 0) is missing or not a number";
            return null;
        }
        foreach (var p in o.EnumerateObject())
            if (p.Name is not ("t" or "click" or "pointer" or "at" or "key" or "state" or "scene" or "window" or "step" or "view" or "set" or "int" or "floatBits"))
            {
                why = $"unknown property \"{p.Name}\" (a line has t and one of click, pointer, key, scene, window, step, view, set)";
                return null;
            }
        var kinds = LineKinds.Count(k => o.TryGetProperty(k, out _));
        if (kinds != 1)
        {
            why = "a line does one thing: click, pointer, key, scene, window, step, view or set";
            return null;
        }
        if (o.TryGetProperty("step", out var step))
        {
            if (step.ValueKind == JsonValueKind.Number && step.TryGetSingle(out var seconds) && float.IsFinite(seconds) && seconds is >= 0 and <= 1)
                return new InputAction(number, t, InputKind.Step, Step: seconds);
            why = "\"step\" is the seconds a drawn frame played, from 0 to 1";
            return null;
        }
        if (o.TryGetProperty("view", out var view))
        {
            if (view.ValueKind == JsonValueKind.Array && view.GetArrayLength() == 2 && Pixel(view[0], out var w) && Pixel(view[1], out var h) && w >= 1 && h >= 1)
                return new InputAction(number, t, InputKind.View, At: new Vector2(w, h));
            why = "\"view\" is the view's size in pixels, [width, height]";
            return null;
        }
        if (o.TryGetProperty("set", out var set))
        {
            if (set.ValueKind != JsonValueKind.String || set.GetString() is not { Length: > 0 } settingKey)
            {
                why = "\"set\" names a stored setting";
                return null;
            }
            if (o.TryGetProperty("int", out var iv))
                return iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out var i)
                    ? new InputAction(number, t, InputKind.Setting, Key: settingKey, Value: Reporting.Storage.StoredValue.OfInt(i))
                    : Wrong(out why, "\"int\" is a 32-bit whole number");
            if (o.TryGetProperty("floatBits", out var fv))
                return fv.ValueKind == JsonValueKind.Number && fv.TryGetInt32(out var bits)
                    ? new InputAction(number, t, InputKind.Setting, Key: settingKey, Value: Reporting.Storage.StoredValue.OfFloat(BitConverter.Int32BitsToSingle(bits)))
                    : Wrong(out why, "\"floatBits\" is a float's 32 bits as a whole number");
            return new InputAction(number, t, InputKind.Setting, Key: settingKey);
        }
        if (o.TryGetProperty("scene", out var scene))
        {
            if (scene.ValueKind == JsonValueKind.Number && scene.TryGetInt32(out var index) && index >= 0)
                return new InputAction(number, t, InputKind.LoadScene, Scene: index);
            why = "\"scene\" is a scene index, a whole number from 0";
            return null;
        }
        if (o.TryGetProperty("window", out var window))
        {
            var shown = window.ValueKind == JsonValueKind.String ? window.GetString() : null;
            if (shown is "hidden" or "shown") return new InputAction(number, t, InputKind.Window, Down: shown == "shown");
            why = "\"window\" is \"hidden\" or \"shown\"";
            return null;
        }
        if (o.TryGetProperty("click", out var click))
        {
            if (click.ValueKind == JsonValueKind.String && click.GetString() is { Length: > 0 } name)
                return new InputAction(number, t, InputKind.Click, Target: name);
            why = "\"click\" names an object: {\"t\": 1, \"click\": \"Play\"}";
            return null;
        }
        if (o.TryGetProperty("pointer", out var pointer))
        {
            Vector2? at = null;
            if (o.TryGetProperty("at", out var atv))
            {
                if (atv.ValueKind != JsonValueKind.Array || atv.GetArrayLength() != 2
                    || !Pixel(atv[0], out var x) || !Pixel(atv[1], out var y))
                {
                    why = $"\"at\" is a pixel position [x, y], each from {-MaxPixel} to {MaxPixel}";
                    return null;
                }
                at = new Vector2(x, y);
            }
            var op = pointer.ValueKind == JsonValueKind.String ? pointer.GetString() : null;
            switch (op)
            {
                case "down" or "move" when at is null:
                    why = $"\"pointer\": \"{op}\" needs \"at\": [x, y]";
                    return null;
                case "down":
                    return new InputAction(number, t, InputKind.PointerDown, At: at);
                case "move":
                    return new InputAction(number, t, InputKind.PointerMove, At: at);
                case "up":
                    return new InputAction(number, t, InputKind.PointerUp, At: at);
                default:
                    why = "\"pointer\" is \"down\", \"up\" or \"move\"";
                    return null;
            }
        }
        var key = o.GetProperty("key");
        var state = o.TryGetProperty("state", out var sv) && sv.ValueKind == JsonValueKind.String ? sv.GetString() : null;
        if (key.ValueKind != JsonValueKind.String || key.GetString() is not { Length: > 0 } keyName)
        {
            why = "\"key\" names a key, such as \"Left\"";
            return null;
        }
        if (!KeyboardInput.IsKnown(keyName))
        {
            why = $"unknown key \"{keyName}\": use one of {string.Join(", ", KeyboardInput.Names)}";
            return null;
        }
        if (state is not ("down" or "up"))
        {
            why = "a key line needs \"state\": \"down\" or \"up\"";
            return null;
        }
        return new InputAction(number, t, InputKind.Key, Key: keyName, Down: state == "down");
    }

    private static InputAction? Wrong(out string why, string reason)
    {
        why = reason;
        return null;
    }

    /// <summary>Far beyond any screen, yet every position a pointer can take stays exact in a float.</summary>
    private const float MaxPixel = 1_000_000;

    /// <summary>
    /// Gives false for a non-number, for one that overflows a float, and for one beyond MaxPixel
    /// either way; the limit itself is allowed.
    /// </summary>
    private static bool Pixel(JsonElement v, out float value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value) && Math.Abs(value) <= MaxPixel;
    }

    /// <summary>
    /// Plays the script into the session's world, before each frame; window lines go to
    /// <paramref name="onVisibilityChanged"/>, as the window's own hiding and showing does.
    /// </summary>
    public void Attach(GameSession session, Action<bool>? onVisibilityChanged = null)
    {
        if (Stepped)
        {
            AttachSteps(session, onVisibilityChanged);
            return;
        }
        var next = 0;
        var releaseDue = false;
        session.BeforeEveryFrame(world =>
        {
            if (releaseDue)
            {
                world.Pointer.PushUp();
                releaseDue = false;
            }
            // The game time the coming frame will have: the last frame time is the best guess of its length.
            var frameTime = world.Time.UnscaledDeltaTime > 0 ? world.Time.UnscaledDeltaTime : session.FixedFrameTime;
            var coming = world.Time.NowPrecise + frameTime * world.TimeScale;
            while (next < actions.Count && actions[next].T <= coming + 1e-9)
            {
                var a = actions[next++];
                switch (a.Kind)
                {
                    case InputKind.Click:
                        if (world.Ui.FindClickTarget(a.Target!) is { } centre)
                        {
                            world.Pointer.PushDown(centre, a.T);
                            releaseDue = true;
                            Note(world, a, "click", centre);
                        }
                        else world.Log.Warning($"input line {a.Line}: nothing named \"{Printable.Escape(a.Target)}\" is on screen to click");
                        break;
                    case InputKind.PointerDown:
                        world.Pointer.PushDown(a.At!.Value, a.T);
                        Note(world, a, "down", a.At);
                        break;
                    case InputKind.PointerMove:
                        world.Pointer.PushMove(a.At!.Value);
                        Note(world, a, "move", a.At);
                        break;
                    case InputKind.PointerUp:
                        if (a.At is { } at) world.Pointer.PushMove(at);
                        world.Pointer.PushUp();
                        Note(world, a, "up", a.At);
                        break;
                    case InputKind.Key:
                        // Through the same bindings as the window's keys, which trace the key.
                        if (a.Down) session.Keys.KeyDown(a.Key!, world, a.T);
                        else session.Keys.KeyUp(a.Key!, world);
                        break;
                    case InputKind.LoadScene:
                        if (world.Scenes.Contains(a.Scene)) world.LoadSceneNow(a.Scene);
                        else world.Log.Warning($"input line {a.Line}: no scene has index {a.Scene}");
                        break;
                    case InputKind.Window:
                        onVisibilityChanged?.Invoke(a.Down);
                        break;
                }
            }
        });
    }

    /// <summary>A recording with the step of each drawn frame: it is played by them.</summary>
    public bool Stepped => actions.Any(a => a.Kind == InputKind.Step);

    /// <summary>
    /// Plays a stepped recording: before each drawn frame, the lines up to its step go to the
    /// world as the window gave them (a press stamped by the frame, as the window's are), then the
    /// session plays the step's seconds. Past the last step the session ends.
    /// </summary>
    private void AttachSteps(GameSession session, Action<bool>? onVisibilityChanged)
    {
        var next = 0;
        session.Steps = () =>
        {
            var world = session.World;
            var settingsWritten = false;
            while (next < actions.Count)
            {
                var a = actions[next++];
                switch (a.Kind)
                {
                    case InputKind.Step:
                        if (settingsWritten) new Game.Ui.PlayerSettings(world).Apply();
                        return a.Step;
                    case InputKind.PointerDown:
                        world.Pointer.PushMove(a.At!.Value);
                        world.Pointer.PushDown(a.At!.Value);
                        Note(world, a, "down", a.At);
                        break;
                    case InputKind.PointerMove:
                        world.Pointer.PushMove(a.At!.Value);
                        break;
                    case InputKind.PointerUp:
                        if (a.At is { } at) world.Pointer.PushMove(at);
                        world.Pointer.PushUp();
                        Note(world, a, "up", a.At);
                        break;
                    case InputKind.Key:
                        if (a.Down) session.Keys.KeyDown(a.Key!, world);
                        else session.Keys.KeyUp(a.Key!, world);
                        break;
                    case InputKind.LoadScene:
                        if (world.Scenes.Contains(a.Scene)) world.LoadSceneNow(a.Scene);
                        break;
                    case InputKind.Window:
                        onVisibilityChanged?.Invoke(a.Down);
                        break;
                    case InputKind.View:
                        world.Ui.ViewSize = a.At!.Value;
                        session.ViewWidth = (int)a.At.Value.X;
                        session.ViewHeight = (int)a.At.Value.Y;
                        break;
                    case InputKind.Setting:
                        // As the window's settings page wrote it: through the game's store, then taken up.
                        if (a.Value is not { } value) world.Store.Delete(a.Key!);
                        else if (value.IsInt) world.Store.SetInt(a.Key!, value.Int);
                        else world.Store.SetFloat(a.Key!, value.Float);
                        settingsWritten = true;
                        break;
                    case InputKind.Click:
                        if (world.Ui.FindClickTarget(a.Target!) is { } centre)
                        {
                            world.Pointer.PushDown(centre);
                            world.Pointer.PushUp();
                        }
                        break;
                }
            }
            return null;
        };
    }

    /// <summary>
    /// Puts a pointer action into the trace under the kind "input". The object is null for all but
    /// clicks, as only they carry a target name.
    /// </summary>
    private static void Note(World world, InputAction a, string op, Vector2? at) =>
        world.Trace.Emit("input", TraceBus.F("op", op), TraceBus.F("object", a.Target), TraceBus.F("at", at));
}
