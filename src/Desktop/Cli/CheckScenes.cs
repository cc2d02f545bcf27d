/*
 * Validates scene files and reports on them, as text lines or as one JSON document. Run gathers
 * the scenes, either the whole build list or just the named files, and collects problems from all
 * loading steps in one shared list. Only when that list is empty does it hand the scenes to
 * WriteUsage or WriteJson; otherwise the problems go to stderr and stdout stays empty. Both
 * reports build their class-to-files table with ClassUse, so they agree on it.
 */
using System.Text.Json;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// `gatebreaker check-scenes [FILE ...] [--json]`: checks scene files (every shipped one when none
/// is named) and lists where each component class is used, or with --json every scene's objects.
/// </summary>
public sealed class CheckScenes(TextWriter stdout, TextWriter stderr)
{
    /// <summary>
    /// Index is null for a named file that the build list does not hold. File is the path as the
    /// build list or the command line gives it, and is what the reports print.
    /// </summary>
    private sealed record Checked(int? Index, string File, SceneDefinition Scene);

    public int Run(string contentDir, IReadOnlyList<string> files, bool json)
    {
        var problems = new SceneProblems();
        var catalog = GameRunner.GameCatalog();
        var scenes = new List<Checked>();
        int prefabCount;
        if (files.Count == 0)
        {
            // Scenes and BuildList are paired by position below, so the two must keep the same
            // order.
            var content = GameContent.Load(contentDir, catalog, problems);
            prefabCount = content.Prefabs.Ids.Count();
            for (var i = 0; i < content.Scenes.Count; i++)
                scenes.Add(new Checked(content.BuildList[i].Index, content.BuildList[i].File, content.Scenes[i]));
        }
        else
        {
            var prefabs = GameContent.ReadPrefabs(contentDir, catalog, problems);
            prefabCount = prefabs.Ids.Count();
            var listed = ShippedIndices(contentDir);
            foreach (var file in files)
            {
                // A bad file adds its problem and the loop goes on, so one run covers every named
                // file.
                if (Reporting.Files.FileKind.NotAFile(file) == Reporting.Files.FileKind.Missing)
                {
                    problems.Add(file, null, null, "no such file");
                    continue;
                }
                if (GameContent.ReadText(file, file, problems) is { } text && SceneDefinition.Read(file, text, prefabs, problems) is { } scene)
                    scenes.Add(new Checked(listed.GetValueOrDefault(Path.GetFullPath(file)), file, scene));
            }
        }

        // This check must come before either report: WriteUsage prints "no problems" without
        // looking again, and a reader of the JSON never gets a partial document.
        if (problems.Any)
        {
            foreach (var p in problems.All) stderr.WriteLine(p);
            stderr.WriteLine($"check-scenes: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
            return ExitCodes.Failed;
        }
        if (json) WriteJson(scenes);
        else WriteUsage(scenes, prefabCount, catalog);
        return ExitCodes.Ok;
    }

    /// <summary>Full path of each build-list file to its index, so a named file still shows its index.</summary>
    private static Dictionary<string, int?> ShippedIndices(string contentDir)
    {
        // The values are nullable so that looking up an unlisted file gives null; with plain int
        // it would give 0, which reads as a real index. Keys are full paths, compared
        // case-sensitively, so the caller has to pass its path through Path.GetFullPath too.
        var found = new Dictionary<string, int?>();
        var path = Path.Combine(contentDir, GameContent.BuildListFile);
        try
        {
            using var doc = Reporting.Files.JsonText.Parse(Reporting.Files.BoundedFile.ReadText(path, GameContent.MaxFileBytes));
            foreach (var e in doc.RootElement.GetProperty("scenes").EnumerateArray())
                found[Path.GetFullPath(Path.Combine(contentDir, e.GetProperty("file").GetString()!))] = e.GetProperty("index").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // A broken build list is reported when the shipped scenes are checked; here it only costs the indices.
        }
        return found;
    }

    private void WriteUsage(List<Checked> scenes, int prefabCount, ComponentCatalog catalog)
    {
        stdout.WriteLine($"check-scenes: {scenes.Count} scene file{(scenes.Count == 1 ? "" : "s")} and {prefabCount} prefab{(prefabCount == 1 ? "" : "s")}: no problems");
        foreach (var (cls, files) in ClassUse(scenes))
            stdout.WriteLine($"{cls}: {string.Join(", ", files)}{Limits(catalog, cls)}");
        // Notes, not faults: a scene may leave a reference unset on purpose.
        // Objects that leave the same fields of a class unset share one line.
        foreach (var s in scenes)
        {
            // Each entry has the form "Class.field" and must contain a dot, as it is cut at the
            // first one. An object "door" with "Lock.key" and "Lock.sound" becomes (Lock, "key,
            // sound", door). The joined field text is part of the grouping key, so objects share a
            // line only if they list the same fields in the same order.
            var unset = s.Scene.Describe()
                .SelectMany(o => o.UnsetReferences.GroupBy(r => r[..r.IndexOf('.')])
                    .Select(g => (Class: g.Key, Fields: string.Join(", ", g.Select(r => r[(r.IndexOf('.') + 1)..])), Object: o.Id ?? o.Name)))
                .GroupBy(u => (u.Class, u.Fields));
            foreach (var g in unset)
            {
                var objects = g.Select(u => $"\"{u.Object}\"").ToList();
                // Up to three objects are all named; five give the first three "and 2 more".
                var named = objects.Count <= 3 ? string.Join(", ", objects) : $"{string.Join(", ", objects.Take(3))} and {objects.Count - 3} more";
                stdout.WriteLine($"note: {s.File}: {g.Key.Class} leaves unset: {g.Key.Fields} (object{(objects.Count == 1 ? "" : "s")} {named})");
            }
        }
    }

    /// <summary>" (limits: volume 0 to 1; clip a sound clip)": what the catalog allows narrower than the fields' types.</summary>
    private static string Limits(ComponentCatalog catalog, string cls)
    {
        // A class name the catalog does not find gets no suffix, rather than an error.
        if (catalog.Find(cls, out _) is not { } type) return "";
        var limits = catalog.FieldLimits(type).Select(l => $"{l.Field} {l.Limits}").ToList();
        if (ComponentCatalog.OnePerObject(type)) limits.Add("one per object");
        return limits.Count == 0 ? "" : $" (limits: {string.Join("; ", limits)})";
    }

    /// <summary>
    /// Classes come out in ordinal order and files in the order the scenes were checked, so output
    /// is stable for the same input. The key is the type's short name, without its namespace.
    /// </summary>
    private static SortedDictionary<string, List<string>> ClassUse(List<Checked> scenes)
    {
        var use = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var s in scenes)
            foreach (var type in s.Scene.ComponentClasses)
            {
                if (!use.TryGetValue(type.Name, out var list)) use[type.Name] = list = [];
                // Keeps a file to one mention per class, even when it is named twice on the
                // command line.
                if (!list.Contains(s.File)) list.Add(s.File);
            }
        return use;
    }

    private void WriteJson(List<Checked> scenes)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("scenes");
            foreach (var s in scenes)
            {
                w.WriteStartObject();
                // The key is written even without an index, so every scene has the same shape.
                if (s.Index is int index) w.WriteNumber("index", index);
                else w.WriteNull("index");
                w.WriteString("file", s.File);
                w.WriteString("name", s.Scene.Name);
                w.WriteStartArray("objects");
                foreach (var o in s.Scene.Describe()) WriteObject(w, o);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("classes");
            foreach (var (cls, files) in ClassUse(scenes))
            {
                w.WriteStartArray(cls);
                foreach (var f in files) w.WriteStringValue(f);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stdout.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void WriteObject(Utf8JsonWriter w, ObjectSummary o)
    {
        w.WriteStartObject();
        // WriteString writes a JSON null for a null string, so an object without an id still has
        // the "id" key.
        w.WriteString("id", o.Id);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.Active);
        w.WriteString("parent", o.Parent);
        w.WriteStartArray("components");
        foreach (var c in o.Components) w.WriteStringValue(c);
        w.WriteEndArray();
        w.WriteStartArray("buttons");
        foreach (var b in o.Buttons)
        {
            w.WriteStartObject();
            w.WriteString("class", b.Class);
            foreach (var (evt, ops) in b.Operations)
            {
                // Each event name becomes a key of its own beside "class", holding that event's
                // operations.
                w.WriteStartArray(evt);
                foreach (var op in ops) WriteOperation(w, op);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("bindings");
        foreach (var op in o.Bindings) WriteOperation(w, op);
        w.WriteEndArray();
        w.WriteStartArray("unsetReferences");
        foreach (var r in o.UnsetReferences) w.WriteStringValue(r);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteOperation(Utf8JsonWriter w, OperationSummary op)
    {
        w.WriteStartObject();
        w.WriteString("field", op.Field);
        w.WriteString("target", op.Target);
        w.WriteString("component", op.Component);
        w.WriteString("operation", op.Operation);
        w.WritePropertyName("argument");
        // The property name just written needs exactly one value, so every branch writes one: 3
        // stays a number, "3" stays a string, and no argument or one of another type becomes null.
        switch (op.Argument)
        {
            case int i: w.WriteNumberValue(i); break;
            case string t: w.WriteStringValue(t); break;
            default: w.WriteNullValue(); break;
        }
        w.WriteString("resolved", op.Resolved);
        w.WriteBoolean("sequence", op.Sequence);
        w.WriteEndObject();
    }
}
