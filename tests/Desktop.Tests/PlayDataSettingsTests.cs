/*
 * Opens the settings scene in a World without a window and drives its play data page by calling
 * the page's methods, stepping frames before reading most results. The install identity lives in a
 * temporary folder, so the live object can be compared with what is on disk. The erase request is
 * a delegate whose task the test completes itself, which holds the page in its waiting state while
 * that is checked.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Game.Ui;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The settings' play data page: sharing switched, a new install id, and DELETE MY PLAY DATA asked first, then done, its outcome said.</summary>
public class PlayDataSettingsTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static (World World, PlayDataSettings Page) Open(WorldServices services)
    {
        var world = new World(services);
        GameContent.Load(Content, GameRunner.GameCatalog()).RegisterScenes(world);
        world.LoadSceneNow(SceneIndices.Settings);
        var page = world.FindComponent<PlayDataSettings>()!;
        // The tests read the page's texts straight after Open, so a frame is stepped first.
        world.Frame(World.FrameStep);
        return (world, page);
    }

    /// <summary>
    /// Folds the page into one string of status, erase button and confirm button. A hidden button
    /// leaves its place empty, so an ending of "|  | YES" means the question is up and the erase
    /// button is gone.
    /// </summary>
    private static string Shown(PlayDataSettings page) =>
        $"{page.statusText.text} | {(page.eraseButton.Object.Visible ? page.eraseButton.label : "")} | {(page.confirmButton.Object.Visible ? "YES" : "")}";

    [Theory]
    [InlineData(true, "ERASED: 42 EVENTS. NEW INSTALL ID MADE.")]
    [InlineData(false, "NOT ERASED: THE COLLECTOR CANNOT BE REACHED")]
    public void Deleting_asks_first_then_says_the_outcome_and_renews_the_install_only_once_erased(bool erased, string said)
    {
        using var folder = new TempFolder();
        var install = InstallIdentity.Load(folder.File("data"));
        var asked = 0;
        var answer = new TaskCompletionSource<PlayDataErasure>();
        var (world, page) = Open(new WorldServices
        {
            Install = install,
            ErasePlayData = () =>
            {
                asked++;
                return answer.Task;
            },
        });
        var before = install.Id;
        Assert.Equal(before, page.installText.text);

        page.AskErase();
        world.Frame(World.FrameStep);
        Assert.Equal($"{PlayDataSettings.Asking} |  | YES", Shown(page));
        page.KeepData();
        world.Frame(World.FrameStep);
        Assert.Equal(("NOTHING WAS DELETED | DELETE MY PLAY DATA | ", 0), (Shown(page), asked));
        // Confirming without being asked does nothing.
        page.ConfirmErase();
        Assert.Equal(0, asked);

        page.AskErase();
        // Confirmed twice while the answer is pending: asked must still be 1, so the second call
        // sends no request.
        page.ConfirmErase();
        page.ConfirmErase();
        world.Frame(World.FrameStep);
        Assert.Equal((1, $"{PlayDataSettings.Erasing} | {PlayDataSettings.Erasing} | "), (asked, Shown(page)));
        Assert.Equal(before, install.Id);

        // Only now does the request finish; until here the old id had to stay.
        answer.SetResult(erased ? new PlayDataErasure(true, 42, "ERASED: 42 EVENTS") : new PlayDataErasure(false, 0, "NOT ERASED: THE COLLECTOR CANNOT BE REACHED"));
        world.Frame(World.FrameStep);
        world.Frame(World.FrameStep);
        Assert.Equal($"{said} | DELETE MY PLAY DATA | ", Shown(page));
        // A failed erase keeps the old id. Either way the disk and the page must agree with the
        // live install.
        Assert.Equal(erased, install.Id != before);
        Assert.Equal(install.Id, InstallId.Get(folder.File("data")));
        Assert.Equal(install.Id, page.installText.text);
    }

    [Fact]
    public void New_id_renews_the_install_and_its_secret_and_sharing_switches_from_the_page()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var install = InstallIdentity.Load(data);
        var consent = new PlayDataConsent(data, ConsentChoice.Unasked);
        var (world, page) = Open(new WorldServices { Install = install, Consent = consent });
        // Copied out first, because the install object is renewed in place.
        var (id, secret) = (install.Id, install.Secret);
        Assert.Equal("NOT ASKED", page.sharingText.text);

        page.RenewInstall();
        page.ToggleSharing();
        world.Frame(World.FrameStep);

        Assert.NotEqual(id, install.Id);
        Assert.NotEqual(secret, install.Secret);
        Assert.Equal((install.Id, install.Secret), (InstallId.Get(data), InstallSecret.Get(data)));
        Assert.Equal(("YES", "NEW INSTALL ID MADE", install.Id), (page.sharingText.text, page.statusText.text, page.installText.text));
        // The settings menu's own button has to follow a switch made on the page.
        Assert.Equal("PLAY DATA: YES", world.FindComponent<SettingsMenu>()!.sharingButton.label);
    }
}
