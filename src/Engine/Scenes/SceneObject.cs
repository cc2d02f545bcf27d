using System.Numerics;
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// An object of the scene: name, tag, active flag, parent and children, components and a
/// transform. Forward is local +z, up is +y.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    // Made at the first child: most objects of a scene have none, and a big scene has thousands.
    private List<SceneObject>? children;
    private static readonly List<SceneObject> NoChildren = [];
    // Made at the first component, as large as a scene build says it will be: a big scene has
    // thousands of objects that carry none or one.
    private List<Component>? components;
    private static readonly List<Component> NoComponents = [];
    private SceneObject? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private Quaternion localRotation = Quaternion.Identity;

    internal SceneObject(World world, string name, bool template)
    {
        World = world;
        Name = name;
        IsTemplate = template;
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>A template (prefab) is never part of the scene: it is only copied.</summary>
    public bool IsTemplate { get; }

    /// <summary>Set at the end of the frame in which the object was removed.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool RemovalQueued { get; set; }

    internal bool SurvivesLoads { get; set; }

    /// <summary>True while the world's list of root objects holds it.</summary>
    internal bool IsRoot { get; set; }

    /// <summary>Set when the physics world has been told this transform changed; it clears it when it looks.</summary>
    internal bool MoveNoted { get; set; }

    /// <summary>How the desktop draws the object when it has no mesh renderer: a primitive, a colour, a text.</summary>
    public Look? Look { get; set; }

    /// <summary>Drawn (and hit by the pointer) when true; animations show and hide objects with it.</summary>
    public bool Visible { get; set; } = true;

    public bool VisibleInHierarchy => Visible && (parent is null || parent.VisibleInHierarchy);

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children ?? NoChildren;

    /// <summary>The children as their list, for the engine's walks that must not box an enumerator.</summary>
    internal List<SceneObject> ChildList => children ?? NoChildren;

    public IReadOnlyList<Component> Components => components ?? NoComponents;

    /// <summary>The components as their list, for the engine's walks that must not box an enumerator.</summary>
    internal List<Component> ComponentList => components ?? NoComponents;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (parent is null || parent.ActiveInHierarchy);

    // ---- components

    public T? GetComponent<T>() where T : class
    {
        ThrowIfGone();
        foreach (var c in ComponentList)
            if (c is T match && !c.Removed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfGone();
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.Removed) return c;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T match && !c.Removed) yield return match;
        foreach (var child in ChildList)
            foreach (var m in child.GetComponentsInChildren<T>())
                yield return m;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}")));

    public Component AddComponent(Component component)
    {
        ThrowIfGone();
        component.Attach(this);
        (components ??= []).Add(component);
        World.Register(component);
        return component;
    }

    // ---- activity and hierarchy

    public void SetActive(bool active)
    {
        ThrowIfGone();
        if (activeSelf == active) return;
        activeSelf = active;
        World.RefreshActivity(this);
    }

    /// <summary>Moves the object under <paramref name="newParent"/>, keeping its world pose.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        ThrowIfGone();
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {newParent!.Name}");
        // The world pose is worked out only when it is kept: a scene build parents thousands of objects.
        var position = keepWorldPose ? Position : default;
        var rotation = keepWorldPose ? Rotation : default;
        var wasActive = ActiveInHierarchy;
        parent?.children!.Remove(this);
        parent = newParent;
        if (newParent is not null) (newParent.children ??= []).Add(this);
        World.OnReparented(this, wasActive);
        NoteMoved();
        if (keepWorldPose)
        {
            // The world place does not change, so this is not a teleport.
            MoveTo(position);
            Rotation = rotation;
        }
    }

    /// <summary>This object and everything under it, parents first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        if (ChildList.Count == 0) yield break;
        foreach (var d in Descendants())
            yield return d;
    }

    /// <summary>
    /// Everything under this object, parents first: one walk with its own list of places, not an
    /// iterator an object (a big scene's walk made thousands).
    /// </summary>
    internal IEnumerable<SceneObject> Descendants()
    {
        var path = new List<(SceneObject Parent, int Next)> { (this, 0) };
        while (path.Count > 0)
        {
            var (at, next) = path[^1];
            if (next >= at.ChildList.Count)
            {
                path.RemoveAt(path.Count - 1);
                continue;
            }
            path[^1] = (at, next + 1);
            var child = at.ChildList[next];
            yield return child;
            if (child.ChildList.Count > 0) path.Add((child, 0));
        }
    }

    /// <summary>Adds this object and everything under it to <paramref name="into"/>, parents first.</summary>
    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        if (children is null) return;
        foreach (var child in children) child.CollectSelfAndDescendants(into);
    }

    // ---- transform

    /// <summary>
    /// The place under the parent. Setting it is a teleport, like setting <see cref="Position"/>:
    /// contacts come from the new place only. <see cref="MoveToLocal"/> is the same change as motion.
    /// </summary>
    public Vector3 LocalPosition
    {
        get => Live().localPosition;
        set => Place(value, teleport: true);
    }

    public Quaternion LocalRotation
    {
        get => Live().localRotation;
        set
        {
            Live().localRotation = Quaternion.Normalize(value);
            NoteMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => Live().localScale;
        set
        {
            Live().localScale = value;
            NoteMoved();
        }
    }

    // Colliders are swept only when something moved them, so physics never polls still objects.
    private void NoteMoved()
    {
        if (MoveNoted || IsTemplate) return;
        MoveNoted = true;
        World.Physics.NoteMoved(this);
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y, about the fixed axes.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(LocalRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// The world place. Setting it is a teleport (a spawn, a respawn): the colliders here and below
    /// start from the new place, so nothing between the old and the new place is met; a trigger
    /// they overlap there is met in the next physics step. Motion that must meet what lies on its
    /// way goes through <see cref="MoveTo"/>, <see cref="Translate"/> or <see cref="TranslateWorld"/>.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            ThrowIfGone();
            return parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        }
        set
        {
            ThrowIfGone();
            Place(ToLocal(value), teleport: true);
        }
    }

    /// <summary>
    /// Moves to a world place as motion: the colliders here and below are swept from where they
    /// were at the last physics step, so a thin trigger on the way is met.
    /// </summary>
    public void MoveTo(Vector3 worldPosition)
    {
        ThrowIfGone();
        Place(ToLocal(worldPosition), teleport: false);
    }

    /// <summary>Moves to a place under the parent as motion (swept, like <see cref="MoveTo"/>).</summary>
    public void MoveToLocal(Vector3 localPosition) => Place(localPosition, teleport: false);

    private Vector3 ToLocal(Vector3 world) => parent is null ? world : parent.InverseTransformPoint(world);

    private void Place(Vector3 local, bool teleport)
    {
        Live();
        if (local == localPosition) return;
        localPosition = local;
        NoteMoved();
        // A teleport drops the sweep of any motion made since the last step: it starts from here.
        if (teleport && !IsTemplate) World.Physics.Teleported(this);
    }

    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The product of the scales along the parent chain (exact without rotated non-uniform scales).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Divide(local.X, s.X), Divide(local.Y, s.Y), Divide(local.Z, s.Z));
    }

    /// <summary>Moves along the object's own axes (swept motion): the offset is turned by the rotation, not scaled.</summary>
    public void Translate(Vector3 offset)
    {
        ThrowIfGone();
        MoveTo(Position + Vector3.Transform(offset, Rotation));
    }

    /// <summary>Moves along the world axes (swept motion).</summary>
    public void TranslateWorld(Vector3 offset)
    {
        ThrowIfGone();
        MoveTo(Position + offset);
    }

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        ThrowIfGone();
        LocalRotation = localRotation * EulerMath.FromEuler(eulerDegrees);
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        ThrowIfGone();
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(forward), up);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    internal void ThrowIfGone()
    {
        if (IsRemoved) throw new SceneError($"object {Name} was removed");
    }

    // Every transform read and write goes through here, so a removed object used is caught at the point of use.
    private SceneObject Live()
    {
        ThrowIfGone();
        return this;
    }

    internal void DetachForRemoval()
    {
        parent?.children!.Remove(this);
        parent = null;
    }

    internal void AddComponentEntry(Component component) => (components ??= []).Add(component);

    /// <summary>Sizes the lists for what a scene build is about to add, so they never grow on the way.</summary>
    internal void Reserve(int childCount, int componentCount)
    {
        if (childCount > 0) children ??= new List<SceneObject>(childCount);
        if (componentCount > 0) components ??= new List<Component>(componentCount);
    }

    internal void SetActiveSilently(bool active) => activeSelf = active;

    /// <summary>
    /// The pose of an object just made, before any collider of it or below it has joined the physics
    /// world: there is no sweep to start or drop, and each collider takes its shape when it joins.
    /// </summary>
    internal void SetFreshPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        localScale = scale;
    }

    internal void SetParentSilently(SceneObject newParent)
    {
        parent = newParent;
        (newParent.children ??= []).Add(this);
    }

    private static float Divide(float value, float by) => by == 0 ? 0 : value / by;

    public override string ToString() => Name;
}
