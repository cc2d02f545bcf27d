using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Bots;

/// <summary>
/// Tours the menus as a player would, through the on-screen buttons only: from the runner it
/// takes the MENU button to the menu, switches the sound off and on again, then visits every
/// mode in the build and the skins (choosing a skin there) and comes back to the menu each
/// time, by the scene's own way back. It stays in the menu when the tour is over.
/// </summary>
public sealed class MenuBot
{
    // A new scene is given this long to settle (fades, panels) before the bot looks at it.
    private const double SettleSeconds = 1.0;
    private const double ClickGap = 0.5;

    /// <summary>The skin the bot chooses on its visit to the skins.</summary>
    public const int ChosenSkin = 3;

    private readonly Queue<int> visits;
    private int sceneIndex = -1;
    private double sceneStartedAt;
    private double nextClickAt;
    private bool releaseNextFrame;
    private int muteClicks;
    private bool skinChosen;

    private MenuBot(Queue<int> visits) => this.visits = visits;

    public static Action<World> Create(string argument, World world)
    {
        if (argument.Length > 0) throw new ArgumentException($"the menu bot takes no argument, got \"{argument}\"");
        int[] tour = [SceneIndices.Runner, SceneIndices.Course, SceneIndices.Rhythm, SceneIndices.Skins];
        return new MenuBot(new Queue<int>(tour.Where(world.Scenes.Contains))).BeforeFrame;
    }

    private void BeforeFrame(World world)
    {
        if (releaseNextFrame)
        {
            releaseNextFrame = false;
            world.Pointer.PushUp();
            return;
        }
        var now = world.Time.NowPrecise;
        if (world.ActiveSceneIndex != sceneIndex)
        {
            sceneIndex = world.ActiveSceneIndex;
            sceneStartedAt = now;
            nextClickAt = now + SettleSeconds;
        }
        if (now - sceneStartedAt < SettleSeconds || now < nextClickAt) return;

        if (sceneIndex == SceneIndices.Menu)
        {
            InMenu(world);
            return;
        }
        if (sceneIndex == SceneIndices.Skins && !skinChosen)
        {
            skinChosen = Click(world, Bound(world, "skin" + ChosenSkin, "PlayMain"));
            return;
        }
        // Anywhere else, the scene's own way back: to the menu, or home to the runner first.
        // The way to the menu takes its time; a second click before then would only start a second wait.
        if (Click(world, ToMenu(world) ?? Bound(world, null, "next"))) nextClickAt += Mudarscene.Delay;
    }

    private void InMenu(World world)
    {
        // Sound off, and on again, before the tour.
        if (muteClicks < 2)
        {
            if (Click(world, Bound(world, nameof(Mute), nameof(Mute.MutePressed)))) muteClicks++;
            return;
        }
        if (visits.Count == 0) return;
        var next = visits.Peek();
        var button = world.All<Button>().FirstOrDefault(b => Usable(b) && b.onClick.Any(op =>
            op.operation == nameof(MainMeunuControlScript.levelToLoad) && op.intArgument == next));
        if (Click(world, button)) visits.Dequeue();
    }

    private static Button? ToMenu(World world) =>
        Bound(world, nameof(Mudarscene), nameof(Mudarscene.LoadScene))
        ?? world.All<Button>().FirstOrDefault(b => Usable(b) && b.onClick.Any(op =>
            op.operation == nameof(MainMeunuControlScript.levelToLoad) && op.intArgument == SceneIndices.Menu));

    private static Button? Bound(World world, string? component, string operation) =>
        world.All<Button>().FirstOrDefault(b => Usable(b) && b.onClick.Any(op =>
            op.operation == operation && (component is null || op.component == component)));

    private static bool Usable(Button b) => b.IsShown && b.interactable;

    private bool Click(World world, Button? button)
    {
        if (button is null) return false;
        world.Pointer.PushDown(button.ScreenCentre(world.Ui.ViewSize));
        releaseNextFrame = true;
        nextClickAt = world.Time.NowPrecise + ClickGap;
        return true;
    }
}
