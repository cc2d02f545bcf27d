using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;
using static Gatebreaker.Desktop.Tests.TextSizeLayoutTests;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The menu and the settings panel make room for larger text instead of shrinking it: at every
/// larger text size each of their texts, on each of their panels and on every page of the key
/// list, is drawn at its full size, on the screen and clear of the others (the key editor's own
/// messages are <see cref="KeyEditorTextSizeTests"/>'s).
/// </summary>
public class MenuTextSizeTests
{
    [Theory]
    [InlineData(SceneIndices.Menu, 125)]
    [InlineData(SceneIndices.Menu, 150)]
    [InlineData(SceneIndices.Settings, 125)]
    [InlineData(SceneIndices.Settings, 150)]
    public void Every_text_keeps_its_full_size_on_every_panel_and_page(int scene, int percent)
    {
        var world = Open(scene, percent, new MemorySettingsStore());

        var faults = new List<string>();
        var seen = 0;
        void Look(string when, SceneObject? within)
        {
            var list = world.All<PagedList>().Single();
            for (var page = 0; page < list.Pages; page++, list.NextPage())
            {
                world.Frame(1f / 60);
                TextSizeLayoutTests.Check(world, $"{when}, page {page + 1}", faults, within);
                foreach (var w in world.Ui.DrawOrder())
                {
                    if (within is not null && !Inside(w.Object, within) || UiText.Layout(w, View, world.Ui.TextScale, Width) is not { } text) continue;
                    seen++;
                    var full = (w is TextLabel l ? l.fontSize : ((Button)w).fontSize) * percent / 100f;
                    if (text.Size < full - 0.01f) faults.Add($"{when}: \"{text.Text}\" of {w.Object.Name} is {text.Size:0.#} px, not {full:0.#}");
                }
            }
        }
        Look("as it opens", null);
        // Each hidden panel with what it lies in: the menu's settings panel, its pages, the erase question.
        foreach (var panel in world.All<Panel>().Where(p => !p.Object.Visible).ToList())
        {
            var hidden = new List<SceneObject>();
            for (var o = panel.Object; o is not null; o = o.Parent)
                if (!o.Visible) hidden.Add(o);
            hidden.ForEach(o => o.Visible = true);
            Look($"with {panel.Object.Name} shown", panel.Object);
            hidden.ForEach(o => o.Visible = false);
        }
        Assert.True(seen > 60, $"only {seen} texts were looked at");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    internal static World Open(int scene, int percent, MemorySettingsStore store) => TextSizeLayoutTests.AtSize(scene, percent, store);

    private static bool Inside(SceneObject o, SceneObject panel)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (at == panel) return true;
        return false;
    }
}
