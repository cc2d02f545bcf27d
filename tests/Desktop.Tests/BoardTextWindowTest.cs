namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Words on a board close in front of the camera are drawn on it, and no taller than a small
/// share of the view, however near the board comes: they never loom over the HUD. Opens the
/// window under Xvfb and reads the screenshot back.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class BoardTextWindowTest
{
    [Theory]
    [InlineData(1.6, 20, 64)]   // would be some 390 pixels tall: held at 8 % of 720
    [InlineData(14, 20, 64)]    // about 45 pixels at its own size (its capitals some 33)
    public void Words_on_a_near_board_stay_a_small_share_of_the_view(double distance, int fewestRows, int mostRows)
    {
        WindowTests.NeedDisplay();
        using var content = new TempFolder();
        content.Write("build.json", """{ "scenes": [ { "index": 0, "file": "scenes/board.json" } ] }""");
        content.Write("scenes/board.json", """
            {"name": "board", "objects": [
              {"id": "camera", "name": "Camera", "tag": "MainCamera", "components": [{"class": "Camera", "fields": {"fieldOfView": 60, "background": "#203040"}}]},
              {"id": "board", "name": "Board", "position": [0, 0, DISTANCE], "scale": [8, 3, 0.1], "look": {"shape": "Cube", "colour": "#202020", "text": "IIII", "textSize": 1, "textColour": "#ffffff"}}
            ]}
            """.Replace("DISTANCE", distance.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var shot = content.File("shot.png");

        var (code, log) = GameProcess.Run(["--content", content.Path, "--frames", "10", "--screenshot", shot,
            "--data-dir", content.File("data"), "--width", "1280", "--height", "720"]);

        Assert.True(code == 0, $"gatebreaker exited with {code}:\n{log}");
        var image = PngImage.Read(shot);
        var rows = 0;
        for (var y = 0; y < image.Height; y++)
        {
            var white = 0;
            for (var x = image.Width / 2 - 200; x < image.Width / 2 + 200; x++)
                if (image[x, y] is { R: > 200, G: > 200, B: > 200 }) white++;
            if (white >= 4) rows++;
        }
        Assert.InRange(rows, fewestRows, mostRows);
    }
}
