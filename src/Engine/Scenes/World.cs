using System.Collections;
using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Engine;

/// <summary>
/// The engine: the loaded scene, its objects and components, and the frame that steps them.
/// Everything a component reaches (time, input, store, clients, log, random numbers, scenes)
/// hangs off its world.
/// </summary>
public sealed class World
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

    // ---- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, template: false);
        if (parent is null) AddRoot(obj);
        else obj.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>
    /// An object of a scene build, under an object made before it in the same build: nothing of
    /// it has joined the world yet (no component, no collider), so there is no activity to refresh
    /// and no move to sweep.
    /// </summary>
    internal SceneObject CreateForBuild(string name, SceneObject? parent, bool template)
    {
        var obj = new SceneObject(this, name, template);
        if (parent is not null) obj.SetParentSilently(parent);
        else if (!template) AddRoot(obj);
        return obj;
    }

    /// <summary>A template (prefab): never stepped, never found, only copied.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, template: true);
        if (parent is not null) obj.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>Every live object of the scene, parents first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            yield return root;
            if (root.Children.Count == 0) continue;
            foreach (var o in root.Descendants())
                yield return o;
        }
    }

    public SceneObject? Find(string name) => First(roots, name, byTag: false);

    public SceneObject? FindWithTag(string tag) => First(roots, tag, byTag: true);

    /// <summary>The first live active object, parents first, of that name or tag; walks without allocating.</summary>
    private static SceneObject? First(IReadOnlyList<SceneObject> objects, string wanted, bool byTag)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // An inactive object's children are inactive too.
            if (o.IsRemoved || !o.ActiveSelf) continue;
            if ((byTag ? o.Tag : o.Name) == wanted) return o;
            if (First(o.Children, wanted, byTag) is { } found) return found;
        }
        return null;
    }

    /// <summary>Every live active object of that tag, parents first.</summary>
    public IEnumerable<SceneObject> FindAllWithTag(string tag)
    {
        // One walk with its own list of places, passing by the children of inactive objects
        // (inactive too): a scene's objects are looked through when it loads.
        var path = new List<(List<SceneObject> Objects, int Next)> { (roots, 0) };
        while (path.Count > 0)
        {
            var (objects, next) = path[^1];
            if (next >= objects.Count)
            {
                path.RemoveAt(path.Count - 1);
                continue;
            }
            path[^1] = (objects, next + 1);
            var o = objects[next];
            if (!o.ActiveSelf) continue;
            if (!o.IsRemoved && o.Tag == tag && o.ActiveInHierarchy) yield return o;
            if (o.ChildList.Count > 0) path.Add((o.ChildList, 0));
        }
    }

    /// <summary>Every live component of class <typeparamref name="T"/>, in creation order.</summary>
    public IReadOnlyList<T> All<T>() where T : class
    {
        if (byType.TryGetValue(typeof(T), out var list)) return (List<T>)list;
        var made = components.OfType<T>().ToList();
        byType[typeof(T)] = made;
        listsByClass.Clear();
        return made;
    }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public Rendering.Camera? MainCamera =>
        All<Rendering.Camera>().FirstOrDefault(c => c.IsActiveAndEnabled && c.Object.Tag == Rendering.Camera.MainCameraTag)
        ?? All<Rendering.Camera>().FirstOrDefault(c => c.IsActiveAndEnabled);

    public T? FindComponent<T>() where T : class =>
        All<T>().FirstOrDefault(c => c is Component { IsActiveAndEnabled: true });

    /// <summary>Removes the object (and its children) at the end of the frame. Removing what is gone does nothing.</summary>
    public void Remove(SceneObject? obj)
    {
        if (Queue(obj)) Trace.Emit("remove", TraceBus.F("object", obj!.Name));
    }

    private bool Queue(SceneObject? obj)
    {
        if (obj is null || obj.IsRemoved || obj.RemovalQueued) return false;
        obj.RemovalQueued = true;
        removals.Add(obj);
        return true;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        obj.ThrowIfGone();
        if (obj.Parent is not null) throw new SceneError($"{obj.Name} is not a root object: only a root survives scene loads");
        obj.SurvivesLoads = true;
    }

    /// <summary>
    /// A copy of an object or template as a new root object of the scene, at a world position and
    /// rotation. Its creation and enable steps run inside this call; its start step at the next frame.
    /// </summary>
    public SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation)
    {
        original.ThrowIfGone();
        var (copy, made) = SceneCopier.Copy(this, original);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        AddRoot(copy);
        // Inside a scene build the copy is part of that build; otherwise its steps run here.
        var opened = BeginBuild();
        Trace.Emit("copy", TraceBus.F("object", copy.Name), TraceBus.F("at", position));
        foreach (var c in made) Register(c);
        if (opened) EndBuild();
        return copy;
    }

    // ---- scenes

    /// <summary>Asks for a scene load at the end of this frame. The first request of a frame wins.</summary>
    public void LoadScene(int index)
    {
        if (!Scenes.Contains(index)) throw new SceneError($"no scene has index {index} in the build list");
        pendingLoad ??= index;
    }

    /// <summary>Loads a scene at once: for start-up and between frames, never from a step.</summary>
    public void LoadSceneNow(int index)
    {
        if (stepping) throw new SceneError($"scene {index} cannot replace the scene while the frame steps it: use LoadScene");
        pendingLoad = null;
        UnloadScene();
        var build = Scenes.BuilderOf(index);
        ActiveSceneIndex = index;
        SceneLoads++;
        collections.BeforeBuild(index);
        var opened = BeginBuild();
        try
        {
            build(this);
        }
        finally
        {
            if (opened) EndBuild();
        }
        collections.AfterBuild(index);
        Trace.Emit("scene", TraceBus.F("index", index));
    }

    /// <summary>Builds objects in code as a scene would (fields first, then creation, then enable steps).</summary>
    public void Build(Action<World> build)
    {
        var opened = BeginBuild();
        try
        {
            build(this);
        }
        finally
        {
            if (opened) EndBuild();
        }
    }

    private void UnloadScene()
    {
        // A scene's end is its own trace line, not one removal an object.
        for (var i = 0; i < roots.Count; i++)
            if (!roots[i].SurvivesLoads) Queue(roots[i]);
        ApplyRemovals();
    }

    /// <summary>Opens a build unless one is open already; only the opener ends it.</summary>
    private bool BeginBuild()
    {
        if (building is not null) return false;
        building = spareBuildList ?? [];
        spareBuildList = null;
        return true;
    }

    private void EndBuild()
    {
        var made = building;
        if (made is null) return;
        building = null;
        foreach (var c in made)
        {
            if (c.Removed) continue;
            c.Created = true;
            Invoke(c, "OnCreate", static c => c.CallCreate());
        }
        foreach (var c in made)
            RefreshEnabled(c);
        made.Clear();
        spareBuildList ??= made;
    }

    // ---- registration and activity

    private IList[] ListsFor(Type type) =>
        listsByClass.TryGetValue(type, out var lists) ? lists : listsByClass[type] = FindListsFor(type);

    // Apart from the lookup above, so the lookup allocates nothing: a lambda over a parameter is made at the method's entry.
    private IList[] FindListsFor(Type type) => [.. byType.Where(e => e.Key.IsAssignableFrom(type)).Select(e => e.Value)];

    internal void Register(Component c)
    {
        // A template's components are only ever copied: the world neither steps nor finds them,
        // and they go with whatever holds the template.
        if (c.Object.IsTemplate) return;
        components.Add(c);
        c.Order = registered++;
        if (c.OverriddenSteps.Frame && !c.FrameResting)
        {
            frameSteppers.Add(c);
            c.InFrameList = true;
        }
        if (c.OverriddenSteps.PhysicsStep) physicsSteppers.Add(c);
        foreach (var list in ListsFor(c.GetType())) list.Add(c);
        pendingStart.Add(c);
        if (building is not null)
        {
            building.Add(c);
            return;
        }
        c.Created = true;
        Invoke(c, "OnCreate", static c => c.CallCreate());
        RefreshEnabled(c);
    }

    /// <summary>Delivers an enable or disable step when a component's effective state changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (!c.Created || c.Removed) return;
        var on = c.IsActiveAndEnabled;
        if (on == c.EnableDelivered) return;
        c.EnableDelivered = on;
        if (on) Invoke(c, "OnEnable", static c => c.CallEnable());
        else Invoke(c, "OnDisable", static c => c.CallDisable());
    }

    internal void RefreshActivity(SceneObject obj)
    {
        var tree = RentObjectList();
        obj.CollectSelfAndDescendants(tree);
        foreach (var o in tree)
        {
            // Components only ever join the end of the list: those there now are the ones to refresh.
            var components = o.ComponentList;
            var count = components.Count;
            for (var i = 0; i < count; i++) RefreshEnabled(components[i]);
        }
        ReturnObjectList(tree);
    }

    private List<SceneObject> RentObjectList() => spareObjectLists.Count > 0 ? spareObjectLists.Pop() : [];

    private void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        spareObjectLists.Push(list);
    }

    // The flag spares a search of the root list (thousands long in a big scene) for every object made or moved.
    private void AddRoot(SceneObject obj)
    {
        if (obj.IsRoot) return;
        obj.IsRoot = true;
        roots.Add(obj);
    }

    internal void OnReparented(SceneObject obj, bool wasActive)
    {
        if (obj.IsTemplate) return;
        if (obj.Parent is null) AddRoot(obj);
        else if (obj.IsRoot)
        {
            obj.IsRoot = false;
            roots.Remove(obj);
        }
        if (wasActive != obj.ActiveInHierarchy) RefreshActivity(obj);
    }

    internal void NoteFrameRest() => frameRests = true;

    internal void Wake(Component c)
    {
        if (c.InFrameList || !c.OverriddenSteps.Frame || c.Object.IsTemplate) return;
        woken.Add(c);
    }

    /// <summary>Puts woken components back into the frame's list, in registration order.</summary>
    private void MergeWoken()
    {
        if (woken.Count == 0) return;
        foreach (var c in woken)
        {
            if (c.InFrameList || c.Removed || c.FrameResting) continue;
            var at = frameSteppers.BinarySearch(c, ByOrder.Instance);
            frameSteppers.Insert(~at, c);
            c.InFrameList = true;
        }
        woken.Clear();
    }

    /// <summary>Drops resting and removed components from the frame's list; only between frame steps.</summary>
    private void DropResting()
    {
        if (!frameRests) return;
        frameRests = false;
        var kept = 0;
        for (var i = 0; i < frameSteppers.Count; i++)
        {
            var c = frameSteppers[i];
            if (c.FrameResting || c.Removed)
            {
                c.InFrameList = false;
                continue;
            }
            frameSteppers[kept++] = c;
        }
        frameSteppers.RemoveRange(kept, frameSteppers.Count - kept);
    }

    private sealed class ByOrder : IComparer<Component>
    {
        public static readonly ByOrder Instance = new();

        public int Compare(Component? a, Component? b) => a!.Order.CompareTo(b!.Order);
    }

    // ---- timed sequences

    internal Sequence StartSequence(Component owner, IEnumerator<Wait> routine, string name)
    {
        var sequence = new Sequence(owner, routine, name);
        sequences.Add(sequence);
        Invoke(owner, name, _ => sequence.Advance(Time, starting: true));
        return sequence;
    }

    /// <summary>Timed sequences still running, in the order they were started.</summary>
    public IEnumerable<Sequence> RunningSequences => sequences.Where(s => !s.IsDone);

    // ---- the frame

    /// <summary>
    /// Plays <paramref name="frameTime"/> real seconds as the hosts do: as many frames of
    /// <see cref="FrameStep"/> as the time owed covers (the rest is owed to the next call), then
    /// <paramref name="draw"/> once. Input pushed before the call is seen by the first of them;
    /// <paramref name="beforeEachFrame"/> (bots, scripted input) acts before each. Returns the frames run.
    /// </summary>
    public int Advance(float frameTime, Action? draw = null, Action? beforeEachFrame = null)
    {
        owed += frameTime;
        Time.Owed = owed;
        // Input pushed since the last call was read now, which may be between two of the game's frames.
        Pointer.StampPress(Time.HostNow);
        var frames = 0;
        // The allowance keeps a host frame of exactly one step (1/60 s as a float) one frame.
        while (owed + 1e-6 >= FrameStep)
        {
            owed = Math.Max(0, owed - FrameStep);
            Time.Owed = owed;
            frames++;
            beforeEachFrame?.Invoke();
            if (owed + 1e-6 >= FrameStep) Frame(FrameStep);
            else Frame(FrameStep, draw);
        }
        if (frames == 0) draw?.Invoke();
        return frames;
    }

    /// <summary>Steps one frame of <paramref name="frameTime"/> real seconds; <paramref name="draw"/> runs where the frame is drawn.</summary>
    public void Frame(float frameTime, Action? draw = null)
    {
        // 1. input, and the clients' callbacks, on the main thread
        Time.BeginFrame(frameTime);
        collections.Look();
        Pointer.Sample(Time.NowPrecise);
        Keys.Sample();
        foreach (var pump in pumps) pump.DeliverPending();

        // Steps 2 to 6 walk the component and sequence lists, which only the frame's end may shrink.
        stepping = true;
        try
        {
            // 2. pending start steps
            RunPendingStarts();

            // 3. fixed physics steps
            RunPhysicsSteps();

            // 4. UI events
            Ui.ProcessEvents();

            // 5. frame steps, of the components whose class has one and that have not rested it
            MergeWoken();
            var count = frameSteppers.Count;
            for (var i = 0; i < count; i++)
            {
                var c = frameSteppers[i];
                if (c.Started && !c.FrameResting && c.IsActiveAndEnabled) Invoke(c, "OnFrame", static c => c.CallFrame());
            }

            // 6. timed sequences whose wait is over, in the order they were started
            ResumeSequences();
        }
        finally
        {
            stepping = false;
        }

        // 7. drawing
        draw?.Invoke();

        // 8. removals, then a requested scene load
        ApplyRemovals();
        if (pendingLoad is int next)
        {
            pendingLoad = null;
            LoadSceneNow(next);
        }
    }

    private void RunPendingStarts()
    {
        // Compacted in place: inactive components wait here every frame until they are shown.
        var waiting = pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < waiting; i++)
        {
            var c = pendingStart[i];
            if (c.Removed || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                pendingStart[kept++] = c;
                continue;
            }
            c.Started = true;
            Invoke(c, "OnStart", static c => c.CallStart());
        }
        // Components made by these start steps start at the next frame.
        var added = pendingStart.Count - waiting;
        for (var i = 0; i < added; i++) pendingStart[kept + i] = pendingStart[waiting + i];
        pendingStart.RemoveRange(kept + added, pendingStart.Count - kept - added);
    }

    private void RunPhysicsSteps()
    {
        accumulator += Time.DeltaTime;
        var steps = 0;
        while (accumulator + 1e-7 >= FixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= FixedStep;
            steps++;
            var frameDelta = Time.EnterFixedStep(FixedStep);
            var count = physicsSteppers.Count;
            for (var i = 0; i < count; i++)
            {
                var c = physicsSteppers[i];
                if (c.Started && c.IsActiveAndEnabled) Invoke(c, "OnPhysicsStep", static c => c.CallPhysicsStep());
            }
            Physics.Step(FixedStep);
            Time.LeaveFixedStep(frameDelta);
        }
        if (steps == MaxPhysicsStepsPerFrame && accumulator >= FixedStep) accumulator = 0;
    }

    private void ResumeSequences()
    {
        var count = sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var s = sequences[i];
            if (s.IsDone) continue;
            if (s.Owner.Removed)
            {
                s.Stop();
                continue;
            }
            if (!s.IsDue(Time)) continue;
            // A chained wait whose deadline has already gone by (a long frame, steps closer than a
            // frame) runs in this frame too, so each step still comes at the first frame at or
            // after its own time.
            var steps = 0;
            do Invoke(s.Owner, s.Name, _ => s.Advance(Time));
            while (!s.IsDone && s.IsChained && s.IsDue(Time) && !s.Owner.Removed && ++steps < MaxCatchUpSteps);
        }
        sequences.RemoveAll(s => s.IsDone);
    }

    private void ApplyRemovals()
    {
        if (removals.Count == 0)
        {
            DropResting();
            return;
        }
        Physics.BeginRemovals();
        try
        {
            RemoveQueued();
        }
        finally
        {
            Physics.EndRemovals();
        }
        DropResting();
    }

    private void RemoveQueued()
    {
        while (removals.Count > 0)
        {
            var batch = removals.ToArray();
            removals.Clear();
            var gone = new List<Component>();
            var tree = RentObjectList();
            foreach (var root in batch)
            {
                if (root.IsRemoved) continue;
                tree.Clear();
                root.CollectSelfAndDescendants(tree);
                foreach (var o in tree)
                {
                    var components = o.ComponentList;
                    for (var i = 0; i < components.Count; i++)
                    {
                        var c = components[i];
                        if (c.Removed) continue;
                        if (c.EnableDelivered)
                        {
                            c.EnableDelivered = false;
                            Invoke(c, "OnDisable", static c => c.CallDisable());
                        }
                        if (c.Created) Invoke(c, "OnDestroy", static c => c.CallDestroy());
                        c.Removed = true;
                        gone.Add(c);
                    }
                }
                foreach (var o in tree) o.IsRemoved = true;
                // Dropped from the root list in one pass below: one search per root is quadratic in an unload.
                if (root.Parent is null) rootsGone = true;
                root.DetachForRemoval();
            }
            ReturnObjectList(tree);
            if (rootsGone)
            {
                rootsGone = false;
                roots.RemoveAll(static r => r.IsRemoved);
            }
            if (gone.Count == 0) continue;
            components.RemoveAll(static c => c.Removed);
            physicsSteppers.RemoveAll(static c => c.Removed);
            pendingStart.RemoveAll(static c => c.Removed);
            frameRests = true;
            foreach (var list in byType.Values)
                for (var i = list.Count - 1; i >= 0; i--)
                    if (((Component)list[i]!).Removed) list.RemoveAt(i);
            foreach (var s in sequences)
                if (s.Owner.Removed) s.Stop();
            foreach (var c in gone) Physics.Forget(c);
        }
    }

    /// <summary>Runs the validate step of a component, as the scene editor does when one of its fields changes.</summary>
    public bool Validate(Component c) => Invoke(c, "validate step", static x => x.CallValidate());

    // ---- errors

    /// <summary>
    /// Runs one step, bound operation or sequence step of a component. A scene error or a fault
    /// is logged in one line naming the object, the component and the member; the frame goes on.
    /// </summary>
    public bool Invoke(Component c, string member, Action<Component> call)
    {
        try
        {
            call(c);
            return true;
        }
        catch (SceneError e)
        {
            ReportError(c, member, e.Message, null);
        }
        catch (NullReferenceException e)
        {
            ReportError(c, member, MissingReference.Describe(c, e), e);
        }
        catch (Exception e)
        {
            ReportError(c, member, $"{e.GetType().Name}: {e.Message}", e);
        }
        return false;
    }

    /// <summary>
    /// As <see cref="Invoke(Component, string, Action{Component})"/> for a step that needs state: a
    /// static call and a value, so a step run every frame allocates nothing; the member's name is
    /// made only for the log line of a failure.
    /// </summary>
    internal bool Invoke<TState>(Component c, TState state, Action<Component, TState> call, Func<TState, string> member)
    {
        try
        {
            call(c, state);
            return true;
        }
        catch (SceneError e)
        {
            ReportError(c, member(state), e.Message, null);
        }
        catch (NullReferenceException e)
        {
            ReportError(c, member(state), MissingReference.Describe(c, e), e);
        }
        catch (Exception e)
        {
            ReportError(c, member(state), $"{e.GetType().Name}: {e.Message}", e);
        }
        return false;
    }

    private void ReportError(Component c, string member, string what, Exception? e)
    {
        ErrorCount++;
        var where = $"{c.Object.Name}/{c.GetType().Name}.{member}";
        if (e is null or NullReferenceException)
            Log.Error($"scene error in {where}: {what}");
        else
            Log.Error($"fault in {where}: {what}{Environment.NewLine}{e.StackTrace}");
    }
}
