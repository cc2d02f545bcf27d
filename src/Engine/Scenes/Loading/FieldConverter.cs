/*
 * Turns the JSON held by a tree's field nodes into typed field values, from which the scene's
 * objects are made later. ConvertAll walks the tree, and Convert picks a reader by the field's C#
 * type; lists and data objects call Convert again for their parts, with a site whose field path is
 * longer. A null FieldValue means a problem has been reported, while a permitted JSON null becomes
 * a ConstantValue holding null. References are looked up in the site's scope or the prefab
 * library, so both must be filled before conversion starts.
 */
using System.Numerics;
using System.Text.Json;
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// Checks a JSON value against the C# type of the field it sets and turns it into a
/// <see cref="FieldValue"/>. Every mismatch is a problem naming the file, the object and the field.
/// </summary>
internal sealed class FieldConverter(ComponentCatalog catalog, PrefabLibrary prefabs, SceneProblems problems)
{
    /// <summary>Converts every field of every component of the tree.</summary>
    public void ConvertAll(NodeTree tree)
    {
        foreach (var node in tree.All)
        {
            foreach (var c in node.Components)
                foreach (var f in c.Fields)
                {
                    // File, label and scope come from the field, not from the node: an instance
                    // may override one field of a prefab's component, and an id must be looked up
                    // among those of the place that wrote it.
                    var site = new FieldSite(f.File, f.Label, $"{c.Type.Name}.{f.Field.Name}", f.Scope);
                    // A failed field keeps a null Value and the loop goes on, so one pass reports
                    // the problems of the whole tree.
                    f.Value = Checked(f.Field, f.Json, Convert(f.Json, f.Field.FieldType, site), site);
                }
            // A prefab's components and an instance's own add up: the object as built is what counts.
            foreach (var twice in node.Components.GroupBy(c => c.Type).Where(g => g.Count() > 1 && ComponentCatalog.OnePerObject(g.Key)))
                problems.Add(node.File, node.Label, twice.Key.Name, $"{twice.Count()} {twice.Key.Name} on one object: it takes at most one");
        }
    }

    /// <summary>The field's own limits (a range, a closed set: the catalog's) over a converted value; null when it breaks them.</summary>
    private FieldValue? Checked(System.Reflection.FieldInfo field, JsonElement json, FieldValue? value, FieldSite site)
    {
        // Limits apply to constants only. A null from a failed conversion passes straight through,
        // so it isn't reported a second time. For a number the catalog also gets the text as
        // written, because the converted value may have been rounded.
        var refused = value is ConstantValue c ? catalog.Refuses(field, c.Value, json.ValueKind == JsonValueKind.Number ? json.GetRawText() : null) : null;
        if (refused is null) return value;
        problems.Add(site.File, site.Object, site.Field, refused);
        return null;
    }

    /// <summary>
    /// The first matching test wins, so types with a reader of their own stand before IsDataType,
    /// which takes whatever constructible type the catalog owns. A caller that gets null must not
    /// report again, only pass the failure on.
    /// </summary>
    public FieldValue? Convert(JsonElement v, Type type, FieldSite site)
    {
        // Unwrapping comes first so that the tests below see the plain type: for an int? field,
        // null gives a constant null and 5 is read as an int.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return v.ValueKind == JsonValueKind.Null ? new ConstantValue(null) : Convert(v, underlying, site);

        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(v.GetBoolean()) : Wrong(v, "true or false", site);
        if (type == typeof(string))
            return v.ValueKind switch
            {
                JsonValueKind.String => new ConstantValue(v.GetString()),
                JsonValueKind.Null => new ConstantValue(null),
                _ => Wrong(v, "a string", site),
            };
        if (IsNumber(type)) return Number(v, type, site);
        if (type.IsEnum) return EnumValue(v, type, site);
        // The reason stays null when the shape is wrong, and Wrong then writes the expected form.
        // For [1, 1e50] the shape is right, so the message is the reason for element [1] instead.
        if (type == typeof(Vector2))
            return TryReadFloats(v, 2, out var f2, out var why2) ? new ConstantValue(new Vector2(f2[0], f2[1])) : Wrong(v, "[x, y]", site, why2);
        if (type == typeof(Vector3))
            return TryReadFloats(v, 3, out var f3, out var why3) ? new ConstantValue(new Vector3(f3[0], f3[1], f3[2])) : Wrong(v, "[x, y, z]", site, why3);
        if (type == typeof(Vector4))
            return TryReadFloats(v, 4, out var f4, out var why4) ? new ConstantValue(new Vector4(f4[0], f4[1], f4[2], f4[3])) : Wrong(v, "[x, y, z, w]", site, why4);
        // The file holds three angles, not the four parts of a quaternion: [0, 90, 0] is read, and
        // an array of four numbers is refused.
        if (type == typeof(Quaternion))
            return TryReadFloats(v, 3, out var e, out var whyE) ? new ConstantValue(EulerMath.FromEuler(new Vector3(e[0], e[1], e[2]))) : Wrong(v, "Euler angles [x, y, z] in degrees", site, whyE);
        if (type == typeof(Rgba))
            return v.ValueKind == JsonValueKind.String && Rgba.TryParse(v.GetString(), out var colour) ? new ConstantValue(colour) : Wrong(v, "a colour \"#rrggbb\"", site);
        if (type == typeof(Input.KeyNames)) return KeyNamesValue(v, site);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return Reference(v, type, site);
        if (type == typeof(Mesh) || type == typeof(Material)) return Resource(v, type == typeof(Mesh), site);
        if (type.IsArray && type.GetArrayRank() == 1) return List(v, type, type.GetElementType()!, site);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return List(v, type, type.GetGenericArguments()[0], site);
        if (IsDataType(type)) return Data(v, type, site);

        problems.Add(site.File, site.Object, site.Field, $"a field of type {TypeName(type)} cannot be set from a scene file");
        return null;
    }

    /// <summary>A key name, or an array of them: <c>"Q"</c>, <c>["Left", "A"]</c>.</summary>
    private FieldValue? KeyNamesValue(JsonElement v, FieldSite site)
    {
        // A single name becomes an array of one, so both forms go through the same From. An array
        // with a non-string in it gives null; an empty array passes the guard, as All holds for no
        // elements, and is left for From to judge.
        string?[]? given = v.ValueKind switch
        {
            JsonValueKind.String => [v.GetString()],
            JsonValueKind.Array when v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String) => [.. v.EnumerateArray().Select(e => e.GetString())],
            _ => null,
        };
        if (given is null) return Wrong(v, "a key name such as \"Q\", or an array of them", site);
        if (Input.KeyNames.From(given, out var why) is { } keys) return new ConstantValue(keys);
        problems.Add(site.File, site.Object, site.Field, why!);
        return null;
    }

    private FieldValue? Number(JsonElement v, Type type, FieldSite site)
    {
        if (v.ValueKind != JsonValueKind.Number) return Wrong(v, $"a number ({TypeName(type)})", site);
        // Each arm boxes the number as the field's own type, or gives null when it doesn't fit:
        // 300 for a byte ends as "300 is not a whole number in range for Byte", and 1.5 for an int
        // fails the same way. The double arm also refuses infinite and subnormal values. The last
        // arm is decimal, the one type of IsNumber not named above it.
        object? value = type switch
        {
            _ when type == typeof(int) => v.TryGetInt32(out var i) ? i : null,
            _ when type == typeof(long) => v.TryGetInt64(out var l) ? l : null,
            _ when type == typeof(short) => v.TryGetInt16(out var s) ? s : null,
            _ when type == typeof(byte) => v.TryGetByte(out var b) ? b : null,
            _ when type == typeof(uint) => v.TryGetUInt32(out var u) ? u : null,
            _ when type == typeof(float) => TryReadFloat(v, out var f, out _) ? f : null,
            _ when type == typeof(double) => v.TryGetDouble(out var d) && double.IsFinite(d) && !double.IsSubnormal(d) ? d : null,
            _ => v.TryGetDecimal(out var m) ? m : null,
        };
        if (value is not null) return new ConstantValue(value);
        var what = type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "in range" : "a whole number in range";
        // A float is read a second time only to get its reason, which tells too big from too
        // small.
        if (type == typeof(float) && !TryReadFloat(v, out _, out var why))
            problems.Add(site.File, site.Object, site.Field, why!);
        else
            problems.Add(site.File, site.Object, site.Field, $"{v.GetRawText()} is not {what} for {TypeName(type)}");
        return null;
    }

    private ConstantValue? EnumValue(JsonElement v, Type type, FieldSite site)
    {
        var names = Enum.GetNames(type);
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // An exact match goes first, so names that differ only in case can both be reached;
            // otherwise case is ignored. Parsing only a matched name keeps out texts that
            // Enum.Parse would take by itself, such as "3" or a comma-separated list.
            var name = names.FirstOrDefault(n => n == text) ?? names.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
            if (name is not null) return new ConstantValue(Enum.Parse(type, name));
        }
        problems.Add(site.File, site.Object, site.Field, $"expected one of {string.Join(", ", names)} ({type.Name}), got {SceneFileReader.Describe(v)}");
        return null;
    }

    /// <summary>An object id, or <c>{ "prefab": id }</c> for a template; for a component-typed field, that object's component.</summary>
    private FieldValue? Reference(JsonElement v, Type type, FieldSite site)
    {
        // Null here means that the field takes the object itself and no component check is made.
        var component = type == typeof(SceneObject) ? null : type;
        var wants = component is null ? "an object id" : $"the id of an object with a {type.Name}";
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return new ConstantValue(null);
            case JsonValueKind.String:
                var id = v.GetString()!;
                // The scope is that of the place where the value was written, so the same id can
                // stand for different objects in different scopes.
                if (!site.Scope.TryGet(id, out var node))
                {
                    problems.Add(site.File, site.Object, site.Field, $"no object has the id \"{id}\"");
                    return null;
                }
                // Checked now so that a reference to an object without the component is reported
                // with its file and field, before a build has to find it.
                if (component is not null && !node.HasComponent(component))
                {
                    problems.Add(site.File, site.Object, site.Field, $"the object \"{id}\" has no {type.Name}");
                    return null;
                }
                return new ObjectReference(node, component);
            // The object form must have "prefab" as its one property. With a second property, or
            // an id that isn't a string, it falls to the default case and gets the message about
            // the expected form.
            case JsonValueKind.Object when v.EnumerateObject().Count() == 1 && v.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String:
                var prefab = p.GetString()!;
                var template = prefabs.Template(prefab);
                if (template is null)
                {
                    problems.Add(site.File, site.Object, site.Field, $"no prefab has the id \"{prefab}\"");
                    return null;
                }
                // Only the template's first root counts: a component on one of its children
                // doesn't satisfy the field.
                if (component is not null && !template.Roots[0].HasComponent(component))
                {
                    problems.Add(site.File, site.Object, site.Field, $"the prefab \"{prefab}\" has no {type.Name}");
                    return null;
                }
                return new TemplateReference(prefab, component);
            default:
                return Wrong(v, $"{wants} or {{ \"prefab\": id }}", site);
        }
    }

    /// <summary>A resource path the game's packs (or the primitives) hold: "Primitives/Cube", "Materials/OutlineFill".</summary>
    private FieldValue? Resource(JsonElement v, bool mesh, FieldSite site)
    {
        if (v.ValueKind == JsonValueKind.Null) return new ConstantValue(null);
        var what = mesh ? "mesh" : "material";
        if (v.ValueKind != JsonValueKind.String) return Wrong(v, $"a {what} resource path", site);
        var path = v.GetString()!;
        var known = catalog.KnownResources;
        if (mesh ? known.HasMesh(path) : known.Materials.Contains(path)) return new ResourceReference(path, mesh);
        // The message lists what could have been written. A primitive shape is offered only if
        // HasMesh accepts its path, Distinct drops those already among the mesh paths, and the
        // ordinal sort keeps the order steady.
        var paths = mesh
            ? known.MeshPaths.Concat(Enum.GetNames<Shape>().Where(n => known.HasMesh(Resources.PrimitivesFolder + n)).Select(n => Resources.PrimitivesFolder + n)).Distinct()
            : known.Materials.Paths;
        problems.Add(site.File, site.Object, site.Field, $"no {what} has the resource path \"{path}\" (known: {string.Join(", ", paths.Order(StringComparer.Ordinal))})");
        return null;
    }

    private FieldValue? List(JsonElement v, Type type, Type element, FieldSite site)
    {
        if (v.ValueKind != JsonValueKind.Array) return Wrong(v, $"a JSON array of {TypeName(element)}", site);
        var items = new List<FieldValue>();
        // A bad item doesn't end the loop, so each bad item is reported under its own index, the
        // third as "[2]". The list is then dropped whole, because leaving out one item would shift
        // those after it.
        var ok = true;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var made = Convert(item, element, site.Inner($"[{i++}]"));
            // A JSON null in a list of strings arrives as a ConstantValue and is kept; only a
            // failed item is null here.
            if (made is null) ok = false;
            else items.Add(made);
        }
        return ok ? new ListValue(type, element, items) : null;
    }

    private FieldValue? Data(JsonElement v, Type type, FieldSite site)
    {
        // A class may be null; for a struct, null goes on to the next test and is refused there.
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return new ConstantValue(null);
        if (v.ValueKind != JsonValueKind.Object) return Wrong(v, $"a JSON object of the fields of {type.Name}", site);
        var known = SettableFields.Of(type);
        var fields = new List<(System.Reflection.FieldInfo, FieldValue)>();
        var ok = true;
        foreach (var p in v.EnumerateObject())
        {
            // The path grows with each level, so a problem deep inside names the whole way to it,
            // as in "Type.field[2].name".
            var at = site.Inner($".{p.Name}");
            if (!known.TryGetValue(p.Name, out var field))
            {
                problems.Add(at.File, at.Object, at.Field, $"{type.Name} has no public field \"{p.Name}\"");
                ok = false;
                continue;
            }
            // ConvertAll checks only the outer field's limits, so those of a nested field have to
            // be checked here.
            var made = Checked(field, p.Value, Convert(p.Value, field.FieldType, at), at);
            if (made is null) ok = false;
            else fields.Add((field, made));
        }
        foreach (var field in known.Values)
        {
            // This asks only whether the JSON names the field. One that is named but failed to
            // convert has been reported above and isn't called missing as well. An optional field
            // left out keeps the default its class gives it.
            if (!field.IsDefined(typeof(RequiredInSceneAttribute), false) || v.TryGetProperty(field.Name, out _)) continue;
            problems.Add(site.File, site.Object, $"{site.Field}.{field.Name}", $"{type.Name} needs \"{field.Name}\"");
            ok = false;
        }
        if (!ok) return null;
        var data = new DataValue(type, fields);
        // Bind reads the converted fields by name, so it runs only after all of them have
        // succeeded.
        return type == typeof(BoundOperation) ? Bind(data, site) : data;
    }

    /// <summary>
    /// Resolves a bound operation against the object it targets (a prefab template's root for a
    /// template): the object carries the component, the component has the operation, and the
    /// operation takes the argument given.
    /// </summary>
    private BoundOperationValue? Bind(DataValue data, FieldSite site)
    {
        // Null when the field is left out, is null or doesn't hold a string.
        string? Text(string name) => (data[name] as ConstantValue)?.Value as string;
        var componentName = Text("component") ?? "";
        var operation = Text("operation") ?? "";
        var intArgument = (data["intArgument"] as ConstantValue)?.Value as int?;
        var textArgument = Text("textArgument");
        if (intArgument is not null && textArgument is not null)
        {
            problems.Add(site.File, site.Object, site.Field + ".intArgument", "give an intArgument or a textArgument, not both");
            return null;
        }
        // Both kinds of target lead to a node whose components can be checked before anything is
        // built; the name serves the messages only. A target left out or set to null falls to the
        // last arm and is reported below.
        var (node, targetName) = data["target"] switch
        {
            ObjectReference r => (r.Node, $"the object \"{r.Node.Id ?? r.Node.Name}\""),
            TemplateReference t => (prefabs.Template(t.Prefab)?.Roots[0], $"the prefab \"{t.Prefab}\""),
            _ => (null, ""),
        };
        if (node is null)
        {
            problems.Add(site.File, site.Object, site.Field + ".target", "a bound operation needs a target: an object id or { \"prefab\": id }");
            return null;
        }
        // A short or a full type name will do; with short names that are equal, the first
        // component on the node is taken.
        var component = node.Components.Select(c => c.Type).FirstOrDefault(t => t.Name == componentName || t.FullName == componentName);
        if (component is null)
        {
            // Two mistakes get different messages: a class the catalog doesn't know, and a known
            // class that this target doesn't carry.
            var why = catalog.Find(componentName, out var unknown) is null ? unknown! : $"{targetName} has no {componentName}";
            problems.Add(site.File, site.Object, site.Field + ".component", why);
            return null;
        }
        // At most one argument is non-null by now; with both null, the operation is resolved with
        // no argument given.
        var call = OperationCall.Resolve(component, operation, intArgument, textArgument, out var problem);
        if (call is null)
        {
            problems.Add(site.File, site.Object, site.Field + ".operation", problem!);
            return null;
        }
        return new BoundOperationValue(data, call);
    }

    /// <summary>
    /// DataValue creates the object without arguments, so a class needs a public parameterless
    /// constructor. A struct is exempt: it can be created without one, and reflection finds none
    /// unless it is declared.
    /// </summary>
    private bool IsDataType(Type type) =>
        catalog.OwnsDataType(type) && !type.IsAbstract && !type.IsInterface && !type.IsGenericTypeDefinition
        && !typeof(Delegate).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Keep this in step with the switch in Number: a type added only here would reach the last arm
    /// there and be boxed as a decimal.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(decimal);

    /// <summary>
    /// The result is null each time, so a caller can report and fail in one expression. A given
    /// reason replaces the "expected ..., got ..." text.
    /// </summary>
    private FieldValue? Wrong(JsonElement v, string expected, FieldSite site, string? why = null)
    {
        problems.Add(site.File, site.Object, site.Field, why ?? $"expected {expected}, got {SceneFileReader.Describe(v)}");
        return null;
    }

    /// <summary>
    /// The runtime name of a generic type ends in a backtick and a count, which is cut off before
    /// the arguments are named in turn: List`1 of Int32 becomes "List&lt;int&gt;".
    /// </summary>
    private static string TypeName(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>"
        : t.Name switch { "Int32" => "int", "Single" => "float", "Double" => "double", "Boolean" => "bool", "String" => "string", var n => n };

    /// <summary>
    /// Reads a JSON array of exactly <paramref name="count"/> numbers that a float holds. A number
    /// that is too big or too small for a float gets its own reason in <paramref name="why"/>
    /// (null when the shape itself is wrong).
    /// </summary>
    public static bool TryReadFloats(JsonElement v, int count, out float[] values, out string? why)
    {
        // Created before the checks, so it is never null, but it means something only when the
        // result is true: [1, "a", 3] fails with 1, 0, 0 in it.
        values = new float[count];
        why = null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return false;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (!TryReadFloat(item, out var f, out var reason))
            {
                why = $"[{i}]: {reason}";
                return false;
            }
            values[i++] = f;
        }
        return true;
    }

    /// <summary>
    /// Reads a JSON number as a float: refused when it is too big for one, or so small that it
    /// would round to zero or to a denormal (which a scale or a speed must never be by accident).
    /// </summary>
    public static bool TryReadFloat(JsonElement v, out float value, out string? why)
    {
        // The smallest normal float, used for the message only; the test below relies on
        // IsSubnormal.
        const float minNormal = 1.17549435E-38f;
        value = 0;
        why = null;
        if (v.ValueKind != JsonValueKind.Number)
        {
            why = $"expected a number, got {SceneFileReader.Describe(v)}";
            return false;
        }
        // The range is tested on the double, before the cast: 1e39 is finite as a double but would
        // become infinity as a float.
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            why = $"{v.GetRawText()} is too big for a float (at most {float.MaxValue:R})";
            return false;
        }
        var f = (float)d;
        // A written 0 passes because d is 0. By contrast 1e-50 casts to 0 and 1e-40 to a subnormal
        // float, and both are refused.
        if (d != 0 && (f == 0 || float.IsSubnormal(f)))
        {
            why = $"{v.GetRawText()} is too small for a float: write 0 or a number from {minNormal:R}";
            return false;
        }
        value = f;
        return true;
    }
}
