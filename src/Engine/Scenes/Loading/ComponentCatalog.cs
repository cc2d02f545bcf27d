using System.Reflection;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// The component classes a scene file may name: every concrete class deriving from
/// <see cref="Component"/> in the game's own assemblies, found by simple name. Nothing outside
/// these assemblies is ever instantiated from a file. The resource packs of the same assemblies
/// give the mesh and material paths a file may name.
/// </summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = [];
    private readonly List<Rendering.ResourcePack> packs = [];
    private readonly SortedSet<string> clips = new(StringComparer.Ordinal);
    private bool anySoundPack;
    private Rendering.Resources? known;

    /// <summary>The engine's assembly and the given ones (the game's, or a test's).</summary>
    public static ComponentCatalog Of(params Assembly[] assemblies) => new([typeof(Component).Assembly, .. assemblies]);

    public ComponentCatalog(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            if (!this.assemblies.Add(assembly)) continue;
            foreach (var type in assembly.GetTypes())
            {
                if (typeof(Rendering.ResourcePack).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                    packs.Add((Rendering.ResourcePack)Activator.CreateInstance(type)!);
                if (typeof(Audio.SoundPack).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    anySoundPack = true;
                    clips.UnionWith(((Audio.SoundPack)Activator.CreateInstance(type)!).Clips);
                }
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters) continue;
                if (type.GetConstructor(Type.EmptyTypes) is null) continue;
                if (!bySimpleName.TryGetValue(type.Name, out var list)) bySimpleName[type.Name] = list = [];
                list.Add(type);
                if (type.FullName is { } full) byFullName[full] = type;
            }
        }
    }

    public IEnumerable<Type> Classes => bySimpleName.Values.SelectMany(t => t);

    /// <summary>The resource packs of the assemblies, in a fixed order.</summary>
    public IReadOnlyList<Rendering.ResourcePack> ResourcePacks => packs;

    /// <summary>Every pack installed in one resource set of its own: what a file is checked against.</summary>
    public Rendering.Resources KnownResources
    {
        get
        {
            // Scene files are read on several threads at once.
            lock (packs)
            {
                if (known is null)
                {
                    var made = new Rendering.Resources();
                    made.Install(packs);
                    known = made;
                }
                return known;
            }
        }
    }

    /// <summary>The sound clips the assemblies' sound packs name; empty without a pack (clip fields are then open).</summary>
    public IReadOnlyCollection<string> SoundClips => clips;

    /// <summary>
    /// What a file may give the field, where that is narrower than its type: "0 to 10", "0 or
    /// more", "a sound clip"; null when the type says it all.
    /// </summary>
    public string? LimitsOf(FieldInfo field)
    {
        if (field.GetCustomAttribute<InRangeAttribute>() is { } range)
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{range.Min} to {range.Max}");
        if (field.IsDefined(typeof(NotNegativeAttribute), false)) return "0 or more";
        if (field.IsDefined(typeof(Audio.SoundClipAttribute), false) && anySoundPack) return "a sound clip";
        return null;
    }

    /// <summary>
    /// Null when <paramref name="value"/> is within the field's limits, else why not, quoting a
    /// number as the file wrote it (<paramref name="written"/>) where given.
    /// </summary>
    public string? Refuses(FieldInfo field, object? value, string? written = null)
    {
        if (value is float or double or int or long or short or byte or uint or decimal)
        {
            var number = System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            var text = written ?? System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            if (field.GetCustomAttribute<InRangeAttribute>() is { } range && !(number >= range.Min && number <= range.Max))
                return $"{text} is out of range: {field.Name} is {LimitsOf(field)}";
            if (field.IsDefined(typeof(NotNegativeAttribute), false) && number < 0)
                return $"{text} is negative: {field.Name} is 0 or more";
        }
        if (value is string clip && anySoundPack && field.IsDefined(typeof(Audio.SoundClipAttribute), false) && !clips.Contains(clip))
            return $"no sound clip is named \"{clip}\" (the clips are {string.Join(", ", clips)})";
        return null;
    }

    /// <summary>Every field of the class that a file may set with limits of its own, and what they are.</summary>
    public IEnumerable<(string Field, string Limits)> FieldLimits(Type type) =>
        SettableFields.Of(type).Values.Select(f => (f.Name, Limits: LimitsOf(f))).Where(l => l.Limits is not null).Select(l => (l.Name, l.Limits!));

    /// <summary>Whether a file may put at most one component of this class on an object.</summary>
    public static bool OnePerObject(Type type) => type.IsDefined(typeof(OnePerObjectAttribute), true);

    /// <summary>Whether a plain data class of this type may be written as a JSON object in a file.</summary>
    public bool OwnsDataType(Type type) => assemblies.Contains(type.Assembly);

    /// <summary>The class of that simple (or full) name, or null with the reason.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (bySimpleName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"component class \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}; write the full name";
            return null;
        }
        if (byFullName.TryGetValue(name, out var type)) return type;
        problem = $"unknown component class \"{name}\"";
        return null;
    }
}
