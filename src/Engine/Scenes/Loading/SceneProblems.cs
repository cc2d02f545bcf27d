namespace Gatebreaker.Engine.Scenes.Loading;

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
