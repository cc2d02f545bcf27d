namespace Gatebreaker.Game.Bots;

/// <summary>The bots `--bot NAME[:ARGS]` can name.</summary>
public sealed class BotRegistry
{
    private readonly SortedDictionary<string, BotFactory> factories = new(StringComparer.Ordinal);
    private readonly List<(int Scene, string Bot)> plays = [];

    /// <summary>The bots the game ships; each mode adds its own line here.</summary>
    public static BotRegistry Shipped() => new BotRegistry()
        .Add("runner", RunnerBot.Create, plays: [(0, "")])
        .Add("menu", MenuBot.Create)
        .Add("rhythm", RhythmBot.Create, plays: [(3, "1")])
        .Add("course", CourseBot.Create, plays: [(2, "")]);

    /// <summary>
    /// Adds a bot; <paramref name="plays"/> are the scenes it plays from their start, each with the
    /// argument it plays it with (the soak and the benchmarks run each such scene with its bot).
    /// </summary>
    public BotRegistry Add(string name, BotFactory factory, (int Scene, string Argument)[]? plays = null)
    {
        factories.Add(name, factory);
        foreach (var (scene, argument) in plays ?? []) this.plays.Add((scene, argument.Length > 0 ? $"{name}:{argument}" : name));
        return this;
    }

    public IEnumerable<string> Names => factories.Keys;

    /// <summary>Each scene a bot plays with the bot as --bot names it ("rhythm:1"), in the order they were added.</summary>
    public IReadOnlyList<(int Scene, string Bot)> Plays => plays;

    /// <summary>Splits "name:args" and finds the bot; false with a message naming the known bots.</summary>
    public bool TryFind(string request, out BotFactory? factory, out string argument, out string? error)
    {
        var colon = request.IndexOf(':');
        var name = colon < 0 ? request : request[..colon];
        argument = colon < 0 ? "" : request[(colon + 1)..];
        error = null;
        if (factories.TryGetValue(name, out factory)) return true;
        error = $"unknown bot \"{name}\": the bots are {string.Join(", ", factories.Keys)}";
        return false;
    }
}
