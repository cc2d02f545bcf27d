using System.Reflection;
using System.Text.Json;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A component entry of a file: its class and the fields it sets, each with its JSON value.</summary>
internal sealed class ComponentDef
{
    public required string File { get; init; }
    public required Type Type { get; init; }
    public bool? Enabled { get; set; }
    public List<(FieldInfo Field, JsonElement Value)> Fields { get; } = [];
}
