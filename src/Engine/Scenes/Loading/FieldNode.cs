using System.Reflection;
using System.Text.Json;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>One field a file sets: its JSON, where it was written, and the ids it may name.</summary>
internal sealed class FieldNode(FieldInfo field, JsonElement json, string file, string label, Scope scope)
{
    public FieldInfo Field { get; } = field;
    public JsonElement Json { get; } = json;
    public string File { get; } = file;
    public string Label { get; } = label;
    public Scope Scope { get; } = scope;
    public FieldValue? Value { get; set; }

    /// <summary>Sets this field on a component of a load; compiled at the first load.</summary>
    public Action<object, object?> Setter => setter ??= CompiledMembers.SetterOf(Field);

    private Action<object, object?>? setter;
}
