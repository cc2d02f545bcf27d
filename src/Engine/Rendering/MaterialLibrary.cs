/*
 * Keeps a table from resource path to one shared Material and fills it by single registrations or
 * from JSON text. LoadFile reads the file and hands its text to LoadJson, which parses it, turns
 * each array entry into a Material through ReadEntry, and calls Register once the whole list has
 * been read. Text and Properties check a value's JSON kind before it is read, so a wrong kind ends
 * as a FormatException that says where it was found. Lookups return the stored object, so a
 * property changed on it shows for everyone holding it.
 */
using System.Text.Json;
using Gatebreaker.Reporting.Files;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// The materials the game loads by resource path ("Materials/OutlineMask"), registered from
/// code or from a content file. Loading gives the registered material itself: copy it to
/// change it for one object.
/// </summary>
public sealed class MaterialLibrary
{
    /// <summary>
    /// Keys compare by exact characters, so "Materials/A" and "materials/A" are two entries.
    /// </summary>
    private readonly Dictionary<string, Material> byPath = [];

    /// <summary>
    /// A live view of the keys: registering a new path while enumerating it makes the next step
    /// throw.
    /// </summary>
    public IEnumerable<string> Paths => byPath.Keys;

    /// <summary>Registers (or replaces) the material at <paramref name="path"/>.</summary>
    public void Register(string path, Material material)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a material resource path cannot be empty", nameof(path));
        // A null material throws before the table is written, so an earlier entry at the path
        // survives. Replacing an entry does not touch the old material, which earlier callers may
        // still hold.
        byPath[path] = material ?? throw new ArgumentNullException(nameof(material), $"no material given for {path}");
    }

    public bool Contains(string path) => byPath.ContainsKey(path);

    /// <summary>The material registered at the path, or null when there is none.</summary>
    public Material? Find(string path) => byPath.GetValueOrDefault(path);

    public void LoadFile(string file) => LoadJson(BoundedFile.ReadText(file, Scenes.Loading.GameContent.MaxFileBytes, "a content file"), file);

    /// <summary>
    /// Registers every material of a content file:
    /// <c>{"materials": [{"path": "Materials/OutlineFill", "name": "OutlineFill", "shader": "outline_fill",
    /// "floats": {"_ZTest": 8}, "colours": {"_OutlineColor": "#ffffff"}}]}</c>. The name defaults to
    /// the path's last part. A file with any error registers nothing; the error names the file,
    /// the entry and the property.
    /// </summary>
    public void LoadJson(string json, string source)
    {
        // Holds finished entries back until all have been read, which keeps the table unchanged
        // when a later one fails.
        var loaded = new List<(string Path, Material Material)>();
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: {JsonText.Malformed(e)}", e);
        }
        // Elements can be read only until the document is disposed; the materials built here hold
        // copied values and outlive it.
        using (doc)
        {
            // The kind test must come first, because TryGetProperty throws
            // InvalidOperationException on a root that is not an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("materials", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{source}: expected an object with a \"materials\" array");
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                loaded.Add(ReadEntry(entry, $"{source}: material {index}"));
                index++;
            }
        }
        // Runs in file order, so of two entries with the same path the later one stays.
        foreach (var (path, material) in loaded) Register(path, material);
    }

    private static (string, Material) ReadEntry(JsonElement entry, string where)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: expected an object");
        string? path = null, name = null, shader = null;
        // Properties wait in lists because fields may come in any order, and the material's
        // default name needs the path.
        var floats = new List<(string, float)>();
        var colours = new List<(string, Rgba)>();
        foreach (var p in entry.EnumerateObject())
        {
            switch (p.Name)
            {
                case "path":
                    path = Text(p.Value, $"{where}: path");
                    break;
                case "name":
                    name = Text(p.Value, $"{where}: name");
                    break;
                case "shader":
                    shader = Text(p.Value, $"{where}: shader");
                    break;
                case "floats":
                    foreach (var f in Properties(p.Value, $"{where}: floats"))
                    {
                        // TryGetSingle can succeed with infinity for a number too large for a
                        // float, such as 1e39, hence the finite check.
                        if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetSingle(out var v) || !float.IsFinite(v))
                            throw new FormatException($"{where}: float property {f.Name} is not a number");
                        floats.Add((f.Name, v));
                    }
                    break;
                case "colours":
                    foreach (var c in Properties(p.Value, $"{where}: colours"))
                    {
                        var hex = c.Value.ValueKind == JsonValueKind.String ? c.Value.GetString() : null;
                        if (!Rgba.TryParse(hex, out var colour))
                            throw new FormatException($"{where}: colour property {c.Name} is not a colour: write \"#rrggbb\" or \"#rrggbbaa\"");
                        colours.Add((c.Name, colour));
                    }
                    break;
                default:
                    throw new FormatException($"{where}: unknown field \"{p.Name}\" (path, name, shader, floats, colours)");
            }
        }
        if (string.IsNullOrWhiteSpace(path)) throw new FormatException($"{where}: has no path");
        where = $"{where} ({path})";
        // "Materials/OutlineFill" has its last slash at 9, so the name starts at 10:
        // "OutlineFill". Without a slash, -1 + 1 = 0 takes the whole path.
        var material = new Material(name ?? path[(path.LastIndexOf('/') + 1)..], shader ?? "");
        foreach (var (n, v) in floats) material.SetFloat(n, v);
        foreach (var (n, c) in colours)
        {
            // SetColour would refuse the clash too, but with a SceneError that lacks the file and
            // entry.
            if (material.TryGetFloat(n, out _)) throw new FormatException($"{where}: {n} is both a float and a colour property");
            material.SetColour(n, c);
        }
        return (path, material);
    }

    /// <summary>
    /// A JSON null is not a string, so "name": null is an error and does not fall back to the
    /// default.
    /// </summary>
    private static string Text(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"{what} is not a text");

    private static JsonElement.ObjectEnumerator Properties(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Object ? value.EnumerateObject() : throw new FormatException($"{what} is not an object of named values");
}
