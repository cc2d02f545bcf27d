using System.Collections;

namespace Gatebreaker.Engine.Scenes;

// Registering components and keeping the frame's lists in step with their activity.
public sealed partial class World
{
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
}
