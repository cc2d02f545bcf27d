using System.Reflection;

namespace Gatebreaker.Engine.Scenes;

/// <summary>The public instance fields a file may set on a component or a plain data object, by name.</summary>
internal static class SettableFields
{
    private static readonly Dictionary<Type, IReadOnlyDictionary<string, FieldInfo>> cache = [];

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var found)) return found;
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsLiteral) fields.TryAdd(f.Name, f);
            return cache[type] = fields;
        }
    }
}
