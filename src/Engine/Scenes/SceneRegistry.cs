namespace Gatebreaker.Engine.Scenes;

/// <summary>The build list: which scene has which index.</summary>
public sealed class SceneRegistry
{
    /// <summary>
    /// Sorted by key, so All yields ascending indices whatever the registration order.
    /// </summary>
    private readonly SortedDictionary<int, (string Name, SceneBuilder Build)> scenes = [];

    public void Register(int index, string name, SceneBuilder build)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), $"scene index {index} is negative");
        // Registering an index again replaces its earlier entry.
        scenes[index] = (name, build);
    }

    public bool Contains(int index) => scenes.ContainsKey(index);

    /// <summary>
    /// An unregistered index gets a label instead of an error: 7 gives "scene 7".
    /// </summary>
    public string NameOf(int index) => scenes.TryGetValue(index, out var s) ? s.Name : $"scene {index}";

    public IEnumerable<(int Index, string Name)> All => scenes.Select(s => (s.Key, s.Value.Name));

    /// <summary>Registers scene <paramref name="index"/> of this build list in <paramref name="other"/> too; false when it has none.</summary>
    public bool CopyTo(SceneRegistry other, int index)
    {
        if (!scenes.TryGetValue(index, out var s)) return false;
        other.Register(index, s.Name, s.Build);
        return true;
    }

    internal SceneBuilder BuilderOf(int index) =>
        scenes.TryGetValue(index, out var s) ? s.Build : throw new SceneError($"no scene has index {index} in the build list");
}
