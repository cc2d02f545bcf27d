using System.Collections;
using System.Reflection;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// Copies an object tree with its components for <see cref="World.Copy"/>: references that
/// point into the copied tree are pointed at the copies, as they were in the original.
/// </summary>
internal static class SceneCopier
{
    /// <summary>The copied root (not yet in the scene) and its components, parents first.</summary>
    public static (SceneObject Root, List<Component> Components) Copy(World world, SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(world, original, null, map);
        var made = new List<Component>();
        foreach (var obj in root.SelfAndDescendants())
            foreach (var c in obj.Components)
            {
                Remap(c, map);
                made.Add(c);
            }
        return (root, made);
    }

    private static SceneObject CloneTree(World world, SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(world, source.Name, template: false)
        {
            Tag = source.Tag,
            Look = source.Look?.Clone(),
            Visible = source.Visible,
        };
        copy.SetFreshPose(source.LocalPosition, source.LocalRotation, source.LocalScale);
        if (!source.ActiveSelf) copy.SetActiveSilently(false);
        map[source] = copy;
        if (parent is not null) copy.SetParentSilently(parent);
        foreach (var c in source.Components)
        {
            if (c.Removed) continue;
            var cc = c.CloneUnattached();
            cc.Attach(copy);
            copy.AddComponentEntry(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children)
            CloneTree(world, child, copy, map);
        return copy;
    }

    /// <summary>
    /// References into the copied tree point at the copies, as in the original. Containers and
    /// plain data objects that a scene file writes (lists, arrays, bound operations, clips) are
    /// copied too, so the copy never shares them with the original.
    /// </summary>
    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var field in CopiedFields(c.GetType()))
            if (field.GetValue(c) is { } value)
                field.SetValue(c, CopyValue(value, map));
    }

    private static object CopyValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item) copy.SetValue(CopyValue(item, map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var fresh = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) fresh.Add(item is null ? null : CopyValue(item, map));
                return fresh;
            default:
                if (!IsPlainData(value.GetType())) return value;
                var data = CloneShallow.Invoke(value, null)!;
                foreach (var f in DataFields(value.GetType()))
                    if (f.GetValue(data) is { } inner) f.SetValue(data, CopyValue(inner, map));
                return data;
        }
    }

    private static readonly MethodInfo CloneShallow =
        typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly Dictionary<Type, FieldInfo[]> copiedFields = [];
    private static readonly Dictionary<Type, FieldInfo[]> dataFields = [];

    /// <summary>
    /// A component's fields that hold references or scene data: its public fields (what a scene
    /// sets) and any private field holding objects or components. Other private state is the
    /// component's own to copy.
    /// </summary>
    private static FieldInfo[] CopiedFields(Type type)
    {
        lock (copiedFields)
        {
            if (copiedFields.TryGetValue(type, out var found)) return found;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.IsPublic ? Holds(f.FieldType, includeData: true) : Holds(f.FieldType, includeData: false)) fields.Add(f);
            return copiedFields[type] = [.. fields];
        }
    }

    private static FieldInfo[] DataFields(Type type)
    {
        lock (dataFields)
        {
            if (dataFields.TryGetValue(type, out var found)) return found;
            return dataFields[type] = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => Holds(f.FieldType, includeData: true)).ToArray();
        }
    }

    private static bool Holds(Type t, bool includeData) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(object)
        || (includeData && IsPlainData(t))
        || (t.IsArray && Holds(t.GetElementType()!, includeData))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && Holds(t.GetGenericArguments()[0], includeData));

    /// <summary>
    /// A class made of public fields, as scene files write them (a bound operation, a clip); not
    /// an asset with settable properties such as a material or a mesh, which copies share.
    /// </summary>
    private static bool IsPlainData(Type t) =>
        t.IsClass && t != typeof(string) && t != typeof(object) && !t.IsArray
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.GetFields(BindingFlags.Instance | BindingFlags.Public).Length > 0
        && !t.GetProperties(BindingFlags.Instance | BindingFlags.Public).Any(p => p.SetMethod is { IsPublic: true });
}
