using System.Text.Json.Nodes;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The runner's three kinds of gate, as the shipped runner scene has them (colour and palette
/// component, words left off), drawn side by side in the window and read back in grey: each kind
/// shows its own shape, in both palettes. The shapes are found on the grey picture after taking
/// away each face's own lightness, so a difference of colour alone never counts; gates without
/// their marks are shown failing the same check.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class GreyMarksWindowTest
{
    // Left to right on the screen.
    private static readonly string[] Kinds = ["+10", "-5", "x2"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gate_kinds_stay_apart_in_grey_by_their_marks(bool safeColours)
    {
        WindowTests.NeedDisplay();
        var shapes = GreyShapes(safeColours, marks: true);
        Assert.Equal(["plus", "minus", "times"], shapes);
        Assert.True(Apart(shapes));
    }

    [Fact]
    public void Without_their_marks_the_gates_of_the_game_palette_are_not_apart_in_grey()
    {
        WindowTests.NeedDisplay();
        var shapes = GreyShapes(safeColours: false, marks: false);
        Assert.Equal(["none", "none", "none"], shapes);
        Assert.False(Apart(shapes));
    }

    /// <summary>Every kind shows a shape, and no two the same one.</summary>
    private static bool Apart(string[] shapes) => shapes.All(s => s is not ("none" or "unclear")) && shapes.Distinct().Count() == shapes.Length;

    private static string[] GreyShapes(bool safeColours, bool marks)
    {
        using var content = new TempFolder();
        content.Write("build.json", """{ "scenes": [ { "index": 0, "file": "scenes/gates.json" } ] }""");
        var objects = new JsonArray(JsonNode.Parse("""{"id": "camera", "name": "Camera", "tag": "MainCamera", "components": [{"class": "Camera", "fields": {"fieldOfView": 60, "background": "#6a8fb0"}}]}"""));
        for (var i = 0; i < Kinds.Length; i++)
        {
            var gate = ShippedGate(Kinds[i]);
            var look = gate["look"]!.AsObject();
            look.Remove("text");
            var components = new JsonArray();
            foreach (var c in gate["components"]!.AsArray())
                if (marks && (string?)c!["class"] == "PaletteLook") components.Add(c.DeepClone());
            objects.Add(new JsonObject
            {
                ["id"] = $"gate{i}", ["name"] = gate["name"]!.DeepClone(),
                ["position"] = new JsonArray(-3.42 + 3.42 * i, 0, 5), ["scale"] = new JsonArray(3.2, 5.4, 0.1),
                ["look"] = look.DeepClone(), ["components"] = components,
            });
        }
        content.Write("scenes/gates.json", new JsonObject { ["name"] = "gates", ["objects"] = objects }.ToJsonString());
        using (var store = Reporting.Storage.SqliteSettingsStore.Open(content.File("data"), Engine.Diagnostics.Log.Quiet()))
            store.SetInt("safeColours", safeColours ? 1 : 0);
        var shot = content.File("shot.png");

        var (code, log) = GameProcess.Run(["--content", content.Path, "--frames", "10", "--screenshot", shot, "--mute",
            "--data-dir", content.File("data"), "--width", "1280", "--height", "720"]);

        Assert.True(code == 0, $"gatebreaker exited with {code}:\n{log}");
        var image = PngImage.Read(shot);
        return [.. Enumerable.Range(0, Kinds.Length).Select(i => GreyMarks.Shape(image, i * image.Width / 3, image.Width / 3))];
    }

    /// <summary>The gate's face as it is shipped in the runner scene: its name, look and components.</summary>
    private static JsonObject ShippedGate(string tag)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "runner.json")))!;
        return scene["objects"]!.AsArray().Select(o => o!.AsObject()).First(o => (string?)o["tag"] == tag).DeepClone().AsObject();
    }
}

/// <summary>Finds the shape drawn on a face in grey: a plus, a minus, a diagonal cross, or none.</summary>
internal static class GreyMarks
{
    public static string Shape(PngImage image, int left, int width)
    {
        // The middle of the column, clear of the face's edges and the sky round it.
        var (x0, x1) = (left + width / 6, left + width * 5 / 6);
        var (y0, y1) = (image.Height / 6, image.Height * 5 / 6);
        var greys = new List<int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) greys.Add(Grey(image, x, y));
        var sorted = greys.Order().ToArray();
        var face = sorted[sorted.Length / 2];
        // Marked: much lighter or darker than the face's own grey, whatever its colour.
        var marked = new List<(int X, int Y)>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (Math.Abs(Grey(image, x, y) - face) > 40) marked.Add((x, y));
        if (marked.Count < greys.Count / 200) return "none";
        return ShapeOf(marked, marked.Max(p => p.X) - marked.Min(p => p.X) + 1, marked.Max(p => p.Y) - marked.Min(p => p.Y) + 1);
    }

    private static int Grey(PngImage image, int x, int y)
    {
        var (r, g, b) = image[x, y];
        return (299 * r + 587 * g + 114 * b) / 1000;
    }

    /// <summary>
    /// What the rows of marks along the top and the bottom of a face read as: each glyph in them
    /// (a patch much lighter or darker than the row's own grey) read as <see cref="Shape"/> reads a
    /// face, and the row read as the shape most of its glyphs take.
    /// </summary>
    public static string Rows(PngImage image, int left, int top, int right, int bottom)
    {
        var (x0, x1) = (left + (right - left) / 12, right - (right - left) / 12);
        var band = (bottom - top) * 3 / 10;
        var glyphs = new List<string>();
        foreach (var (y0, y1) in new[] { (top + 1, top + band), (bottom - band, bottom - 1) })
            glyphs.AddRange(Glyphs(image, x0, y0, x1, y1));
        if (glyphs.Count == 0) return "none";
        var (shape, count) = glyphs.CountBy(g => g).MaxBy(g => g.Value);
        return count * 3 >= glyphs.Count * 2 && count >= 2 ? shape : "unclear";
    }

    private static IEnumerable<string> Glyphs(PngImage image, int x0, int y0, int x1, int y1)
    {
        var (w, h) = (x1 - x0, y1 - y0);
        var greys = new int[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) greys[y * w + x] = Grey(image, x0 + x, y0 + y);
        var face = greys.Order().ElementAt(greys.Length / 2);
        var marked = greys.Select(g => Math.Abs(g - face) > 40).ToArray();
        var seen = new bool[marked.Length];
        for (var start = 0; start < marked.Length; start++)
        {
            if (!marked[start] || seen[start]) continue;
            var patch = new List<(int X, int Y)>();
            var open = new Stack<int>([start]);
            seen[start] = true;
            while (open.TryPop(out var at))
            {
                var (x, y) = (at % w, at / w);
                patch.Add((x, y));
                foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                    if (nx >= 0 && ny >= 0 && nx < w && ny < h && marked[ny * w + nx] && !seen[ny * w + nx])
                    {
                        seen[ny * w + nx] = true;
                        open.Push(ny * w + nx);
                    }
            }
            var (wide, high) = (patch.Max(p => p.X) - patch.Min(p => p.X) + 1, patch.Max(p => p.Y) - patch.Min(p => p.Y) + 1);
            // A glyph: a few pixels, smaller than the row; an edge or a thing in front is larger.
            if (patch.Count < 6 || Math.Max(wide, high) < 4 || high >= h || wide > h * 2) continue;
            yield return ShapeOf(patch, wide, high);
        }
    }

    /// <summary>
    /// What a rhythm pad's face reads as in grey: a ring round its middle, a disc over it, or
    /// none. Read on the lower half of the face (the feedback words and the gloss lie on the
    /// upper), in three bands round its centre, where the window draws a mark's symbol (0.78 of
    /// the face across): the inner clear of the digit, the ring's own, and the face beyond the
    /// mark. A band is marked when its grey stands well off the face's beyond it, so a face lit in
    /// another colour, evenly, reads as none.
    /// </summary>
    public static string Pad(PngImage image, double left, double top, double right, double bottom)
    {
        var centre = (X: (left + right) / 2, Y: (top + bottom) / 2);
        var size = 0.78 * Math.Min(right - left, bottom - top);
        List<int> inner = [], ring = [], beyond = [];
        for (var y = (int)centre.Y + 2; y < bottom; y++)
            for (var x = (int)left; x < right; x++)
            {
                var r = Math.Sqrt((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y)) / size;
                var band = r is >= 0.2 and < 0.28 ? inner : r is >= 0.36 and < 0.46 ? ring : r is >= 0.52 and < 0.58 ? beyond : null;
                band?.Add(Grey(image, x, y));
            }
        var face = Median(beyond);
        var (innerMarked, ringMarked) = (Math.Abs(Median(inner) - face) > 30, Math.Abs(Median(ring) - face) > 30);
        return (innerMarked, ringMarked) switch
        {
            (false, false) => "none",
            (false, true) => "ring",
            (true, true) => "disc",
            _ => "unclear",
        };
    }

    private static int Median(List<int> greys) => greys.Order().ElementAt(greys.Count / 2);

    private static string ShapeOf(List<(int X, int Y)> marked, int wide, int high)
    {
        if (high < wide * 0.4) return "minus";
        // A plus lies along the lines through its centre; a diagonal cross away from them.
        var (cx, cy) = (marked.Average(p => p.X), marked.Average(p => p.Y));
        var band = 0.15 * Math.Max(wide, high);
        var alongAxes = marked.Count(p => Math.Abs(p.X - cx) < band || Math.Abs(p.Y - cy) < band) / (double)marked.Count;
        return alongAxes > 0.8 ? "plus" : alongAxes < 0.6 ? "times" : "unclear";
    }
}
