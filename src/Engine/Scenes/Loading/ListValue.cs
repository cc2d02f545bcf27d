using System.Collections;

namespace Gatebreaker.Engine.Scenes;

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
