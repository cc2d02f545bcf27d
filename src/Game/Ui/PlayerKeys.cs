using Gatebreaker.Engine.Input;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// The player's own keys: the editable keys of <see cref="GameKeys"/> bound anew, stored in the
/// settings at once and read back at start. The table itself holds them, so whatever reads a key
/// from it (the components, the window, the input scripts through the key bindings, the keys
/// list, the pause menu's hints) follows a binding the moment it is made. The scenes' buttons keep
/// the default keys they were built with; <see cref="Resolve"/> turns those into the player's.
/// </summary>
public static class PlayerKeys
{
    private const int Radix = 64;

    /// <summary>Reads the stored keys into the table; a key with nothing stored keeps its defaults.</summary>
    public static void Load(ISettingsStore store)
    {
        foreach (var key in GameKeys.Editable)
        {
            var stored = Decode(store.GetInt(StoredKeys.PlayerKey(key.Name!)));
            if (stored.Count == 0) key.Reset();
            else key.Bind(stored);
        }
    }

    /// <summary>Why <paramref name="key"/> cannot be bound at all, or null: Esc stays the way out.</summary>
    public static string? Refused(string key) =>
        GameKeys.Pause.Has(key) ? "ESC STAYS THE PAUSE KEY" : null;

    /// <summary>The other editable key of the table that <paramref name="key"/> does now, if any.</summary>
    public static GameKey? TakenBy(string key, GameKey wanting) =>
        GameKeys.Editable.FirstOrDefault(k => k != wanting && k.Has(key));

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="key"/> alone. A key another action has
    /// is taken from it only with <paramref name="swap"/>, and that action gets this one's old key
    /// in its place; false (nothing changed) when the key is taken and no swap is asked for.
    /// </summary>
    public static bool Bind(ISettingsStore store, GameKey action, string key, bool swap)
    {
        if (!action.Editable || Refused(key) is not null) return false;
        key = KeyboardInput.Spelling(key);
        var other = TakenBy(key, action);
        if (other is not null && !swap) return false;
        var old = action.Keys.FirstOrDefault(k => !string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
        if (other is not null)
        {
            other.Bind(other.Keys.Select(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase) ? old : k).OfType<string>());
            Save(store, other);
        }
        action.Bind([key]);
        Save(store, action);
        return true;
    }

    /// <summary>Every key back to its defaults, and nothing of the player's left stored.</summary>
    public static void Defaults(ISettingsStore store)
    {
        foreach (var key in GameKeys.Editable)
        {
            key.Reset();
            store.Delete(StoredKeys.PlayerKey(key.Name!));
        }
    }

    /// <summary>
    /// The keys a scene's button takes now, from the default keys it was built with: each editable
    /// key whose defaults it names whole (the widest first, so Enter and Space read as the press
    /// keys and not as the jump) stands for that key's present keys; any other key stays itself.
    /// </summary>
    public static IReadOnlyList<string> Resolve(IEnumerable<string> built)
    {
        var left = new List<string>(built);
        if (left.Count == 0 || GameKeys.Editable.All(k => k.IsDefault)) return left;
        var keys = new List<string>();
        foreach (var key in GameKeys.All.Where(k => k.Defaults.Count > 0).OrderByDescending(k => k.Defaults.Count))
        {
            if (!key.Defaults.All(d => left.Contains(d, StringComparer.OrdinalIgnoreCase))) continue;
            left.RemoveAll(k => key.Defaults.Contains(k, StringComparer.OrdinalIgnoreCase));
            keys.AddRange(key.Keys);
        }
        keys.AddRange(left);
        return keys;
    }

    private static void Save(ISettingsStore store, GameKey key)
    {
        if (key.IsDefault) store.Delete(StoredKeys.PlayerKey(key.Name!));
        else store.SetInt(StoredKeys.PlayerKey(key.Name!), Encode(key.Keys));
    }

    private static int Encode(string[] keys)
    {
        var value = 0;
        for (var i = Math.Min(keys.Length, 2) - 1; i >= 0; i--)
            value = value * Radix + Code(keys[i]);
        return value;
    }

    private static List<string> Decode(int value)
    {
        var keys = new List<string>();
        while (value > 0)
        {
            var code = value % Radix;
            if (code < 1 || code > KeyboardInput.Names.Count) return [];
            keys.Add(KeyboardInput.Names[code - 1]);
            value /= Radix;
        }
        return keys;
    }

    private static int Code(string key) => KeyboardInput.Names.ToList().FindIndex(n => string.Equals(n, key, StringComparison.OrdinalIgnoreCase)) + 1;
}
