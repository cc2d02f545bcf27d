using System.Numerics;
using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Engine.Scenes;

// Objects: making, finding, removing and copying them.
public sealed partial class World
{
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
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The world keeps what survives its loads; callers ask it, not the type.")]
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
}
