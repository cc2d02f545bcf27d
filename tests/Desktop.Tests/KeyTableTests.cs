/*
 * Loads the shipped content into a World, without a window, and checks its keys and its settings
 * panels. One test gathers the keys named by buttons, focuses and KeyBindings.Table, looks them up
 * in GameKeys.All, then reads the texts the settings scene shows. The other turns the settings
 * panel of two scenes into lists of strings and compares them. Scenes are registered before they
 * are loaded by index, and each is inspected before the next load.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The one key table and the one settings panel, over the shipped content: every key a scene or
/// the key bindings take is in the table, the panel lists the whole table, and the pause
/// overlay's settings are the menu's panel, word for word and pixel for pixel.
/// </summary>
public class KeyTableTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Every_key_the_scenes_and_the_bindings_take_is_in_the_table_and_the_settings_panel_lists_the_table()
    {
        var table = GameKeys.All.SelectMany(k => k.Keys).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // Misses are gathered rather than asserted one by one, so a single failure names each
        // missing key and where it was found.
        var missing = new List<string>();
        var world = new World();
        var content = GameContent.Load(Content, GameRunner.GameCatalog());
        content.RegisterScenes(world);
        foreach (var entry in content.BuildList)
        {
            world.LoadSceneNow(entry.Index);
            foreach (var b in world.All<Button>())
                missing.AddRange(b.key.Names.Where(k => !table.Contains(k)).Select(k => $"{entry.File}: {b.Object.Name} takes {k}"));
            foreach (var f in world.All<KeyboardFocus>())
                missing.AddRange(f.navigationKeys.Concat(f.pressKeys).Where(k => !table.Contains(k)).Select(k => $"{entry.File}: the focus takes {k}"));
        }
        missing.AddRange(KeyBindings.Table.SelectMany(b => b.Keys).Where(k => !table.Contains(k)).Select(k => $"the key bindings take {k}"));
        Assert.True(missing.Count == 0, string.Join("\n", missing));

        world.LoadSceneNow(SceneIndices.Settings);
        // Labels and buttons are pooled into one set, so an entry may show its text on either;
        // hidden widgets do not count.
        var shown = world.All<TextLabel>().Where(l => l.IsShown).Select(l => l.text).Concat(world.All<Button>().Where(b => b.IsShown).Select(b => b.label)).ToHashSet();
        Assert.All(GameKeys.All, k => Assert.True(shown.Contains(k.Label) && shown.Contains(k.Does), $"the settings panel does not list {k.Label}: {k.Does}"));
    }

    [Fact]
    public void The_pause_overlays_settings_scene_holds_the_menus_settings_panel_unchanged()
    {
        var world = new World();
        GameContent.Load(Content, GameRunner.GameCatalog()).RegisterScenes(world);

        world.LoadSceneNow(SceneIndices.Menu);
        // Turned into strings at once, so the result does not depend on this panel outliving the
        // next scene load.
        var menus = Describe(world.FindComponent<SettingsMenu>()!.Object);
        world.LoadSceneNow(SceneIndices.Settings);
        var overlays = Describe(world.FindComponent<SettingsMenu>()!.Object);

        // Two empty lists would be equal, so a panel found without its widgets has to fail here.
        Assert.True(menus.Count > 20, $"the menu's panel has {menus.Count} widgets");
        Assert.Equal(menus, overlays);
    }

    /// <summary>Every widget under the panel, with what it looks like and says.</summary>
    private static List<string> Describe(SceneObject panel)
    {
        var found = new List<string>();
        void Walk(SceneObject o)
        {
            // An object's own widgets come before those of its children, depth first, so the same
            // widgets in another order compare as unequal.
            foreach (var w in o.Components.OfType<Widget>())
            {
                var words = w switch { Button b => b.label, TextLabel l => l.text, _ => "" };
                var font = w switch { Button b => b.fontSize, TextLabel l => l.fontSize, _ => 0 };
                found.Add($"{o.Name} {w.GetType().Name} '{words}' {w.anchor} {w.offset} {w.size} {w.colour} {font} {w.order}");
            }
            foreach (var c in o.Children) Walk(c);
        }
        Walk(panel);
        return found;
    }
}
