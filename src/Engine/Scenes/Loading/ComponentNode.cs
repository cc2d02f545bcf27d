using System.Reflection;
using System.Text.Json;

namespace Gatebreaker.Engine.Scenes.Loading;

internal sealed class ComponentNode(Type type)
{
    public Type Type { get; } = type;
    public bool Enabled { get; set; } = true;
    public List<FieldNode> Fields { get; } = [];

    /// <summary>Sets a field's JSON value; a later file (an instance over its prefab) wins.</summary>
    public void Set(FieldInfo field, JsonElement json, string file, string label, Scope scope)
    {
        var node = new FieldNode(field, json, file, label, scope);
        var at = Fields.FindIndex(f => f.Field == field);
        if (at >= 0) Fields[at] = node;
        else Fields.Add(node);
    }
}
