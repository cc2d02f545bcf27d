using System.Reflection;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// The fields a file may set on a component or a plain data object, by name: the public instance
/// fields, and the private ones marked <see cref="SceneFieldAttribute"/>.
/// </summary>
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
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && f.IsDefined(typeof(SceneFieldAttribute), false)) fields.TryAdd(f.Name, f);
            return cache[type] = fields;
        }
    }
}
