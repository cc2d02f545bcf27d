namespace Gatebreaker.Engine.Input;

/// <summary>
/// The key or keys a scene gives a button (<c>"key": "Q"</c>, <c>"key": ["Left", "A"]</c>), by the
/// names of <see cref="KeyboardInput"/>. Immutable, so copies of a button share it.
/// </summary>
public sealed class KeyNames
{
    public static readonly KeyNames None = new([]);

    private readonly string[] names;

    private KeyNames(string[] names) => this.names = names;

    /// <summary>The keys in their usual spelling ("Enter", "Q"), as the scene gave them.</summary>
    public IReadOnlyList<string> Names => names;

    public bool IsEmpty => names.Length == 0;

    public bool Contains(string key)
    {
        foreach (var n in names)
            if (string.Equals(n, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The keys of <paramref name="given"/>; null with the reason when one is not a key name.</summary>
    public static KeyNames? From(IEnumerable<string?> given, out string? why)
    {
        var known = new List<string>();
        foreach (var name in given)
        {
            if (name is null || !KeyboardInput.IsKnown(name))
            {
                why = $"unknown key \"{name}\": use one of {string.Join(", ", KeyboardInput.Names)}";
                return null;
            }
            var spelled = KeyboardInput.Spelling(name);
            if (!known.Contains(spelled)) known.Add(spelled);
        }
        why = null;
        return known.Count == 0 ? None : new KeyNames([.. known]);
    }

    public override string ToString() => string.Join(", ", names);
}
