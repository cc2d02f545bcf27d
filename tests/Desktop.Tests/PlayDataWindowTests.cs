/*
 * Plays a short bot run that sends events to a loopback receiver, then opens the settings scene in
 * a window on the same data folder and clicks through the erase with the mouse. The click
 * positions come from a separate World that loads the same scene without a window. The outcome is
 * read from the receiver, the data folder, the log and the trace.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Ui;
using Gatebreaker.Reporting.Storage;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>DELETE MY PLAY DATA in the window, with the mouse: the request carries this install's id and secret, and the install is renewed after.</summary>
[Collection(WindowTests.Collection)]
public class PlayDataWindowTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where the window shows the page's buttons once the page (and its question) is up.</summary>
    private static Dictionary<string, System.Numerics.Vector2> Targets()
    {
        var world = new World();
        GameContent.Load(Content, GameRunner.GameCatalog()).RegisterScenes(world);
        world.LoadSceneNow(SceneIndices.Settings);
        var page = world.FindComponent<PlayDataSettings>()!;
        // The page and its question are shown by hand here, so that all three buttons can be found
        // at once; in the window the clicks bring them up.
        page.Object.Visible = true;
        page.confirmButton.Object.Visible = true;
        return new[] { "Settings Panel Sharing Switch", "Settings Panel Play Data Erase", "Settings Panel Play Data Erase Yes" }
            .ToDictionary(n => n, n => world.Ui.FindClickTarget(n) ?? throw new InvalidOperationException($"{n} is not on screen"));
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void The_settings_erase_this_installs_play_data_with_its_secret_and_make_a_new_install_id()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        using var receiver = LoopbackReceiver.Start();
        var data = folder.File("data");
        var trace = folder.File("trace.jsonl");
        // Consent is stored before the run, which is expected to send its events.
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");
        var played = CommandLine.Run("--headless", "--bot", "runner", "--seed", "3", "--seconds", "20", "--data-dir", data, "--analytics-endpoint", receiver.Endpoint);
        Assert.True(played.Code == 0, played.Err);
        // Read after the run and before the window opens, since the erasure replaces both.
        var (install, secret) = (InstallId.Get(data), InstallSecret.Get(data));
        Assert.True(LoopbackReceiver.WaitFor(() => receiver.Stored.Count > 0, seconds: 30), "the run sent nothing");
        // Sent with the install's lock, never with its secret.
        Assert.All(receiver.Stored.SelectMany(b => b), e => Assert.Equal(InstallSecret.LockOf(install, secret), e.EraseLock));
        var targets = Targets();

        WindowInputTests.PlayInWindow(["--scene", $"{SceneIndices.Settings}", "--seconds", "6", "--trace", trace, "--data-dir", data, "--analytics-endpoint", receiver.Endpoint], trace, () =>
        {
            // The order matters: the page must be open before the erase button is clicked, and the
            // question asked before the yes.
            foreach (var name in (string[])["Settings Panel Sharing Switch", "Settings Panel Play Data Erase", "Settings Panel Play Data Erase Yes"])
            {
                Xdotool.Do("mousemove", $"{targets[name].X}", $"{targets[name].Y}", "click", "1");
                // Gives the window time to act on each click; the three pauses take 1.5 of the
                // run's 6 seconds.
                Thread.Sleep(500);
            }
        }, out var log);

        var asked = Assert.Single(receiver.Erasures);
        Assert.Contains($"\"install\":\"{install}\"", asked);
        Assert.Contains($"\"proof\":\"{secret}\"", asked);
        Assert.Contains("erased this install's", log);
        Assert.NotEqual(install, InstallId.Get(data));
        Assert.NotEqual(secret, InstallSecret.Get(data));
        // The old secret may appear in the erase request's proof, but not in the log or the trace.
        Assert.DoesNotContain(secret, log + File.ReadAllText(trace));
    }
}
