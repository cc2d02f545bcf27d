/*
 * Runs the game once for the shared Shot fixture, which also loads the same scene into a World of
 * its own. That world's camera tells where each gem and post falls in the screenshot, and the
 * theory counts outline-coloured pixels inside those boxes. The last test writes its own content
 * folder and takes its own picture, and uses the fixture only to learn whether there is a display.
 */
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Mode = Gatebreaker.Game.Outline.destroycheckpoint1.Mode;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The outline's showcase scene in the window: five gems, one a mode, each with a post in front of
/// its right half. Read back from the screenshot: the outline colour beside the gem where nothing
/// covers it, over the post where the post covers the outline, and filling the covered half of the
/// gem where the silhouette shows.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class OutlineWindowTest(OutlineWindowTest.Shot shot, ITestOutputHelper output) : IClassFixture<OutlineWindowTest.Shot>
{
    private const int Scene = 7;
    /// <summary>
    /// Projected positions are used directly as pixel indices, so this has to match the size of the
    /// screenshot.
    /// </summary>
    private static readonly Vector2 View = new(1280, 720);

    public sealed class Shot : IDisposable
    {
        private readonly TempFolder folder = new();

        public Shot()
        {
            // Without a display World stays null, which the tests take as the sign to skip. A set
            // World with a null Image means that the run itself failed.
            if (!WindowFrontEnd.DisplayAvailable()) return;
            var path = folder.File("outline.png");
            (Code, Log) = GameProcess.Run(["--scene", Scene.ToString(), "--frames", "10", "--mute", "--screenshot", path, "--data-dir", folder.File("data")]);
            // A run that saved no picture leaves Image null, so the test can fail with the exit
            // code and log instead of an exception from here.
            if (File.Exists(path)) Image = PngImage.Read(path);
            World = new World();
            GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog()).RegisterScenes(World);
            World.LoadSceneNow(Scene);
        }

        public int Code { get; }
        public string Log { get; } = "";
        internal PngImage? Image { get; }
        public World? World { get; }

        public void Dispose() => folder.Dispose();
    }

    // Outline-coloured pixels: beside the gem in the open, over the post, and how many of them over
    // the post (an outline is a thin line there, a silhouette fills the covered half).
    [Theory]
    [InlineData(Mode.OutlineAll, true, "line")]
    [InlineData(Mode.OutlineVisible, true, "none")]
    [InlineData(Mode.OutlineHidden, false, "line")]
    [InlineData(Mode.OutlineAndSilhouette, true, "fill")]
    [InlineData(Mode.SilhouetteOnly, false, "fill")]
    public void Each_mode_draws_its_colour_where_it_should(Mode mode, bool besideInTheOpen, string overThePost)
    {
        Assert.SkipWhen(shot.World is null, WindowTests.NoDisplay);
        Assert.True(shot.Code == 0 && shot.Image is not null, $"gatebreaker exited with {shot.Code}:\n{shot.Log}");
        var world = shot.World;
        // The gem's box is grown by 14 pixels to take in the outline drawn around it. The post's
        // box is shrunk by 3 so that its borders are not counted as covered.
        var gem = Bounds(world.Find($"Gem {mode}")!, margin: 14);
        var post = Bounds(world.Find($"Post{(int)mode}")!, margin: -3);

        // Stops 4 pixels short of the shrunken post box, which is 1 pixel clear of the post's
        // projected edge.
        var open = Count(gem.MinX, gem.MinY, Math.Min(gem.MaxX, post.MinX - 4), gem.MaxY);
        // The overlap of the two boxes, where the post stands in front of the gem or its outline.
        var covered = Count(Math.Max(gem.MinX, post.MinX), Math.Max(gem.MinY, post.MinY), Math.Min(gem.MaxX, post.MaxX), Math.Min(gem.MaxY, post.MaxY));
        var area = (Math.Min(gem.MaxX, post.MaxX) - Math.Max(gem.MinX, post.MinX)) * (Math.Min(gem.MaxY, post.MaxY) - Math.Max(gem.MinY, post.MinY));
        output.WriteLine($"{mode}: {open} outline pixels in the open, {covered} over the post (of {area})");

        Assert.Equal(besideInTheOpen, open > 100);
        // The share of the overlap tells a line from a fill. For an overlap of 60 by 120 pixels
        // the area is 7200 and a sixth is 1200: up to 39 pixels is none, 40 to 1199 a line, 1200
        // or more a fill.
        var seen = covered < 40 ? "none" : covered < area / 6 ? "line" : "fill";
        Assert.Equal(overThePost, seen);
    }

    private int Count(float x0, float y0, float x1, float y1)
    {
        var image = shot.Image!;
        var n = 0;
        // The box is clipped to the image, and an empty or inverted one counts as 0.
        for (var y = (int)Math.Max(0, y0); y < (int)Math.Min(image.Height, y1); y++)
            for (var x = (int)Math.Max(0, x0); x < (int)Math.Min(image.Width, x1); x++)
                if (image[x, y] is { R: > 200, G: > 170, B: < 90 }) n++;
        return n;
    }

    /// <summary>The screen box of an object's unit box, grown (or shrunk) by the margin in pixels.</summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(SceneObject obj, float margin)
    {
        var camera = obj.World.MainCamera!;
        // Starts inside out, so the first corner projected sets all four limits.
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the corner: 5 is binary 101 and gives (0.5, -0.5,
            // 0.5).
            var local = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var p = camera.WorldToScreen(obj.TransformPoint(local), View);
            (minX, minY, maxX, maxY) = (Math.Min(minX, p.X), Math.Min(minY, p.Y), Math.Max(maxX, p.X), Math.Max(maxY, p.Y));
        }
        return (minX - margin, minY - margin, maxX + margin, maxY + margin);
    }

    [Fact]
    public void Outlines_of_one_mesh_and_the_same_values_are_all_drawn()
    {
        Assert.SkipWhen(shot.World is null, WindowTests.NoDisplay);
        using var content = new TempFolder();
        content.Write("build.json", """{ "scenes": [ { "index": 0, "file": "scenes/gems.json" } ] }""");
        // The gems differ only in id and x; mesh, material and outline values are the same, which
        // is the case under test.
        var gem = (double x) => $$"""
            { "id": "gem{{x}}", "position": [{{x}}, 0, 4], "scale": 1.5, "components": [
              { "class": "MeshFilter", "fields": { "sharedMesh": "Meshes/Gem" } },
              { "class": "MeshRenderer", "fields": { "sharedMaterials": [ "Materials/Gem" ] } },
              { "class": "destroycheckpoint1", "fields": { "outlineColor": "#ff00ff", "outlineWidth": 5 } } ] }
            """;
        content.Write("scenes/gems.json", $$"""
            { "name": "gems", "objects": [
              { "id": "camera", "name": "Camera", "tag": "MainCamera", "position": [0, 0, -4], "components": [ { "class": "Camera", "fields": { "background": "#203040" } } ] },
              {{gem(-5)}}, {{gem(0)}}, {{gem(5)}}
            ] }
            """);
        var path = content.File("gems.png");

        var (code, log) = GameProcess.Run(["--content", content.Path, "--frames", "10", "--mute", "--screenshot", path, "--data-dir", content.File("data")]);

        Assert.True(code == 0, $"gatebreaker exited with {code}:\n{log}");
        var image = PngImage.Read(path);
        // Integer division sorts the columns: at a width of 1280, x = 426 falls in third 0 and x =
        // 427 in third 1.
        var thirds = new int[3];
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                if (image[x, y] is { R: > 200, G: < 60, B: > 200 }) thirds[x * 3 / image.Width]++;
        output.WriteLine($"outline pixels by third of the view: {string.Join(", ", thirds)}");
        // The lower bound catches a gem left without its outline, the upper one a third flooded
        // with the colour.
        Assert.All(thirds, n => Assert.InRange(n, 200, 20000));
    }
}
