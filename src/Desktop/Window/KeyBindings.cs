using Gatebreaker.Engine;
using Gatebreaker.Engine.Ui;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Keys that mirror the on-screen buttons of whatever scene is loaded. A key finds its button by
/// what the button does (the operation it binds, or its pad number), never by scene, and then
/// acts as a finger would: key down puts the primary pointer down on the button, key up lifts it
/// there (which clicks it). So a key does all a touch does, the game's own "screen held" checks
/// included, and the UI kit calls the bound operations as it does for the mouse.
/// </summary>
internal sealed class KeyBindings
{
    public sealed record Binding(KeyboardKey[] Keys, string Meaning, Func<IReadOnlyList<Button>, Button?> Find);

    public static readonly IReadOnlyList<Binding> Table = BuildTable();

    private readonly List<Button> candidates = [];
    private KeyboardKey heldKey;
    private Button? heldButton;

    /// <summary>The button a key holds the pointer down on now, if any (the mouse waits meanwhile).</summary>
    public Button? Held => heldButton;

    public bool HoldsPointer => heldButton is not null;

    public static bool IsBound(KeyboardKey key) => Table.Any(b => b.Keys.Contains(key));

    /// <summary>Puts the pointer down on the button the key stands for; false when the scene shows none.</summary>
    public bool KeyDown(KeyboardKey key, World world)
    {
        if (heldButton is not null && heldKey == key) return true;
        // A visible focus takes Enter and Space itself (the engine presses the focused button).
        if (world.Ui.Focus.Current is not null && key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space) return false;
        var binding = Table.FirstOrDefault(b => b.Keys.Contains(key));
        if (binding is null) return false;
        var button = binding.Find(Interactable(world));
        if (button is null) return false;
        // One pointer: a second key moves the finger to its own button.
        if (heldButton is not null) world.Pointer.PushUp();
        world.Pointer.PushDown(button.ScreenCentre(world.Ui.ViewSize));
        heldKey = key;
        heldButton = button;
        return true;
    }

    /// <summary>Lifts the pointer the key put down, where it is: over its button that is a click.</summary>
    public void KeyUp(KeyboardKey key, World world)
    {
        if (heldButton is null || heldKey != key) return;
        world.Pointer.PushUp();
        heldButton = null;
    }

    /// <summary>Lets go (the window paused or lost focus): the pointer leaves the button first, so nothing is clicked.</summary>
    public void ReleaseAll(World world)
    {
        if (heldButton is null) return;
        world.Pointer.PushMove(new System.Numerics.Vector2(-1, -1));
        world.Pointer.PushUp();
        heldButton = null;
    }

    private List<Button> Interactable(World world)
    {
        candidates.Clear();
        foreach (var b in world.All<Button>())
            if (b.IsShown && b.interactable) candidates.Add(b);
        return candidates;
    }

    private static List<Binding> BuildTable()
    {
        List<Binding> table =
        [
            new([KeyboardKey.Left, KeyboardKey.A], "steer left (the button bound to leftpress)", bs => BindingOf(bs, "leftpress")),
            new([KeyboardKey.Right, KeyboardKey.D], "steer right (the button bound to rightpress)", bs => BindingOf(bs, "rightpress")),
            new([KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space], "the main button of the panel shown", MainButton),
        ];
        for (var n = 1; n <= 9; n++)
        {
            var pad = n;
            table.Add(new([KeyboardKey.Zero + n, KeyboardKey.Kp0 + n], $"rhythm pad {n}", bs => Pad(bs, pad)));
        }
        return table;
    }

    private static Button? BindingOf(IReadOnlyList<Button> buttons, string operation) =>
        buttons.LastOrDefault(b => Binds(b, operation));

    private static bool Binds(Button b, string operation) =>
        b.onPress.Concat(b.onClick).Concat(b.onRelease).Any(op => op.operation == operation);

    // A way back to the menu is never the main button: Enter or Space (the course's jump) must not leave by accident.
    private static bool LeavesTheScene(Button b) => Binds(b, "LoadScene");

    private static bool IsSteering(Button b) => Binds(b, "leftpress") || Binds(b, "rightpress");

    /// <summary>The topmost clickable button, the biggest among equals: the one a player would hit.</summary>
    private static Button? MainButton(IReadOnlyList<Button> buttons) =>
        buttons.Where(b => b.onClick.Count > 0 && !IsSteering(b) && !LeavesTheScene(b))
            .OrderByDescending(b => b.order).ThenByDescending(b => b.size.X * b.size.Y).FirstOrDefault();

    /// <summary>A pad: named "padN" or "btN", labelled "N", or binding an operation on the object btN.</summary>
    private static Button? Pad(IReadOnlyList<Button> buttons, int n)
    {
        var digit = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return buttons.FirstOrDefault(b =>
            b.Object.Name.Equals("pad" + digit, StringComparison.OrdinalIgnoreCase)
            || b.Object.Name.Equals("bt" + digit, StringComparison.OrdinalIgnoreCase)
            || b.label.Trim() == digit
            || b.onPress.Concat(b.onClick).Any(op => op.target?.Name == "bt" + digit));
    }
}
