namespace Gatebreaker.Engine.Diagnostics;

/// <summary>
/// Where the engine reports what happens (scene loads, triggers, sounds, store writes, events);
/// the command line's trace writer and the tests subscribe.
/// </summary>
public sealed class TraceBus
{
    private readonly Func<(double T, long Frame, int Scene)> stamp;

    public TraceBus(Func<(double T, long Frame, int Scene)> stamp) => this.stamp = stamp;

    public event Action<TraceRecord>? Record;

    public bool HasListeners => Record is not null;

    // A span, so that a run without a trace allocates nothing for the triggers fired every frame.
    public void Emit(string kind, params ReadOnlySpan<KeyValuePair<string, object?>> fields)
    {
        var handler = Record;
        if (handler is null) return;
        var (t, frame, scene) = stamp();
        handler(new TraceRecord(t, frame, scene, kind, fields.ToArray()));
    }

    public static KeyValuePair<string, object?> F(string name, object? value) => new(name, value);
}
