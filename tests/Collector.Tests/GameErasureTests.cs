using System.Net;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Collector.Tests;

/// <summary>The game's side of erasure: its events carry its lock, its request carries its secret, and what waited unsent never follows.</summary>
public sealed class GameErasureTests
{
    [Fact]
    public async Task The_game_erases_what_its_install_sent_drops_what_waited_and_leaves_other_installs_alone()
    {
        var dir = Rig.TempDir();
        var lines = new List<string>();
        await using var app = await CollectorApp.StartAsync(
            new CollectorOptions { Listen = new IPEndPoint(IPAddress.Loopback, 0) }, SqliteEventStore.Create(Path.Combine(dir, "collector.db")),
            ApiKeys.Parse(Rig.KeyLines, "keys"), l => { lock (lines) lines.Add(l); });
        using var mine = new Rig.Game(Path.Combine(dir, "mine"));
        using var theirs = new Rig.Game(Path.Combine(dir, "theirs"));
        var mineSent = mine.Play(10);
        var theirsSent = theirs.Play(7);
        var sender = mine.Send(app.Address.ToString());
        theirs.Send(app.Address.ToString());
        Assert.True(Rig.WaitFor(() => sender.Delivered == mineSent.Count && theirs.Sender!.Delivered == theirsSent.Count));
        var installed = mine.Install.Id;
        // The data folder keeps the secret beside the id, the player's alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(mine.Dir, InstallSecret.FileName)));
        Assert.All(await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken), e => Assert.Null(e.EraseLock));

        // Events kept while the request waits its turn, or while it is under way, never follow it.
        var erasing = sender.EraseAsync();
        mine.Play(3);
        var outcome = await erasing.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

        Assert.True(outcome.Erased, outcome.Message);
        Assert.Equal(mineSent.Count, outcome.Events);
        Thread.Sleep(200);
        var left = await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken);
        Assert.Equal(0, left.Count(e => e.Install == installed));
        Assert.Equal(theirsSent.Order(), left.Select(e => e.Id).Order());
        Assert.DoesNotContain(lines, l => l.Contains(installed, StringComparison.Ordinal) || l.Contains(mine.Install.Secret, StringComparison.Ordinal));
        // The report still counts them: erasure is the collector's copy, not the player's own.
        Assert.Equal(mineSent.Count + 6, EventOutbox.ReadAll(mine.Dir)!.Count);
    }

    [Fact]
    public async Task A_renewed_install_sends_under_its_new_id_and_lock_and_cannot_erase_the_old_ones_events()
    {
        var dir = Rig.TempDir();
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "collector.db")));
        using var game = new Rig.Game(Path.Combine(dir, "game"));
        var before = game.Play(4);
        var sender = game.Send(app.Address.ToString());
        Assert.True(Rig.WaitFor(() => sender.Delivered == before.Count));
        var old = game.Install.Id;

        game.Install.Renew();
        var after = game.Play(2).Except(before).ToList();
        Assert.True(Rig.WaitFor(() => sender.Delivered == before.Count + after.Count));

        Assert.NotEqual(old, game.Install.Id);
        Assert.Equal(game.Install.Id, InstallId.Get(game.Dir));
        Assert.Equal(game.Install.Secret, InstallSecret.Get(game.Dir));
        var stored = await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken);
        Assert.Equal(before.Order(), stored.Where(e => e.Install == old).Select(e => e.Id).Order());
        Assert.Equal(after.Order(), stored.Where(e => e.Install == game.Install.Id).Select(e => e.Id).Order());

        // The new install's request erases its own events; the old id's stay for the studio to erase by id.
        var outcome = await sender.EraseAsync().WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(after.Count, outcome.Events);
        using var studio = Rig.Client(Rig.ReadKey);
        using var answer = await studio.PostAsync(new Uri(app.Address, "/v1/erase"), Rig.Body($"{{\"install\":\"{old}\"}}"), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Empty(await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken));
    }
}
