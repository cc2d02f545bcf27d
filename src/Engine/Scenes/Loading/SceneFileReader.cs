/*
 * Walks the parsed JSON top down: ReadScene and ReadPrefabs check the root, ReadObjects and
 * ReadObject go through the objects and their children, and ReadLook, ReadComponents and
 * ReadFields handle the nested parts. A fault is added to the shared problems and the reading goes
 * on with the next property or item, so one pass can report many. What was refused stays null or
 * is left out, which means the returned definitions are fit for use only if no problem was added.
 * Component field values are passed on as raw JSON for FieldConverter.
 */
using System.Numerics;
using System.Text.Json;
using Gatebreaker.Reporting.Files;
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// Reads scene and prefab files into object definitions, checking their shape: the JSON itself,
/// the object properties, the component classes and the field names. Field values are checked
/// later, once ids and prefabs are known.
/// </summary>
internal sealed class SceneFileReader(ComponentCatalog catalog, SceneProblems problems)
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Feeds only the message about an unknown property. What is accepted is decided by the switch
    /// in ReadObject, so a new property belongs in both.
    /// </summary>
    private static readonly HashSet<string> ObjectProperties =
        ["id", "name", "tag", "active", "visible", "template", "parent", "position", "rotation", "scale", "look", "prefab", "components", "children"];

    /// <summary>A scene file: <c>{ "name": ..., "objects": [ ... ] }</c>. Null when it cannot be read at all.</summary>
    public List<ObjectDef>? ReadScene(string file, string json, out string? name)
    {
        // Stays null when the file gives no usable name; SceneDefinition.Read then takes the
        // file's name without its extension.
        name = null;
        if (Parse(file, json) is not { } root) return null;
        var objects = new List<ObjectDef>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    name = String(file, null, "name", p.Value);
                    break;
                case "objects":
                    if (Array(file, null, "objects", p.Value))
                        objects.AddRange(ReadObjects(file, p.Value, "objects"));
                    break;
                default:
                    problems.Add(file, null, p.Name, "unknown property of a scene file (it has \"name\" and \"objects\")");
                    break;
            }
        }
        // Skipped when there is already a problem, so a file whose objects were all refused is not
        // also told that it has none. This looks at the whole collection, which
        // SceneDefinition.Read starts empty for each scene.
        if (objects.Count == 0 && !problems.Any)
            problems.Add(file, null, "objects", "a scene needs at least one object: { \"name\": ..., \"objects\": [ { \"id\": ... } ] }");
        return objects;
    }

    /// <summary>A prefab file: <c>{ "prefabs": [ ... ] }</c>, each prefab an object with an id.</summary>
    public List<ObjectDef>? ReadPrefabs(string file, string json)
    {
        if (Parse(file, json) is not { } root) return null;
        var prefabs = new List<ObjectDef>();
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "prefabs")
            {
                problems.Add(file, null, p.Name, "unknown property of a prefab file (it has \"prefabs\")");
                continue;
            }
            if (!Array(file, null, "prefabs", p.Value)) continue;
            foreach (var prefab in ReadObjects(file, p.Value, "prefabs"))
            {
                // Each prefab returned has an id and no parent. PrefabLibrary.Read relies on that
                // when it uses the id as a key without a null check.
                if (prefab.Id is null) problems.Add(file, prefab.Label, "id", "a prefab needs an id");
                else if (prefab.Parent is not null) problems.Add(file, prefab.Label, "parent", "a prefab has no parent: its instances get one");
                else prefabs.Add(prefab);
            }
        }
        return prefabs;
    }

    /// <summary>
    /// Null means the problem has been reported, either as malformed JSON or as a root that is not
    /// an object.
    /// </summary>
    private JsonElement? Parse(string file, string json)
    {
        try
        {
            // Component definitions keep elements of this document for later conversion, so it
            // must not be disposed when reading ends.
            var root = JsonText.Parse(json, Options).RootElement;
            if (root.ValueKind == JsonValueKind.Object) return root;
            problems.Add(file, null, null, $"the file holds {Describe(root)}, not a JSON object", 1);
        }
        catch (JsonException e)
        {
            problems.Add(file, null, null, Malformed(e), (e.LineNumber ?? 0) + 1);
        }
        return null;
    }

    /// <summary>
    /// "malformed JSON at line 3, column 18: ..." with the parser's reason, whose quoted text is
    /// cut short (an unknown word can run on for hundreds of characters).
    /// </summary>
    public static string Malformed(JsonException e) => JsonText.Malformed(e);

    /// <summary>
    /// Runs lazily: objects are read, and their problems added, only as the caller enumerates.
    /// </summary>
    private IEnumerable<ObjectDef> ReadObjects(string file, JsonElement array, string path)
    {
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The index moves on for refused items too, so the path matches the place in the file:
            // in [5, {}] the object is objects[1].
            var here = $"{path}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                problems.Add(file, here, null, $"an object is a JSON object, not {Describe(item)}");
                continue;
            }
            yield return ReadObject(file, item, here);
        }
    }

    /// <summary>
    /// Returns a definition even when parts of it were refused. Nested children come back through
    /// ReadObjects with a longer path.
    /// </summary>
    private ObjectDef ReadObject(string file, JsonElement json, string path)
    {
        var def = new ObjectDef { File = file, Path = path };
        // The id and name come first so that every later message can name the object.
        if (!json.TryGetProperty("id", out var id))
            problems.Add(file, path, "id", "an object needs an id: a name unique in its file, without '/'");
        else if (String(file, path, "id", id) is { } idText)
        {
            // The slash is kept out because ids inside a prefab instance are joined as
            // "instance/inner". A refused id leaves Id null, so messages fall back to the name or
            // the path.
            if (idText.Length == 0 || idText.Contains('/')) problems.Add(file, path, "id", $"\"{idText}\" is not an id: write a non-empty name without '/'");
            else def.Id = idText;
        }
        if (json.TryGetProperty("name", out var name)) def.Name = String(file, def.Label, "name", name);
        var label = def.Label;
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in json.EnumerateObject())
        {
            var v = p.Value;
            // JSON lets a key repeat, and the reader would keep one silently or merge both.
            if (!given.Add(p.Name))
            {
                problems.Add(file, label, p.Name, "given twice: write each property of an object once");
                continue;
            }
            switch (p.Name)
            {
                // Read above, yet still passed through the check for repeats, where a second id or
                // name is reported.
                case "id" or "name":
                    break;
                case "tag":
                    def.Tag = String(file, label, p.Name, v);
                    break;
                case "active":
                    def.Active = Bool(file, label, p.Name, v);
                    break;
                case "visible":
                    def.Visible = Bool(file, label, p.Name, v);
                    break;
                case "template":
                    def.Template = Bool(file, label, p.Name, v);
                    break;
                case "parent":
                    def.Parent = String(file, label, p.Name, v);
                    break;
                case "prefab":
                    def.Prefab = String(file, label, p.Name, v);
                    break;
                case "position":
                    def.Position = Vector(file, label, p.Name, v);
                    break;
                case "rotation":
                    def.Rotation = Vector(file, label, p.Name, v);
                    break;
                case "scale":
                    // A single number scales all axes alike: 2 becomes (2, 2, 2). Any other kind
                    // of value goes to Vector, which reports it if it is not three numbers.
                    if (v.ValueKind != JsonValueKind.Number) def.Scale = Vector(file, label, p.Name, v);
                    else if (FieldConverter.TryReadFloat(v, out var uniform, out var why)) def.Scale = new Vector3(uniform);
                    else problems.Add(file, label, p.Name, why!);
                    break;
                case "look":
                    def.Look = ReadLook(file, label, v);
                    break;
                case "components":
                    if (Array(file, label, p.Name, v)) ReadComponents(file, label, v, def.Components);
                    break;
                case "children":
                    // AddRange runs the lazy reader to its end here. The path grows with the
                    // depth, as in objects[2].children[0].
                    if (Array(file, label, p.Name, v)) def.Children.AddRange(ReadObjects(file, v, $"{path}.children"));
                    break;
                default:
                    problems.Add(file, label, p.Name, $"unknown object property (an object has {string.Join(", ", ObjectProperties)})");
                    break;
            }
        }
        return def;
    }

    /// <summary>
    /// A part that is absent or refused stays null, so SceneExpander keeps the prefab's value for
    /// it. An empty object gives a LookDef that overrides nothing.
    /// </summary>
    private LookDef? ReadLook(string file, string label, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add(file, label, "look", $"a look is a JSON object, not {Describe(json)}");
            return null;
        }
        var look = new LookDef();
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in json.EnumerateObject())
        {
            var field = $"look.{p.Name}";
            var v = p.Value;
            if (!given.Add(p.Name))
            {
                problems.Add(file, label, field, "given twice: write each property of a look once");
                continue;
            }
            switch (p.Name)
            {
                case "shape":
                    if (String(file, label, field, v) is { } s)
                    {
                        // Matched against the declared names, ignoring case, before parsing:
                        // Enum.Parse alone would also take a number written as text.
                        var known = Enum.GetNames<Shape>().FirstOrDefault(n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase));
                        if (known is not null) look.Shape = Enum.Parse<Shape>(known);
                        else problems.Add(file, label, field, $"unknown shape \"{s}\" (one of {string.Join(", ", Enum.GetNames<Shape>())})");
                    }
                    break;
                case "colour":
                    look.Colour = Colour(file, label, field, v);
                    break;
                case "text":
                    // Set even for null, so that "text": null removes a text the prefab gave
                    // instead of counting as left out.
                    look.HasText = true;
                    look.Text = v.ValueKind == JsonValueKind.Null ? null : String(file, label, field, v);
                    break;
                case "textColour":
                    look.TextColour = Colour(file, label, field, v);
                    break;
                case "textSize":
                    if (FieldConverter.TryReadFloat(v, out var size, out var why)) look.TextSize = size;
                    else problems.Add(file, label, field, why!);
                    break;
                case "mark":
                    if (String(file, label, field, v) is { } m)
                    {
                        // Same name check as for the shape.
                        var known = Enum.GetNames<Mark>().FirstOrDefault(n => string.Equals(n, m, StringComparison.OrdinalIgnoreCase));
                        if (known is not null) look.Mark = Enum.Parse<Mark>(known);
                        else problems.Add(file, label, field, $"unknown mark \"{m}\" (one of {string.Join(", ", Enum.GetNames<Mark>())})");
                    }
                    break;
                case "markColour":
                    look.MarkColour = Colour(file, label, field, v);
                    break;
                default:
                    problems.Add(file, label, field, "unknown look property (a look has shape, colour, text, textColour, textSize, mark, markColour)");
                    break;
            }
        }
        return look;
    }

    /// <summary>
    /// Entries are added in file order, which SceneExpander needs: it matches the n-th entry of a
    /// class to the prefab's n-th component of that class. A repeated class is therefore allowed.
    /// </summary>
    private void ReadComponents(string file, string label, JsonElement array, List<ComponentDef> into)
    {
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            var here = $"components[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                problems.Add(file, label, here, $"a component is {{ \"class\": ..., \"fields\": {{ ... }} }}, not {Describe(item)}");
                continue;
            }
            // When "class" is there but not a string, String has already reported it; the inner
            // test adds a message only when it is missing, so neither case is reported twice.
            if (!item.TryGetProperty("class", out var cls) || String(file, label, $"{here}.class", cls) is not { } className)
            {
                if (!item.TryGetProperty("class", out _)) problems.Add(file, label, $"{here}.class", "a component needs its class");
                continue;
            }
            // Found before the properties are walked, because "fields" may be written ahead of
            // "class" and cannot be checked without the type.
            var type = catalog.Find(className, out var why);
            if (type is null)
            {
                problems.Add(file, label, $"{here}.class", why!);
                continue;
            }
            var def = new ComponentDef { File = file, Type = type };
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "class":
                        break;
                    case "enabled":
                        def.Enabled = Bool(file, label, $"{type.Name}.enabled", p.Value);
                        break;
                    case "fields":
                        ReadFields(file, label, type, p.Value, def);
                        break;
                    default:
                        problems.Add(file, label, $"{here}.{p.Name}", "unknown component property (a component has class, enabled, fields)");
                        break;
                }
            }
            into.Add(def);
        }
    }

    /// <summary>
    /// Checks the names against the class's settable fields and keeps each value unread: it may
    /// name an id or a prefab that is not known yet.
    /// </summary>
    private void ReadFields(string file, string label, Type type, JsonElement json, ComponentDef def)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add(file, label, $"{type.Name}.fields", $"fields are a JSON object, not {Describe(json)}");
            return;
        }
        var known = SettableFields.Of(type);
        foreach (var p in json.EnumerateObject())
        {
            if (!known.TryGetValue(p.Name, out var field))
            {
                problems.Add(file, label, $"{type.Name}.{p.Name}", $"{type.Name} has no public field \"{p.Name}\"");
                continue;
            }
            // The first value is kept and the repeat reported.
            if (def.Fields.Any(f => f.Field == field))
            {
                problems.Add(file, label, $"{type.Name}.{p.Name}", "the field is set twice");
                continue;
            }
            def.Fields.Add((field, p.Value));
        }
    }

    // ---- small values of the object properties

    private string? String(string file, string? label, string field, JsonElement v)
    {
        // As in the other small readers below, a null or false result means the problem was
        // already added, so callers can assign the result without a message of their own.
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        problems.Add(file, label, field, $"expected a string, got {Describe(v)}");
        return null;
    }

    private bool? Bool(string file, string label, string field, JsonElement v)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        problems.Add(file, label, field, $"expected true or false, got {Describe(v)}");
        return null;
    }

    private bool Array(string file, string? label, string field, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array) return true;
        problems.Add(file, label, field, $"expected a JSON array, got {Describe(v)}");
        return false;
    }

    private Vector3? Vector(string file, string label, string field, JsonElement v)
    {
        // Exactly three numbers, as x, y, z. The reason from TryReadFloats is used when it gives
        // one, else the general message.
        if (FieldConverter.TryReadFloats(v, 3, out var f, out var why)) return new Vector3(f[0], f[1], f[2]);
        problems.Add(file, label, field, why ?? $"expected [x, y, z], got {Describe(v)}");
        return null;
    }

    private Rgba? Colour(string file, string label, string field, JsonElement v)
    {
        // A string that does not parse gets the same message as a value of another kind.
        if (v.ValueKind == JsonValueKind.String && Rgba.TryParse(v.GetString(), out var c)) return c;
        problems.Add(file, label, field, $"expected a colour \"#rrggbb\", got {Describe(v)}");
        return null;
    }

    /// <summary>A short description of a JSON value for messages.</summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// A text of 40 characters stays whole; one of 41 is cut to 37 plus three dots, so the result
    /// never passes 40.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
