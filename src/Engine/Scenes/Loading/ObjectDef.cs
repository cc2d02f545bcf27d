using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Scenes;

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

/// <summary>The parts of a look a file gives; what it leaves out comes from the prefab or the defaults.</summary>
internal sealed class LookDef
{
    public Shape? Shape { get; set; }
    public Rgba? Colour { get; set; }
    public bool HasText { get; set; }
    public string? Text { get; set; }
    public Rgba? TextColour { get; set; }
    public float? TextSize { get; set; }

    public LookDef MergedOver(LookDef? under) => under is null ? this : new LookDef
    {
        Shape = Shape ?? under.Shape,
        Colour = Colour ?? under.Colour,
        HasText = HasText || under.HasText,
        Text = HasText ? Text : under.Text,
        TextColour = TextColour ?? under.TextColour,
        TextSize = TextSize ?? under.TextSize,
    };

    public Look ToLook()
    {
        var look = new Look();
        if (Shape is { } shape) look.Shape = shape;
        if (Colour is { } colour) look.Colour = colour;
        if (HasText) look.Text = Text;
        if (TextColour is { } textColour) look.TextColour = textColour;
        if (TextSize is { } size) look.TextSize = size;
        return look;
    }
}

/// <summary>A component entry of a file: its class and the fields it sets, each with its JSON value.</summary>
internal sealed class ComponentDef
{
    public required string File { get; init; }
    public required Type Type { get; init; }
    public bool? Enabled { get; set; }
    public List<(FieldInfo Field, JsonElement Value)> Fields { get; } = [];
}
