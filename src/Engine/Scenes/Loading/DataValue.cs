using System.Reflection;

namespace Gatebreaker.Engine.Scenes;

/// <summary>A plain data object (a bound operation, an animation clip): its fields over the class's defaults.</summary>
internal sealed class DataValue(Type type, IReadOnlyList<(FieldInfo Field, FieldValue Value)> fields) : FieldValue
{
    public IReadOnlyList<(FieldInfo Field, FieldValue Value)> Fields { get; } = fields;

    public FieldValue? this[string name] => Fields.FirstOrDefault(f => f.Field.Name == name).Value;

    public override object? Make(SceneBuild build)
    {
        var made = Activator.CreateInstance(type)!;
        foreach (var (field, value) in Fields) field.SetValue(made, value.Make(build));
        return made;
    }
}
