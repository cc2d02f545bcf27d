/*
 * Makes a new object on each call to Make, then fills it field by field, making the nested values
 * for the same build. The factory and setters are compiled on first use and kept; setters line up
 * with Fields by index.
 */
using System.Reflection;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A plain data object (a bound operation, an animation clip): its fields over the class's defaults.</summary>
internal sealed class DataValue(Type type, IReadOnlyList<(FieldInfo Field, FieldValue Value)> fields) : FieldValue
{
    public IReadOnlyList<(FieldInfo Field, FieldValue Value)> Fields { get; } = fields;

    /// <summary>
    /// Null when no entry has the name, since the default tuple holds a null Value.
    /// </summary>
    public FieldValue? this[string name] => Fields.FirstOrDefault(f => f.Field.Name == name).Value;

    private Func<object>? factory;
    private Action<object, object?>[]? setters;

    public override object? Make(SceneBuild build)
    {
        factory ??= CompiledMembers.FactoryOf(type);
        setters ??= [.. Fields.Select(f => CompiledMembers.SetterOf(f.Field))];
        var made = factory();
        for (var i = 0; i < setters.Length; i++) setters[i](made, Fields[i].Value.Make(build));
        return made;
    }
}
