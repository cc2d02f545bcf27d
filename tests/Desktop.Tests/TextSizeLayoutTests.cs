using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// At every text size up to the largest, at 1280x720, every text of every shipped scene stays on the screen
/// and clear of every other text, as the window lays them out (the same layout, measured with the
/// game's own font without a window): in the scene as it opens, and each of its hidden panels
/// shown in turn with its own texts. A text may lie under another only where an opaque panel drawn
/// between them hides it, or where it is the other's shadow.
/// </summary>
public class TextSizeLayoutTests
{
    internal static readonly Vector2 View = new(1280, 720);
    internal static readonly Func<string, float, float> Width = (text, size) => FontAdvances.Game.Width(text, size);

    /// <summary>Every shipped scene at every text size: boxes laid out for the largest size move with the setting, so between is checked too.</summary>
    public static TheoryData<int, int> Scenes() =>
        [.. Shipped().SelectMany(scene => PlayerSettings.TextSizes.Select(percent => (scene, percent)))];

    public static TheoryData<int> ShippedScenes() => [.. Shipped()];

    private static IEnumerable<int> Shipped()
    {
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "build.json")))!;
        return build["scenes"]!.AsArray().Select(s => (int)s!["index"]!);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void At_every_text_size_no_text_overlaps_another_or_leaves_the_screen(int scene, int percent)
    {
        var world = AtSize(scene, percent);

        // The subtitles' strip with the longest words its scene's sounds have.
        var captions = world.All<SoundCaption>().Select(c => c.text).OrderByDescending(t => t.Length).ToList();
        foreach (var strip in world.All<Subtitles>()) strip.Show(captions.First());

        var faults = new List<string>();
        Check(world, "as it opens", faults);
        // A hidden panel's texts against each other and the screen's edges: which other panels
        // share the screen with it is the game's to say, not this test's.
        foreach (var panel in world.All<Panel>().ToList())
        {
            if (panel.Object.Visible || panel.Object.Parent is { VisibleInHierarchy: false }) continue;
            panel.Object.Visible = true;
            Check(world, $"with {panel.Object.Name} shown", faults, within: panel.Object);
            panel.Object.Visible = false;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// A replay's banner in every scene a run to watch again plays in keeps clear of every text of
    /// the scene and of its panels (the result panel the run ends on among them); over the other
    /// scenes (a whole recorded session played again) it stays on the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void At_150_percent_the_replay_banner_keeps_clear_of_every_text_of_the_scene_it_lies_over(int scene)
    {
        var world = AtSize(scene, 150);
        var (box, lines) = Window.ReplayOverlays.Banner(View, world.Ui.TextScale, Width);
        var (boxMin, boxMax) = (new Vector2(box.X, box.Y), new Vector2(box.X + box.Width, box.Y + box.Height));
        var faults = new List<string>();
        if (!Within(boxMin, boxMax, Vector2.Zero, View)) faults.Add("the banner leaves the screen");
        foreach (var line in lines)
            if (!Within(line.Min, line.Min + line.Extent, boxMin, boxMax)) faults.Add($"\"{line.Words}\" leaves the banner");
        Assert.Equal([26 * 1.5f, 18 * 1.5f], lines.Select(l => l.Size));
        if (Game.Analytics.ReportingModes.OfScene(scene) is Reporting.Outbox.OutboxEvent.RunnerMode or Reporting.Outbox.OutboxEvent.CourseMode or Reporting.Outbox.OutboxEvent.RhythmMode)
        {
            void Clear(string when)
            {
                foreach (var widget in world.Ui.DrawOrder())
                    if (UiText.Layout(widget, View, world.Ui.TextScale, Width) is { } text && Overlap(text.Min, text.Min + text.Extent, boxMin, boxMax))
                        faults.Add($"{when}: the banner lies over {Name(widget)}");
            }
            Clear("as it opens");
            foreach (var panel in world.All<Panel>().ToList())
            {
                if (panel.Object.Visible || panel.Object.Parent is { VisibleInHierarchy: false }) continue;
                panel.Object.Visible = true;
                Clear($"with {panel.Object.Name} shown");
                panel.Object.Visible = false;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void The_line_a_replay_shows_while_it_finds_its_run_grows_with_the_text_size_and_stays_on_the_screen(int percent)
    {
        foreach (var done in new[] { 0, 100 })
        {
            var line = Window.ReplayOverlays.FindingTheRun(View, percent / 100f, Width, done);
            Assert.True(Within(line.Min, line.Min + line.Extent, Vector2.Zero, View), $"\"{line.Words}\" leaves the screen at {percent} %");
            Assert.Equal(40 * percent / 100f, line.Size, 0.01f);
        }
    }

    /// <summary>Key names the pause menu's hints may come to hold, the longest of them, once the player binds them.</summary>
    private static readonly string[] LongestHints =
    [
        "STEER RightBracket / Pad LT  |  RightControl / Pad RT",
        "RUN RightShift / Pad LB    BACK LeftBracket / Pad RB",
        "JUMP Backslash / Pad RB    GIVE UP Apostrophe / Pad LB",
    ];

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void The_window_pause_menu_keeps_its_texts_in_their_places_at_every_text_size(int percent)
    {
        foreach (var hints in new[] { Window.PauseMenu.Hints, LongestHints })
        {
            var placed = Window.PauseMenu.Layout(View, percent / 100f, Width, hints);
            var faults = new List<string>();
            var panel = (Min: new Vector2(placed.Panel.X, placed.Panel.Y), Max: new Vector2(placed.Panel.X + placed.Panel.Width, placed.Panel.Y + placed.Panel.Height));
            var texts = new List<Window.OverlayText> { placed.Title };
            texts.AddRange(placed.Labels);
            texts.AddRange(placed.Hints);
            foreach (var text in texts)
                if (!Within(text.Min, text.Min + text.Extent, panel.Min, panel.Max)) faults.Add($"\"{text.Words}\" leaves the panel ({text.Min} to {text.Min + text.Extent})");
            for (var i = 0; i < placed.Buttons.Length; i++)
            {
                var b = placed.Buttons[i];
                var (min, max) = (new Vector2(b.X, b.Y), new Vector2(b.X + b.Width, b.Y + b.Height));
                if (!Within(placed.Labels[i].Min, placed.Labels[i].Min + placed.Labels[i].Extent, min, max)) faults.Add($"\"{placed.Labels[i].Words}\" leaves its button");
                if (!Within(min, max, panel.Min, panel.Max)) faults.Add($"the button \"{placed.Labels[i].Words}\" leaves the panel");
                // The title and the hints keep off every button, a label only off the others.
                foreach (var text in texts.Where(t => t != placed.Labels[i]))
                    if (Overlap(text.Min, text.Min + text.Extent, min, max)) faults.Add($"\"{text.Words}\" lies over the button \"{placed.Labels[i].Words}\"");
            }
            for (var a = 0; a < texts.Count; a++)
                for (var b = a + 1; b < texts.Count; b++)
                    if (Overlap(texts[a].Min, texts[a].Min + texts[a].Extent, texts[b].Min, texts[b].Min + texts[b].Extent))
                        faults.Add($"\"{texts[a].Words}\" and \"{texts[b].Words}\" overlap");
            if (!Within(panel.Min, panel.Max, Vector2.Zero, View)) faults.Add("the panel leaves the screen");
            // The panel widens with the text: the title and every entry keep their full size.
            if (placed.Title.Size < 56 * percent / 100f - 0.01f) faults.Add($"the title is {placed.Title.Size} px");
            foreach (var label in placed.Labels)
                if (label.Size < 34 * percent / 100f - 0.01f) faults.Add($"\"{label.Words}\" is {label.Size} px, not {34 * percent / 100f}");
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
    }

    /// <summary>The scene at the given text size, half a second in, at 1280x720.</summary>
    internal static World AtSize(int scene, int percent, MemorySettingsStore? store = null)
    {
        var world = new World(new WorldServices { Store = store ?? new MemorySettingsStore(), Seed = 1 });
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()).RegisterScenes(world);
        world.Ui.ViewSize = View;
        new PlayerSettings(world).TextPercent = percent;
        world.LoadSceneNow(scene);
        for (var i = 0; i < 30; i++) world.Frame(1f / 60);
        Assert.Equal(percent / 100f, world.Ui.TextScale);
        return world;
    }

    private static bool Within(Vector2 min, Vector2 max, Vector2 outerMin, Vector2 outerMax) =>
        min.X >= outerMin.X - 0.5f && min.Y >= outerMin.Y - 0.5f && max.X <= outerMax.X + 0.5f && max.Y <= outerMax.Y + 0.5f;

    // Touching edges and the glyphs' own slack of a pixel or two are no overlap.
    private static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        MathF.Min(aMax.X, bMax.X) - MathF.Max(aMin.X, bMin.X) > 2 && MathF.Min(aMax.Y, bMax.Y) - MathF.Max(aMin.Y, bMin.Y) > 2;

    internal static void Check(World world, string when, List<string> faults, SceneObject? within = null)
    {
        var drawn = world.Ui.DrawOrder().ToList();
        var texts = new List<(int At, Widget Widget, Vector2 Min, Vector2 Max)>();
        for (var i = 0; i < drawn.Count; i++)
        {
            if (within is not null && !Inside(drawn[i].Object, within)) continue;
            if (UiText.Layout(drawn[i], View, world.Ui.TextScale, Width) is not { } text) continue;
            var (min, max) = (text.Min, text.Min + text.Extent);
            if (min.X < -0.5f || min.Y < -0.5f || max.X > View.X + 0.5f || max.Y > View.Y + 0.5f)
                faults.Add($"{when}: \"{text.Text}\" of {drawn[i].Object.Name} leaves the screen ({min} to {max})");
            texts.Add((i, drawn[i], min, max));
        }
        for (var a = 0; a < texts.Count; a++)
            for (var b = a + 1; b < texts.Count; b++)
            {
                var (lower, upper) = (texts[a], texts[b]);
                var overlap = (Min: Vector2.Max(lower.Min, upper.Min), Max: Vector2.Min(lower.Max, upper.Max));
                // Touching edges and the glyphs' own slack of a pixel or two are no overlap.
                if (overlap.Max.X - overlap.Min.X <= 2 || overlap.Max.Y - overlap.Min.Y <= 2) continue;
                // A text's own shadow: the same words just behind it.
                if (Words(lower.Widget) == Words(upper.Widget)) continue;
                if (HiddenBetween(world, drawn, lower.At, upper.At, overlap.Min, overlap.Max)) continue;
                faults.Add($"{when}: {Name(lower.Widget)} and {Name(upper.Widget)} overlap");
            }
    }

    /// <summary>An opaque panel drawn after the lower text and no later than the upper one covers the place.</summary>
    private static bool HiddenBetween(World world, List<Widget> drawn, int lower, int upper, Vector2 min, Vector2 max)
    {
        for (var i = lower + 1; i <= upper; i++)
        {
            if (drawn[i] is not Panel { colour.A: >= 0.9f } panel) continue;
            var (at, size) = panel.ScreenRect(View);
            if (at.X <= min.X && at.Y <= min.Y && at.X + size.X >= max.X && at.Y + size.Y >= max.Y) return true;
        }
        return false;
    }

    private static bool Inside(SceneObject o, SceneObject panel)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (at == panel) return true;
        return false;
    }

    private static string? Words(Widget w) => (w as TextLabel)?.text ?? (w as Button)?.label;

    private static string Name(Widget w) => $"{w.Object.Name} (\"{Words(w)}\")";
}
