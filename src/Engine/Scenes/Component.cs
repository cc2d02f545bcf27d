using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// One behaviour attached to a scene object. Public fields are what a scene file sets; the
/// engine calls the steps below in the order of the frame.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;
    private ComponentState state;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => owner ?? throw new SceneError($"{GetType().Name} is attached to no object");

    /// <summary>The engine context: time, input, store, clients, log, random numbers, scenes.</summary>
    public World World => Object.World;

    /// <summary>Which steps this component's class overrides, so the frame calls only those.</summary>
    internal StepKinds OverriddenSteps { get; }

    /// <summary>When the world registered it: the frame steps run in this order.</summary>
    internal long Order { get; set; }

    protected Component() => OverriddenSteps = StepKinds.Of(GetType());

    internal bool Created { get => Has(ComponentState.Created); set => Set(ComponentState.Created, value); }
    internal bool Started { get => Has(ComponentState.Started); set => Set(ComponentState.Started, value); }
    internal bool Removed { get => Has(ComponentState.Removed); set => Set(ComponentState.Removed, value); }
    internal bool EnableDelivered { get => Has(ComponentState.EnableDelivered); set => Set(ComponentState.EnableDelivered, value); }
    internal bool InFrameList { get => Has(ComponentState.InFrameList); set => Set(ComponentState.InFrameList, value); }
    internal bool FrameResting { get => Has(ComponentState.FrameResting); private set => Set(ComponentState.FrameResting, value); }

    private bool Has(ComponentState flag) => (state & flag) != 0;

    private void Set(ComponentState flag, bool on) => state = on ? state | flag : state & ~flag;

    /// <summary>The errors already logged for this component, so a repeat is not logged again.</summary>
    internal HashSet<string>? ReportedErrors { get; set; }

    /// <summary>An enabled component of an active object gets its steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !Removed && owner is { ActiveInHierarchy: true, IsTemplate: false };

    internal void Attach(SceneObject obj) => owner = obj;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnTriggerContact(SceneObject other) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnValidate() { }

    // The engine's entry points into the steps above.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallTriggerContact(SceneObject other) => OnTriggerContact(other);
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallValidate() => OnValidate();

    /// <summary>
    /// Says the frame step has no work until <see cref="WakeFrameSteps"/>: the frame stops calling it,
    /// so an idle component costs nothing (an animator with no clip playing). Only the frame step
    /// rests; the other steps and contacts still come.
    /// </summary>
    protected void RestFrameSteps()
    {
        if (FrameResting) return;
        FrameResting = true;
        owner?.World.NoteFrameRest();
    }

    /// <summary>
    /// Frame steps again from the next frame step the world runs: at once when called before the
    /// frame steps of this frame, from the next frame when called during or after them.
    /// </summary>
    protected void WakeFrameSteps()
    {
        if (!FrameResting) return;
        FrameResting = false;
        owner?.World.Wake(this);
    }

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, string? name = null) =>
        World.StartSequence(this, routine, name ?? IteratorName(routine));

    /// <summary>The method an iterator came from (the compiler names its class "&lt;Method&gt;d__N"), so a log line can name it.</summary>
    private static string IteratorName(IEnumerator<Wait> routine)
    {
        var type = routine.GetType().Name;
        var close = type.IndexOf('>');
        return type.StartsWith('<') && close > 1 ? type[1..close] : "sequence";
    }

    /// <summary>The component of class <typeparamref name="T"/> on this component's object.</summary>
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>A shallow copy for <see cref="World.Copy"/>; engine components deepen what they own.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.state = ComponentState.None;
        copy.ReportedErrors = null;
        copy.OnCloned();
        return copy;
    }

    /// <summary>
    /// Called on a fresh copy before it is attached: reset or copy the private state it must not
    /// share. Public fields (scene data and references) are copied and remapped by the engine.
    /// </summary>
    protected virtual void OnCloned() { }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name}/{GetType().Name}";
}
