using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The pause overlay's settings: the game's own settings scene, the menu's panel, run in a world
/// of its own over the paused scene. It shares the game's stored settings, so each change is
/// stored at once, and the paused game takes it up (volumes, fullscreen) the moment it is made.
/// Its CLOSE (or Esc) ends it.
/// </summary>
internal sealed class SettingsPage
{
    private readonly KeyBindings keys = new();
    private World? page;
    private SettingsMenu? panel;

    public bool Open => page is not null;

    /// <summary>Opens the settings scene of <paramref name="game"/>'s build list; false when it has none.</summary>
    public bool Show(World game, Vector2 view)
    {
        var world = new World(new WorldServices { Store = game.Store, NumberFormat = game.NumberFormat });
        if (!game.Scenes.CopyTo(world.Scenes, SceneIndices.Settings)) return false;
        world.Ui.ViewSize = view;
        world.Ui.TextScale = game.Ui.TextScale;
        world.LoadSceneNow(SceneIndices.Settings);
        page = world;
        panel = world.FindComponent<SettingsMenu>();
        return panel is not null || Close();
    }

    public bool Close()
    {
        page = null;
        panel = null;
        return false;
    }

    /// <summary>A key of the window's, by the engine's name, went down or up.</summary>
    public void Key(string name, bool down)
    {
        if (page is null) return;
        if (down) keys.KeyDown(name, page);
        else keys.KeyUp(name, page);
    }

    /// <summary>One frame of the page: the pointer as the window has it, the panel's buttons, then the game takes up the settings.</summary>
    public void Frame(float frameTime, Vector2 view, Vector2 mouse, bool pressed, bool released, World game)
    {
        if (page is null) return;
        page.Ui.ViewSize = view;
        page.Ui.MeasuredFps = game.Ui.MeasuredFps;
        if (!keys.HoldsPointer)
        {
            page.Pointer.PushMove(mouse);
            if (pressed) page.Pointer.PushDown(mouse);
            if (released) page.Pointer.PushUp();
        }
        page.Frame(frameTime);
        new PlayerSettings(game).Apply();
        page.Ui.TextScale = game.Ui.TextScale;
        if (panel is null || !panel.Object.VisibleInHierarchy) Close();
    }

    public void Draw(UiRenderer ui, Vector2 view, Vector2 mouse, bool mouseDown)
    {
        if (page is not null) ui.Draw(page, view, mouse, mouseDown);
    }
}
