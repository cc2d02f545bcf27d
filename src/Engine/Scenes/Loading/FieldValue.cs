using System.Collections;
using System.Reflection;

namespace Gatebreaker.Engine.Scenes;

/// <summary>A checked field value of a scene file, made anew for every load of the scene.</summary>
internal abstract class FieldValue
{
    public abstract object? Make(SceneBuild build);
}

/// <summary>A number, flag, text, enum, vector, rotation or colour: immutable, shared by every load.</summary>
internal sealed class ConstantValue(object? value) : FieldValue
{
    public object? Value { get; } = value;
    public override object? Make(SceneBuild build) => Value;
}

/// <summary>An object of the scene by id, or one of its components.</summary>
internal sealed class ObjectReference(Node node, Type? component) : FieldValue
{
    public Node Node { get; } = node;
    public override object? Make(SceneBuild build)
    {
        var obj = build.ObjectOf(Node);
        return component is null ? obj : obj.GetComponent(component);
    }
}

/// <summary>A prefab used as a template (only ever copied), or one of its root's components.</summary>
internal sealed class TemplateReference(string prefab, Type? component) : FieldValue
{
    public string Prefab { get; } = prefab;
    public override object? Make(SceneBuild build)
    {
        var obj = build.TemplateOf(Prefab);
        return component is null ? obj : obj.GetComponent(component);
    }
}

internal sealed class ListValue(Type type, Type element, IReadOnlyList<FieldValue> items) : FieldValue
{
    public IReadOnlyList<FieldValue> Items { get; } = items;
    public override object? Make(SceneBuild build)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, Items.Count);
            for (var i = 0; i < Items.Count; i++) array.SetValue(Items[i].Make(build), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in Items) list.Add(item.Make(build));
        return list;
    }
}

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
