using Gatebreaker.Engine.Input;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// A key of the game (or the few keys that do the same) and what it does, as the keys list shows
/// it. <see cref="Keys"/> are the engine's key names, or the window's own ("F11") for the keys
/// only the window takes; a gamepad line has none and says its buttons in <see cref="Shown"/>.
/// A key the player may change (<see cref="Editable"/>) holds the player's keys once bound, and
/// its <see cref="Defaults"/> always.
/// </summary>
public sealed class GameKey(string does, string[] keys, string? shown = null, string? name = null)
{
    public string Does { get; } = does;

    public string? Shown { get; } = shown;

    /// <summary>Its name in the stored settings; null for a key the player cannot change.</summary>
    public string? Name { get; } = name;

    public bool Editable => Name is not null;

    public IReadOnlyList<string> Defaults { get; } = keys;

    /// <summary>The keys that do it now: the player's, or the defaults.</summary>
    public string[] Keys { get; private set; } = keys;

    public bool IsDefault => Keys.SequenceEqual(Defaults, StringComparer.OrdinalIgnoreCase);

    /// <summary>The keys as the list shows them: "Left / A".</summary>
    public string Label => Shown ?? string.Join(" / ", Keys.Select(Short));

    public bool Held(KeyboardInput input)
    {
        foreach (var k in Keys)
            if (input.Held(k)) return true;
        return false;
    }

    public bool Pressed(KeyboardInput input)
    {
        foreach (var k in Keys)
            if (input.Pressed(k)) return true;
        return false;
    }

    public bool Has(string key) => Keys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));

    internal void Bind(IEnumerable<string> to) => Keys = [.. to.Select(KeyboardInput.Spelling).Distinct()];

    internal void Reset() => Keys = [.. Defaults];

    /// <summary>A key as the player reads it: "Esc", "Pad X".</summary>
    public static string Short(string key) =>
        key == KeyboardInput.Escape ? "Esc" : KeyboardInput.PadButtons.Contains(key) ? "Pad " + key[3..] : key;
}
