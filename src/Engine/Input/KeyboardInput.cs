namespace Gatebreaker.Engine.Input;

/// <summary>
/// The keys the game mirrors its on-screen buttons with, by name ("Left", "Enter", "7", "A").
/// Backends push what happened; the engine samples it once at the start of every frame, so a
/// press and a release pushed within one frame both count. Names are matched ignoring case.
/// </summary>
public sealed class KeyboardInput
{
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Enter = "Enter";
    public const string Escape = "Escape";
    public const string Space = "Space";
    public const string Tab = "Tab";

    /// <summary>
    /// The gamepad's buttons as keys of their own, so that a play key can be bound to one: the
    /// face buttons by their place (A south, B east, X west, Y north), the shoulders and triggers.
    /// </summary>
    public static readonly IReadOnlyList<string> PadButtons = ["PadA", "PadB", "PadX", "PadY", "PadLB", "PadRB", "PadLT", "PadRT"];

    /// <summary>Every key name the input knows: arrows, Enter, Escape, Space, Tab, digits 0 to 9, letters A to Z, the gamepad's buttons.</summary>
    public static readonly IReadOnlyList<string> Names = BuildNames();

    private static readonly Dictionary<string, int> indexOf = BuildIndex();

    private readonly bool[] down = new bool[Names.Count];
    private readonly bool[] pressedPending = new bool[Names.Count];
    private readonly bool[] releasedPending = new bool[Names.Count];
    private readonly bool[] held = new bool[Names.Count];
    private readonly bool[] pressed = new bool[Names.Count];
    private readonly bool[] released = new bool[Names.Count];

    public static bool IsKnown(string name) => indexOf.ContainsKey(name);

    /// <summary>A known key name in its usual spelling: "enter" is "Enter", "q" is "Q".</summary>
    public static string Spelling(string name) => Names[Index(name)];

    public void PushDown(string key)
    {
        var i = Index(key);
        if (down[i]) return;
        down[i] = true;
        pressedPending[i] = true;
    }

    public void PushUp(string key)
    {
        var i = Index(key);
        if (!down[i]) return;
        down[i] = false;
        releasedPending[i] = true;
    }

    /// <summary>Lets go of every key, as when the window loses the focus.</summary>
    public void PushReleaseAll()
    {
        for (var i = 0; i < down.Length; i++)
            if (down[i]) PushUp(Names[i]);
    }

    /// <summary>Held during this frame (a key tapped within the frame counts as held).</summary>
    public bool Held(string key) => held[Index(key)];

    public bool Pressed(string key) => pressed[Index(key)];

    public bool Released(string key) => released[Index(key)];

    /// <summary>True in the frame any key went down.</summary>
    public bool AnyPressed { get; private set; }

    internal void Sample()
    {
        AnyPressed = false;
        for (var i = 0; i < down.Length; i++)
        {
            pressed[i] = pressedPending[i];
            AnyPressed |= pressed[i];
            released[i] = releasedPending[i];
            held[i] = down[i] || pressedPending[i];
            pressedPending[i] = releasedPending[i] = false;
        }
    }

    private static int Index(string key) =>
        key is not null && indexOf.TryGetValue(key, out var i)
            ? i
            : throw new ArgumentException($"unknown key name \"{key}\": use one of {string.Join(", ", Names)}", nameof(key));

    private static string[] BuildNames()
    {
        var names = new List<string> { Left, Right, Up, Down, Enter, Escape, Space, Tab };
        for (var d = '0'; d <= '9'; d++) names.Add(d.ToString());
        for (var c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        // Last, so the places (and so the stored codes) of the keys before them stay as they were.
        names.AddRange(PadButtons);
        return [.. names];
    }

    private static Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < Names.Count; i++) index[Names[i]] = i;
        return index;
    }
}
