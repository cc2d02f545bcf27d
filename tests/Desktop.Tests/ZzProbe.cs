/*
 * Loads a fixed set of scenes without a window, lays out their widget texts for a 1280 by 720 view
 * and reports the texts that come out smaller than the size set for them. It asserts nothing: its
 * result is a text file named after the text percentage, with a count and the shrunken texts for
 * each scene.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Tests;

public class ZzProbe
{
    [Fact]
    public void Probe()
    {
        var view = new Vector2(1280, 720);
        Func<string, float, float> width = (t, s) => FontAdvances.Game.Width(t, s);
        var outText = new System.Text.StringBuilder();
        // With PROBE_PCT unset the texts are measured at 150 percent; a value that is not a whole
        // number throws.
        var pct = int.Parse(Environment.GetEnvironmentVariable("PROBE_PCT") ?? "150");
        foreach (var scene in new[] { 0, 1, 2, 3, 4, 5, 6, 8 })
        {
            var store = new MemorySettingsStore();
            var world = new World(new WorldServices { Store = store, Seed = 1 });
            GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()).RegisterScenes(world);
            world.Ui.ViewSize = view;
            new PlayerSettings(world).TextPercent = pct;
            world.LoadSceneNow(scene);
            for (var i = 0; i < 30; i++) world.Frame(1f / 60);
            // ToList takes a copy first, so showing panels cannot disturb the enumeration.
            foreach (var p in world.All<Panel>().ToList()) p.Object.Visible = true;
            int full = 0, all = 0;
            var lines = new List<string>();
            foreach (var w in world.All<Widget>())
            {
                if (UiText.Layout(w, view, world.Ui.TextScale, width) is not { } t) continue;
                all++;
                var set = (w as TextLabel)?.fontSize ?? (w as Button)!.fontSize;
                var want = set * Widget.ScaleFor(view) * world.Ui.TextScale;
                var (min, box) = w.ScreenRect(view);
                if (t.Size >= want - 0.01f) { full++; continue; }
                // Dividing by the usable share of the box gives the box width the text needs on
                // one line: at a share of 0.9, a text 180 wide would need 200.
                var needW = width(t.Text, want) / ((w is Button) ? UiText.ButtonRoom : UiText.LabelRoom);
                lines.Add($"  {w.GetType().Name} {PathOf(w.Object)} \"{t.Text}\" {t.Size:0.0}/{want:0.0} box {box.X:0}x{box.Y:0} needW {needW:0} at {min.X:0},{min.Y:0}");
            }
            outText.AppendLine($"scene {scene}: {full} of {all}");
            foreach (var l in lines) outText.AppendLine(l);
        }
        // WriteAllText does not create directories, so /tmp/t2probe has to exist beforehand.
        File.WriteAllText($"/tmp/t2probe/probe{pct}.txt", outText.ToString());
    }

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
