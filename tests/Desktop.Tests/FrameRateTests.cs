using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// A runner attempt that never steers is the same attempt at any frame rate: the same gates and
/// walls met in the same order, the same end, the same coins, at a steady 5, 15, 60 or 240 fps
/// and with frame times that jump at random between 1/240 and 1/4 s.
/// </summary>
public class FrameRateTests
{
    private static readonly Lazy<GameContent> Content = new(() =>
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()));

    /// <summary>What an attempt met and how it ended: gate and wall bursts in order, progression records, coins.</summary>
    private sealed record Outcome(IReadOnlyList<string> Met, IReadOnlyList<string> Progression, int Coins)
    {
        public int Walls => Met.Count(m => m.StartsWith("wall", StringComparison.Ordinal));
    }

    [Theory]
    // A fresh blob: the gates straight ahead leave it too small, and the attempt fails before the finish.
    [InlineData(0f, "5")]
    [InlineData(0f, "random")]
    // A blob grown by earlier upgrades: it passes the finish and smashes walls until its size is spent.
    [InlineData(150f, "5")]
    [InlineData(150f, "15")]
    [InlineData(150f, "240")]
    [InlineData(150f, "random")]
    [InlineData(300f, "5")]
    [InlineData(300f, "random")]
    public void An_attempt_that_never_steers_meets_the_same_gates_and_walls_and_ends_the_same_way_at_any_frame_rate(float size, string rate)
    {
        var steady = Play(size, _ => 1f / 60);
        var random = new Random(8);
        var other = Play(size, rate == "random" ? r => (float)(1.0 / 240 + r.NextDouble() * (0.25 - 1.0 / 240)) : _ => 1f / float.Parse(rate), random);

        Assert.NotEmpty(steady.Progression);
        Assert.Contains(steady.Met, m => m.StartsWith("gate", StringComparison.Ordinal));
        Assert.True(size == 0 || steady.Walls > 10, $"the grown blob smashed only {steady.Walls} walls");
        Assert.Equal(steady.Met, other.Met);
        Assert.Equal(steady.Progression, other.Progression);
        Assert.Equal(steady.Coins, other.Coins);
    }

    private sealed class ContactLog : Component
    {
        public List<string> Met { get; } = [];

        protected override void OnTriggerContact(SceneObject other)
        {
            if (other.Tag == RunnerTags.Wall || other.Tag == RunnerTags.Walls) Met.Add($"wall {other.Name}");
            else if (other.Name.StartsWith("Gate", StringComparison.Ordinal)) Met.Add($"gate {other.Name}");
        }
    }

    private static Outcome Play(float size, Func<Random, float> frameTime, Random? random = null)
    {
        random ??= new Random(1);
        var store = new MemorySettingsStore();
        if (size > 0)
        {
            store.SetFloat(StoredKeys.BoughtSize, size);
            store.SetFloat(StoredKeys.BoughtCounter, size);
        }
        var world = new World(new WorldServices { Seed = 1, Store = store });
        world.Ui.ViewSize = new Vector2(1280, 720);
        Content.Value.RegisterScenes(world);
        var progression = new List<string>();
        world.Trace.Record += r =>
        {
            if (r.Kind == "progression") progression.Add(string.Join(' ', r.Fields.Select(f => f.Value)));
        };
        world.LoadSceneNow(0);
        // Every contact the runner makes, as the runner's own code is told of it.
        var met = world.FindWithTag("Player")!.AddComponent<ContactLog>().Met;

        var session = new GameSession(world);
        var tapped = false;
        // Taps PLAY once, one second in, and never steers.
        session.BeforeEveryFrame(w =>
        {
            if (tapped || w.Time.NowPrecise < 1) return;
            var play = w.All<Button>().First(b => b.IsShown && b.onClick.Any(o => o.operation == nameof(velocidade.clikdk)));
            w.Pointer.PushDown(play.ScreenCentre(w.Ui.ViewSize));
            w.Pointer.PushUp();
            tapped = true;
        });
        double? endedAt = null;
        while (world.Time.NowPrecise < 90 && world.SceneLoads == 1)
        {
            session.Frame(frameTime(random));
            if (endedAt is null && progression.Count >= 2) endedAt = world.Time.NowPrecise;
            // The result panel and its payout come a moment after the end.
            if (world.Time.NowPrecise > endedAt + 2) break;
        }
        return new Outcome(met, progression, store.GetInt(StoredKeys.RunnerCoins));
    }
}
