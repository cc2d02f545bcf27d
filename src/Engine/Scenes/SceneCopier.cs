using System.Collections;
using System.Reflection;

namespace Gatebreaker.Engine;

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
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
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

    /// <summary>References into the copied tree point at the copies, as in the original.</summary>
    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var field in ReferenceFields(c.GetType()))
        {
            var value = field.GetValue(c);
            switch (value)
            {
                case null:
                    break;
                case SceneObject or Component when map.TryGetValue(value, out var mapped):
                    field.SetValue(c, mapped);
                    break;
                case Array array when field.FieldType.IsArray:
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                    field.SetValue(c, copy);
                    break;
                case IList list when field.FieldType.IsGenericType:
                    var fresh = (IList)Activator.CreateInstance(field.FieldType)!;
                    foreach (var item in list)
                        fresh.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    field.SetValue(c, fresh);
                    break;
            }
        }
        c.CallRemap(o => map.TryGetValue(o, out var m) ? (SceneObject)m : o);
    }

    private static readonly Dictionary<Type, FieldInfo[]> referenceFields = [];

    private static FieldInfo[] ReferenceFields(Type type)
    {
        lock (referenceFields)
        {
            if (referenceFields.TryGetValue(type, out var found)) return found;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsReferenceish(f.FieldType)) fields.Add(f);
            return referenceFields[type] = [.. fields];
        }
    }

    private static bool IsReferenceish(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)
        || (t.IsArray && IsReferenceish(t.GetElementType()!))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceish(t.GetGenericArguments()[0]));
}
