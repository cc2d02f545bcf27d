using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Bots;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Bench.Rigs;

/// <summary>
/// A world set up as a headless run of the game sets it up (the shipped content, stored settings in
/// a fresh data folder, a seed, a bot), for benchmarks that step it themselves.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    private static GameContent? content;
    private readonly string dataDir = Directory.CreateTempSubdirectory("gatebreaker-bench-").FullName;
    private readonly SqliteSettingsStore store;

    public PlayRig(int scene, string? bot, int seed = 1)
    {
        store = SqliteSettingsStore.Open(dataDir, Log.Quiet());
        World = new World(new WorldServices { Store = store, Log = Log.Quiet(), Seed = seed });
        World.Ui.ViewSize = new System.Numerics.Vector2(1280, 720);
        Content.RegisterScenes(World);
        if (bot is not null)
        {
            if (!BotRegistry.Shipped().TryFind(bot, out var factory, out var argument, out var error)) throw new InvalidOperationException(error);
            Bot = factory!(argument, World);
        }
        var load = System.Diagnostics.Stopwatch.StartNew();
        World.LoadSceneNow(scene);
        LoadMs = load.Elapsed.TotalMilliseconds;
        Session = new GameSession(World);
    }

    /// <summary>The shipped content, loaded and checked once per process.</summary>
    public static GameContent Content => content ??= GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    public World World { get; }

    /// <summary>How long the first load of the scene took.</summary>
    public double LoadMs { get; }

    public GameSession Session { get; }

    /// <summary>What the bot does before each frame; null without one.</summary>
    public Action<World>? Bot { get; }

    /// <summary>One frame as a headless run steps it: the bot, then the world.</summary>
    public void Frame(float frameTime = 1f / 60)
    {
        Bot?.Invoke(World);
        World.Frame(frameTime);
    }

    public void Dispose()
    {
        store.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }
}
