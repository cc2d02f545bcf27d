using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Keys, by the engine's key names, that press the on-screen buttons of whatever scene is loaded:
/// the window's keys and an input script's key lines both come through here, so a scripted key
/// does exactly what the same key does in the window. A button that names its keys in the scene
/// (<see cref="Button.key"/>) is pressed by those; a button without one may be found by what it
/// does (the operation it binds, or its pad number). The key then acts as a finger would: key
/// down puts the primary pointer down on the button, key up lifts it there (which clicks it). So
/// a key does all a touch does, the game's own "screen held" checks included.
/// </summary>
internal sealed class KeyBindings
{
    /// <summary>The keys of buttons that name none of their own: each mode's defaults.</summary>
    public static IReadOnlyList<KeyBinding> Table => DefaultKeys.All;

    private readonly List<Button> candidates = [];
    private readonly List<string> down = [];
    private string? heldKey;
    private Button? heldButton;

    /// <summary>The button a key holds the pointer down on now, if any (the mouse waits meanwhile).</summary>
    public Button? Held => heldButton;

    public bool HoldsPointer => heldButton is not null;

    /// <summary>Told of every key that goes down or up here, for a recording of the session; null records nothing.</summary>
    public IInputRecorder? Recorder { get; set; }

    /// <summary>
    /// A key went down: the world's keys hear it, and the pointer goes down on the button it
    /// stands for, at <paramref name="time"/> when the caller knows when the key went down (a
    /// script's line). False when the scene shows no such button.
    /// </summary>
    public bool KeyDown(string key, World world, double? time = null)
    {
        key = KeyboardInput.Spelling(key);
        world.Keys.PushDown(key);
        if (!down.Contains(key)) down.Add(key);
        Recorder?.Key(key, true);
        Note(world, "key_down", key);
        if (heldButton is not null && SameKey(heldKey, key)) return true;
        // The settings panel waiting for a key to bind takes the key itself; no button hears it.
        if (world.FindComponent<SettingsMenu>() is { Picking: not null }) return false;
        var button = Find(key, Interactable(world), LeftToFocus(key, world));
        if (button is null) return false;
        // One pointer: a second key moves the finger to its own button.
        if (heldButton is not null) world.Pointer.PushUp();
        world.Pointer.PushDown(button.ScreenCentre(world.Ui.ViewSize), time);
        heldKey = key;
        heldButton = button;
        return true;
    }

    /// <summary>Lifts the pointer the key put down, where it is: over its button that is a click.</summary>
    public void KeyUp(string key, World world)
    {
        key = KeyboardInput.Spelling(key);
        world.Keys.PushUp(key);
        down.Remove(key);
        Recorder?.Key(key, false);
        Note(world, "key_up", key);
        if (heldButton is null || !SameKey(heldKey, key)) return;
        world.Pointer.PushUp();
        heldButton = null;
    }

    /// <summary>Lets go (the window paused or lost focus): the pointer leaves the button first, so nothing is clicked.</summary>
    public void ReleaseAll(World world)
    {
        if (heldButton is not null)
        {
            var away = new System.Numerics.Vector2(-1, -1);
            world.Pointer.PushMove(away);
            Recorder?.Pointer(PointerOp.Move, away);
        }
        // Each key let go as its own key up, so a recording replays the same.
        foreach (var key in down.ToArray()) KeyUp(key, world);
        world.Keys.PushReleaseAll();
        heldButton = null;
    }

    /// <summary>The button a key presses among the shown, interactable ones: its own key first, then the defaults.</summary>
    public static Button? Find(string key, IReadOnlyList<Button> buttons, bool defaultsStepAside = false)
    {
        Button? named = null;
        foreach (var b in buttons)
            if (Takes(b, key) && (named is null || b.order >= named.order)) named = b;
        if (named is not null || defaultsStepAside) return named;
        var binding = Table.FirstOrDefault(b => b.Keys.Any(k => SameKey(k, key)));
        return binding?.Find([.. buttons.Where(b => b.key.IsEmpty)]);
    }

    /// <summary>A button's own keys as the player has bound them.</summary>
    public static bool Takes(Button b, string key) =>
        !b.key.IsEmpty && PlayerKeys.Resolve(b.key.Names).Any(k => SameKey(k, key));

    /// <summary>
    /// In a scene whose keys move a focus over its buttons, the focus has its navigation keys, and
    /// its press keys while a button is focused: a default key would press another button.
    /// </summary>
    private static bool LeftToFocus(string key, World world)
    {
        if (world.FindComponent<KeyboardFocus>() is not { } focus) return false;
        if (focus.navigationKeys.Any(k => SameKey(k, key))) return true;
        return world.Ui.Focus.Current is not null && focus.pressKeys.Any(k => SameKey(k, key));
    }

    private static bool SameKey(string? a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static void Note(World world, string op, string key) =>
        world.Trace.Emit("input", TraceBus.F("op", op), TraceBus.F("object", null), TraceBus.F("at", null), TraceBus.F("key", key));

    // A button under another widget is out of a finger's reach, and the pointer the key puts down
    // on it would press what covers it (a result screen's button over a rhythm pad).
    private List<Button> Interactable(World world)
    {
        candidates.Clear();
        foreach (var b in world.All<Button>())
            if (b.IsShown && b.interactable && world.Ui.WidgetAt(b.ScreenCentre(world.Ui.ViewSize)) == b) candidates.Add(b);
        return candidates;
    }
}
