using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader key the desktop renderer knows, and float and colour
/// properties by name (for example "_ZTest", "_OutlineWidth", "_OutlineColor"). Materials are
/// shared by every renderer that lists them; copy one to change it for one object alone.
/// </summary>
public sealed class Material
{
    /// <summary>The main colour, which every shader of the desktop reads.</summary>
    public const string ColourProperty = "_Color";

    private readonly Dictionary<string, float> floats;
    private readonly Dictionary<string, Rgba> colours;

    public Material(string name, string shader = "")
    {
        Name = name;
        Shader = shader;
        floats = [];
        colours = [];
    }

    /// <summary>A copy with the same name, shader and property values, which changes on its own.</summary>
    public Material(Material source)
    {
        source.ThrowIfDestroyed();
        Name = source.Name;
        Shader = source.Shader;
        floats = new Dictionary<string, float>(source.floats);
        colours = new Dictionary<string, Rgba>(source.colours);
    }

    public string Name { get; set; }

    /// <summary>Which shader the desktop draws the material with.</summary>
    public string Shader { get; set; }

    /// <summary>Goes up with every property change, so a drawer knows when to upload values again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Rgba> Colours => colours;

    /// <summary>The "_Color" property; white while it is not set.</summary>
    public Rgba Colour
    {
        get => colours.TryGetValue(ColourProperty, out var c) ? c : Rgba.White;
        set => SetColour(ColourProperty, value);
    }

    public Material Clone() => new(this);

    /// <summary>True when the material has a float or colour property of that name.</summary>
    public bool HasProperty(string name) => floats.ContainsKey(name) || colours.ContainsKey(name);

    public float GetFloat(string name)
    {
        ThrowIfDestroyed();
        return floats.TryGetValue(name, out var v) ? v : throw new SceneError($"material {Name} has no float property {name}");
    }

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    /// <summary>Sets a float property, adding it when the material has none of that name.</summary>
    public void SetFloat(string name, float value)
    {
        ThrowIfDestroyed();
        if (colours.ContainsKey(name)) throw new SceneError($"material {Name}: {name} is a colour property, not a float");
        floats[name] = value;
        Version++;
    }

    public Rgba GetColour(string name)
    {
        ThrowIfDestroyed();
        return colours.TryGetValue(name, out var v) ? v : throw new SceneError($"material {Name} has no colour property {name}");
    }

    public bool TryGetColour(string name, out Rgba value) => colours.TryGetValue(name, out value);

    /// <summary>Sets a colour property, adding it when the material has none of that name.</summary>
    public void SetColour(string name, Rgba value)
    {
        ThrowIfDestroyed();
        if (floats.ContainsKey(name)) throw new SceneError($"material {Name}: {name} is a float property, not a colour");
        colours[name] = value;
        Version++;
    }

    /// <summary>Ends the material: renderers skip it, and reading or changing it is a scene error.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => $"material {Name} ({Shader})";

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new SceneError($"material {Name} was destroyed");
    }
}
