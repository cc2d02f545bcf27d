using Gatebreaker.Engine.Input;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// A key of the game (or the few keys that do the same) and what it does, as the keys list shows
/// it. <see cref="Keys"/> are the engine's key names, or the window's own ("F11") for the keys
/// only the window takes; a gamepad line has none and says its buttons in <see cref="Shown"/>.
/// </summary>
public sealed record GameKey(string Does, string[] Keys, string? Shown = null)
{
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

    private static string Short(string key) => key == KeyboardInput.Escape ? "Esc" : key;
}
