namespace Gatebreaker.Desktop.Bots;

/// <summary>The bots `--bot NAME[:ARGS]` can name.</summary>
public sealed class BotRegistry
{
    private readonly SortedDictionary<string, BotFactory> factories = new(StringComparer.Ordinal);

    /// <summary>The bots the game ships; each mode adds its own line here.</summary>
    public static BotRegistry Shipped() => new BotRegistry()
        .Add("runner", RunnerBot.Create)
        .Add("menu", MenuBot.Create)
        .Add("rhythm", RhythmBot.Create)
        .Add("course", CourseBot.Create);

    public BotRegistry Add(string name, BotFactory factory)
    {
        factories.Add(name, factory);
        return this;
    }

    public IEnumerable<string> Names => factories.Keys;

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
