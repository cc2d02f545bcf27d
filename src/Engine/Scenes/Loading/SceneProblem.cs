using System.Text;

namespace Gatebreaker.Engine.Scenes;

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

/// <summary>Scene content refused: every problem found, so that all of them can be mended at once.</summary>
public sealed class SceneFileException(IReadOnlyList<SceneProblem> problems)
    : Exception($"scene content refused ({problems.Count} problem{(problems.Count == 1 ? "" : "s")}):{Environment.NewLine}" +
                string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<SceneProblem> Problems { get; } = problems;
}

/// <summary>Collects problems across files; a problem met twice (a prefab used by two scenes) is kept once.</summary>
public sealed class SceneProblems
{
    private readonly List<SceneProblem> list = [];
    private readonly HashSet<SceneProblem> seen = [];

    public IReadOnlyList<SceneProblem> All => list;

    public bool Any => list.Count > 0;

    public void Add(SceneProblem problem)
    {
        if (seen.Add(problem)) list.Add(problem);
    }

    public void Add(string file, string? obj, string? field, string message, long? line = null) =>
        Add(new SceneProblem(file, obj, field, message, line));

    public void ThrowIfAny()
    {
        if (Any) throw new SceneFileException([.. list]);
    }
}
