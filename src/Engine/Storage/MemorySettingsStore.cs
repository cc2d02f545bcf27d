/*
 * Holds settings in one dictionary with a single typed value per key, int or float, gone when the
 * instance goes.
 */
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Engine.Storage;

/// <summary>The store for tests and throwaway runs: same contract as the SQLite store, no file.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    /// <summary>
    /// A float is not converted: after SetFloat("a", 2f) this gives 0, as for a missing key.
    /// </summary>
    public int GetInt(string key) =>
        values.TryGetValue(key, out var v) && v.IsInt ? v.Int : 0;

    public float GetFloat(string key) =>
        values.TryGetValue(key, out var v) && !v.IsInt ? v.Float : 0f;

    public void SetInt(string key, int value) => values[key] = StoredValue.OfInt(value);

    public void SetFloat(string key, float value) => values[key] = StoredValue.OfFloat(value);

    public void Delete(string key) => values.Remove(key);

    public bool Contains(string key) => values.ContainsKey(key);

    /// <summary>
    /// A live view, not a copy: adding a key while enumerating it throws.
    /// </summary>
    public IReadOnlyCollection<string> Keys => values.Keys;
}
