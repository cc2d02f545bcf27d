using System.Numerics;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>An object as one file writes it, before prefabs are applied and references resolved.</summary>
internal sealed class ObjectDef
{
    public required string File { get; init; }

    /// <summary>Where the object stands in its file (objects[2].children[0]), for objects without id or name.</summary>
    public required string Path { get; init; }

    public string? Id { get; set; }
    public string? Name { get; set; }
    public string? Tag { get; set; }
    public bool? Active { get; set; }
    public bool? Visible { get; set; }
    public bool? Template { get; set; }
    public string? Parent { get; set; }
    public Vector3? Position { get; set; }
    public Vector3? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public LookDef? Look { get; set; }
    public string? Prefab { get; set; }
    public List<ComponentDef> Components { get; } = [];
    public List<ObjectDef> Children { get; } = [];

    /// <summary>How messages name the object.</summary>
    public string Label => Id ?? Name ?? Path;
}
