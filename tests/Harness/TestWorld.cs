using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Storage;

namespace Gatebreaker.Testing;

/// <summary>
/// A headless world for tests: build a scene in code, set fields, step frames at a chosen frame
/// time, then read the log, the recorded events, the trace and the store.
/// </summary>
public sealed class TestWorld
{
    private readonly List<LogLine> log = [];
    private readonly List<TraceRecord> trace = [];

    public TestWorld(float frameTime = 1f / 60, int seed = 1, MemorySettingsStore? store = null, System.Globalization.NumberFormatInfo? numberFormat = null)
    {
        FrameTime = frameTime;
        Store = store ?? new MemorySettingsStore();
        World = new World(new WorldServices
        {
            Store = Store, Analytics = Analytics, Social = Social, Seed = seed,
            NumberFormat = numberFormat ?? System.Globalization.NumberFormatInfo.InvariantInfo,
        });
        World.Log.Line += log.Add;
        World.Trace.Record += trace.Add;
    }

    public World World { get; }

    public float FrameTime { get; set; }

    public MemorySettingsStore Store { get; }

    public RecordingAnalyticsClient Analytics { get; } = new();

    public RecordingSocialSdk Social { get; } = new();

    public IReadOnlyList<LogLine> Log => log;

    public IReadOnlyList<TraceRecord> Trace => trace;

    public IEnumerable<TraceRecord> TraceOf(string kind) => trace.Where(r => r.Kind == kind);

    public IReadOnlyList<ProgressionEvent> Progression => Analytics.Sent;

    public IEnumerable<LogLine> Errors => log.Where(l => l.Level == LogLevel.Error);

    /// <summary>Creates objects and components as a scene load would: fields first, then creation and enable steps.</summary>
    public void Build(Action<World> build) => World.Build(build);

    /// <summary>Registers a scene under an index so that the game's scene loads find it.</summary>
    public void Scene(int index, Action<World> build) => World.Scenes.Register(index, $"test scene {index}", w => build(w));

    public void Load(int index) => World.LoadSceneNow(index);

    /// <summary>A root object with one component, built as a scene would build it.</summary>
    public T Add<T>(string name = "Object", Action<T>? setFields = null, Vector3 position = default) where T : Component, new()
    {
        T made = null!;
        Build(w =>
        {
            var obj = w.CreateObject(name);
            obj.Position = position;
            made = obj.AddComponent<T>();
            setFields?.Invoke(made);
        });
        return made;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Frame(FrameTime);
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed (at the current time scale).</summary>
    public void StepSeconds(double seconds)
    {
        var until = World.Time.NowPrecise + seconds - 1e-6;
        while (World.Time.NowPrecise < until) World.Frame(FrameTime);
    }

    /// <summary>
    /// Delivers a trigger contact of <paramref name="other"/> to one component, as the physics step
    /// would: a scene error inside it is logged, not thrown.
    /// </summary>
    public bool Contact(Component component, SceneObject other) =>
        World.Invoke(component, "OnTriggerContact", c => c.CallTriggerContact(other));

    /// <summary>Holds the primary pointer down from the next frame at <paramref name="at"/>.</summary>
    public void PointerDown(Vector2 at = default) => World.Pointer.PushDown(at);

    public void PointerUp() => World.Pointer.PushUp();
}
