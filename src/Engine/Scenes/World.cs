using System.Collections;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// The engine: the loaded scene, its objects and components, and the frame that steps them.
/// Everything a component reaches (time, input, store, clients, log, random numbers, scenes)
/// hangs off its world.
/// </summary>
public sealed partial class World
{
    public const float FixedStep = 0.02f;

    /// <summary>
    /// The length of every frame <see cref="Advance"/> runs. The game is played in these frames
    /// whatever the display's rate: a slow frame runs several, a fast one may run none, so what
    /// happens between two frames (the walls a runner meets after its size ran out, a stop that
    /// comes a long step late) is the same at 5 fps as at 240.
    /// </summary>
    public const float FrameStep = 1f / 60;

    /// <summary>More catch-up steps than this in one frame are dropped, so a stall cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 16;

    /// <summary>Chained steps of one sequence run in one frame at most this often, so a zero-wait loop cannot hang it.</summary>
    public const int MaxCatchUpSteps = 1000;

    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];
    // Those whose class overrides the step, in registration order; resting ones leave the frame's list.
    private readonly List<Component> frameSteppers = [];
    private readonly List<Component> physicsSteppers = [];
    private readonly List<Component> woken = [];
    private bool frameRests;
    private bool rootsGone;
    private long registered;
    private readonly List<Component> pendingStart = [];
    private readonly List<Sequence> sequences = [];
    private readonly List<SceneObject> removals = [];
    private readonly Dictionary<Type, IList> byType = [];
    private readonly Dictionary<Type, object> services = [];
    // For each component class, the lists of byType it belongs in: found once, not tested per component.
    private readonly Dictionary<Type, IList[]> listsByClass = [];
    private List<Component>? building;
    // The last build's list, emptied, for the next: a big scene's list is tens of kilobytes.
    private List<Component>? spareBuildList;
    // Scratch lists for walks of a subtree; a step run by the walk may start another.
    private readonly Stack<List<SceneObject>> spareObjectLists = new();
    private int? pendingLoad;
    private bool stepping;
    private double accumulator;
    private double owed;

    private readonly List<IMainThreadPump> pumps;
    private readonly Memory.LoadTimeCollection collections = new(new Memory.RuntimeYoungGeneration());

    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Log = services.Log;
        Random = new Rng(services.Seed);
        NumberFormat = services.NumberFormat;
        Trace = new TraceBus(() => (Time.NowPrecise, Time.Frame, ActiveSceneIndex));
        Store = new TracedSettingsStore(services.Store, Trace);
        Analytics = new TracedAnalyticsClient(services.Analytics, Trace);
        Social = new TracedSocialSdk(services.Social, Trace);
        Consent = services.Consent;
        Install = services.Install;
        ErasePlayData = services.ErasePlayData;
        pumps = [.. services.Social is IMainThreadPump pump ? [pump] : Array.Empty<IMainThreadPump>(), .. services.Pumps];
        Audio = new Audio.AudioSystem(() => Time.NowPrecise, Trace);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Log.Line += line => Trace.Emit("log", TraceBus.F("level", line.Level.ToString().ToLowerInvariant()), TraceBus.F("message", line.Message));
    }

    public GameTime Time { get; } = new();

    public PointerInput Pointer { get; } = new();

    public KeyboardInput Keys { get; } = new();

    public Audio.AudioSystem Audio { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Materials and meshes by resource path; they outlive scene loads.</summary>
    public Rendering.Resources Resources { get; } = new();

    public UiSystem Ui { get; }

    /// <summary>
    /// The world's one instance of <typeparamref name="T"/>, made at the first call: state that
    /// lives as long as the world (the program run) and outlives every scene load.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var made)) services[typeof(T)] = made = new T();
        return (T)made;
    }

    public ISettingsStore Store { get; }

    public IAnalyticsClient Analytics { get; }

    public ISocialSdk Social { get; }

    /// <summary>The player's answer on sharing anonymous play data.</summary>
    public Gatebreaker.Reporting.Outbox.PlayDataConsent Consent { get; }

    /// <summary>This install's id and secret, which the settings can renew.</summary>
    public Gatebreaker.Reporting.Storage.InstallIdentity Install { get; }

    /// <summary>Asks the collector to erase what this install sent (completing on another thread).</summary>
    public Func<Task<Gatebreaker.Reporting.Outbox.PlayDataErasure>> ErasePlayData { get; }

    public Log Log { get; }

    public Rng Random { get; }

    /// <summary>How numbers shown to the player are written: the device's decimal separator.</summary>
    public System.Globalization.NumberFormatInfo NumberFormat { get; }

    public TraceBus Trace { get; }

    public SceneRegistry Scenes { get; } = new();

    /// <summary>The index of the scene last loaded; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Scene loads so far: a reader of the scene (a bot) rescans it when this changes.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Scene errors and component faults logged so far.</summary>
    public int ErrorCount { get; private set; }

    public float TimeScale
    {
        get => Time.TimeScale;
        set
        {
            var scale = Math.Max(0f, value);
            if (scale == Time.TimeScale) return;
            Time.TimeScale = scale;
            Audio.TimeStands = scale == 0;
            Trace.Emit("time_scale", TraceBus.F("value", scale));
        }
    }

    /// <summary>The root objects of the scene, surviving ones included.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Every live component in creation order.</summary>
    public IReadOnlyList<Component> Components => components;
}
