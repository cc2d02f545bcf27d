using System.Text;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>One thing wrong with a scene or prefab file: where it is (file, line, object, field) and what.</summary>
public sealed record SceneProblem(string File, string? Object, string? Field, string Message, long? Line = null)
{
    public override string ToString()
    {
        var text = new StringBuilder(File);
        if (Line is long line) text.Append(':').Append(line);
        text.Append(": ");
        if (Object is not null) text.Append("object \"").Append(Object).Append('"');
        if (Field is not null) text.Append(Object is null ? "" : ", ").Append("field \"").Append(Field).Append('"');
        if (Object is not null || Field is not null) text.Append(": ");
        return text.Append(Message).ToString();
    }
}
