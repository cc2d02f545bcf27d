/*
 * Makes a new array or list at each build, making the items in index order through their own Make,
 * so nested lists and references resolve against the same build.
 */
using System.Collections;

namespace Gatebreaker.Engine.Scenes.Loading;

internal sealed class ListValue(Type type, Type element, IReadOnlyList<FieldValue> items) : FieldValue
{
    public IReadOnlyList<FieldValue> Items { get; } = items;

    private Func<int, object>? factory;
    public override object? Make(SceneBuild build)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, Items.Count);
            for (var i = 0; i < Items.Count; i++) array.SetValue(Items[i].Make(build), i);
            return array;
        }
        // Looked up at the first build and kept for later ones.
        factory ??= CompiledMembers.SizedFactoryOf(type);
        var list = (IList)factory(Items.Count);
        for (var i = 0; i < Items.Count; i++) list.Add(Items[i].Make(build));
        return list;
    }
}
