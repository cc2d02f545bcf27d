using Gatebreaker.Engine;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Ui;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Keys that mirror the on-screen buttons of whatever scene is loaded. A key finds its button by
/// what the button does (the operation it binds, or its pad number), never by scene, and then
/// acts as a finger would: key down presses the button, key up releases it and clicks it.
/// </summary>
internal sealed class KeyBindings
{
    public sealed record Binding(KeyboardKey[] Keys, string Meaning, Func<IReadOnlyList<Button>, Button?> Find);

    public static readonly IReadOnlyList<Binding> Table = BuildTable();

    private readonly Dictionary<KeyboardKey, Button> held = [];
    private readonly List<Button> candidates = [];

    /// <summary>Buttons held down by a key now (the window draws them pressed).</summary>
    public IReadOnlySet<Button> Held => held.Values.ToHashSet();

    public static bool IsBound(KeyboardKey key) => Table.Any(b => b.Keys.Contains(key));

    /// <summary>Presses the button the key stands for; false when the scene shows none.</summary>
    public bool KeyDown(KeyboardKey key, World world)
    {
        if (held.ContainsKey(key)) return true;
        var binding = Table.FirstOrDefault(b => b.Keys.Contains(key));
        if (binding is null) return false;
        var button = binding.Find(Interactable(world));
        if (button is null) return false;
        held[key] = button;
        Call(world, button, button.onPress, key);
        return true;
    }

    /// <summary>Releases and clicks the button the key pressed (the click only if it still takes one).</summary>
    public void KeyUp(KeyboardKey key, World world)
    {
        if (!held.Remove(key, out var button)) return;
        if (button.Object.IsRemoved) return;
        Call(world, button, button.onRelease, key);
        if (button.IsShown && button.interactable) Call(world, button, button.onClick, key);
    }

    /// <summary>Lets go of every key (the window lost focus or paused): releases, no clicks.</summary>
    public void ReleaseAll(World world)
    {
        foreach (var (key, button) in held.ToArray())
            if (!button.Object.IsRemoved) Call(world, button, button.onRelease, key);
        held.Clear();
    }

    // Seam: UiSystem may gain a "click this button" entry that the pointer path shares; until
    // then the bound operations are called here, through the engine's error guard.
    private static void Call(World world, Button button, List<BoundOperation> operations, KeyboardKey key)
    {
        foreach (var op in operations.ToArray())
        {
            world.Trace.Emit("button", TraceBus.F("object", button.Object.Name), TraceBus.F("operation", op.operation),
                TraceBus.F("key", key.ToString()));
            op.Invoke(world, button);
        }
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

    private static bool IsSteering(Button b) => Binds(b, "leftpress") || Binds(b, "rightpress");

    /// <summary>The topmost clickable button, the biggest among equals: the one a player would hit.</summary>
    private static Button? MainButton(IReadOnlyList<Button> buttons) =>
        buttons.Where(b => b.onClick.Count > 0 && !IsSteering(b))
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
