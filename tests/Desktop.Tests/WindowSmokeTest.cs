using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Opens the real window (under Xvfb in CI) for 60 frames and reads the screenshot back: the
/// scene must be drawn, in its colours, where the camera sees its objects.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class WindowSmokeTest(ITestOutputHelper output)
{
    // The small scene of the build list kept for this test: a camera, cubes, a sphere, a label, a button.
    private const int SmokeScene = 9;

    private static readonly Vector2 View = new(1280, 720);

    [Fact]
    public void A_window_run_saves_a_screenshot_of_the_scene_as_the_camera_sees_it()
    {
        WindowTests.NeedDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"gatebreaker-smoke-{Environment.ProcessId}.png");
        try
        {
            var (code, log) = GameProcess.Run(["--scene", SmokeScene.ToString(), "--frames", "60", "--screenshot", shot,
                "--data-dir", CommandLine.FreshDataDir()]);
            output.WriteLine(log);
            Assert.True(code == 0, $"gatebreaker exited with {code}:\n{log}");
            var image = PngImage.Read(shot);
            Assert.Equal(((int)View.X, (int)View.Y), (image.Width, image.Height));

            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                    colours.Add(image[x, y]);
            Assert.True(colours.Count >= 300, $"only {colours.Count} distinct colours: the frame looks blank");

            var world = new World();
            GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameRunner.GameCatalog()).RegisterScenes(world);
            world.LoadSceneNow(SmokeScene);
            var camera = world.MainCamera!;
            foreach (var name in new[] { "Red Cube", "Blue Sphere" })
            {
                var obj = world.Find(name)!;
                // A text on the object covers its centre: look at the lower left of its front face instead.
                var at = obj.Look!.Text is null ? obj.Position : obj.Position + new Vector3(-0.35f, -0.3f, -0.5f);
                AssertShows(image, camera, at, obj.Look.Colour);
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_clear_message()
    {
        WindowTests.NeedDisplay();
        using var folder = new TempFolder();
        var blocker = folder.Write("not-a-folder", "");

        var (code, log) = GameProcess.Run(["--scene", SmokeScene.ToString(), "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"),
            "--data-dir", CommandLine.FreshDataDir()]);

        Assert.NotEqual(0, code);
        Assert.Contains($"could not write the screenshot {Path.Combine(blocker, "shot.png")}", log);
        Assert.DoesNotContain("Unhandled exception", log);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_fails()
    {
        var (code, log) = GameProcess.Run(["--frames", "1"], withoutDisplay: true);

        Assert.NotEqual(0, code);
        Assert.Contains(WindowFrontEnd.NoDisplayMessage, log);
    }

    /// <summary>
    /// Around the object's centre the frame shows the object's hue, lit or shaded. Several pixels
    /// are read, since a text on the object may cover its very centre.
    /// </summary>
    private static void AssertShows(PngImage image, Camera camera, Vector3 at, Rgba colour)
    {
        var p = camera.WorldToScreen(at, View);
        var want = new Vector3(colour.R, colour.G, colour.B);
        var seen = new List<string>();
        var matching = 0;
        foreach (var (dx, dy) in new[] { (0, 0), (-12, 0), (12, 0), (0, -12), (0, 12) })
        {
            var (r, g, b) = image[(int)p.X + dx, (int)p.Y + dy];
            var c = new Vector3(r, g, b) / 255f;
            var k = Vector3.Dot(c, want) / want.LengthSquared();
            var off = Vector3.Distance(c, want * k) / Math.Max(0.05f, c.Length());
            if (k is > 0.4f and < 1.4f && off < 0.25f) matching++;
            seen.Add($"#{r:x2}{g:x2}{b:x2}");
        }
        Assert.True(matching >= 3, $"around {p} the frame shows {string.Join(", ", seen)}, mostly not a shade of {colour}");
    }
}
