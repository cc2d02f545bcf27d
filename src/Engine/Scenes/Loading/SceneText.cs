using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// Writes a scene one object a line: small files, and a change to a generator or a bake reads as
/// a diff of the objects it touched. Scene generators and the outline's bake write through it.
/// </summary>
public static class SceneText
{
    public static string Write(string name, IEnumerable<JsonObject> objects)
    {
        var text = new StringBuilder();
        text.Append("{\n  \"name\": ").Append(JsonSerializer.Serialize(name)).Append(",\n  \"objects\": [\n");
        var first = true;
        foreach (var o in objects)
        {
            if (!first) text.Append(",\n");
            first = false;
            text.Append("    ");
            Node(text, o);
        }
        text.Append("\n  ]\n}\n");
        return text.ToString();
    }

    static void Node(StringBuilder text, JsonNode? node)
    {
        switch (node)
        {
            case null:
                text.Append("null");
                break;
            case JsonObject o:
                text.Append('{');
                var i = 0;
                foreach (var (key, value) in o)
                {
                    if (i++ > 0) text.Append(", ");
                    text.Append(JsonSerializer.Serialize(key, Options)).Append(": ");
                    Node(text, value);
                }
                text.Append('}');
                break;
            case JsonArray a:
                text.Append('[');
                for (var k = 0; k < a.Count; k++)
                {
                    if (k > 0) text.Append(", ");
                    Node(text, a[k]);
                }
                text.Append(']');
                break;
            case JsonValue v:
                Value(text, v);
                break;
        }
    }

    static void Value(StringBuilder text, JsonValue v)
    {
        if (v.TryGetValue<double>(out var d) && !v.TryGetValue<int>(out _))
        {
            // Rounded to what a scene needs, and written the shortest way that reads back the same.
            var rounded = Math.Round(d, 4);
            text.Append(rounded == Math.Floor(rounded) && Math.Abs(rounded) < 1e15
                ? ((long)rounded).ToString(CultureInfo.InvariantCulture)
                : rounded.ToString("R", CultureInfo.InvariantCulture));
            return;
        }
        if (v.TryGetValue<float>(out var f) && !v.TryGetValue<int>(out _))
        {
            Value(text, JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)));
            return;
        }
        text.Append(v.ToJsonString(Options));
    }

    static readonly JsonSerializerOptions Options = new()
    {
        // Scene files keep names such as "CameraVisão" readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
