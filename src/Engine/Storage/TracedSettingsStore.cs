/*
 * Wraps another settings store: reads pass straight through untraced, while a write or delete runs
 * on the inner store and then emits a "store" event.
 */
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Engine.Storage;

/// <summary>Reports every write and delete to the trace, then passes it on.</summary>
internal sealed class TracedSettingsStore(ISettingsStore inner, TraceBus trace) : ISettingsStore
{
    public int GetInt(string key) => inner.GetInt(key);

    public float GetFloat(string key) => inner.GetFloat(key);

    public void SetInt(string key, int value)
    {
        // The inner call comes first, so a write that throws leaves no event in the trace.
        inner.SetInt(key, value);
        trace.Emit("store", TraceBus.F("op", "set_int"), TraceBus.F("key", key), TraceBus.F("value", value));
    }

    public void SetFloat(string key, float value)
    {
        inner.SetFloat(key, value);
        trace.Emit("store", TraceBus.F("op", "set_float"), TraceBus.F("key", key), TraceBus.F("value", value));
    }

    public void Delete(string key)
    {
        inner.Delete(key);
        // Null fills the value field, so a delete carries the same three fields as a set.
        trace.Emit("store", TraceBus.F("op", "delete"), TraceBus.F("key", key), TraceBus.F("value", null));
    }
}
