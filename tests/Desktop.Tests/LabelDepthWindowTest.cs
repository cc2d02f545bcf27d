namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Labels on objects are drawn as crisp screen texts, yet in depth: a nearer object hides a
/// farther object's label (a far gate's number never shows through a nearer gate), and a label
/// with nothing in front of it shows. Opens the window under Xvfb and reads the screenshot back.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class LabelDepthWindowTest
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_far_label_shows_unless_a_nearer_object_covers_it(bool nearerObject, bool labelSeen)
    {
        WindowTests.NeedDisplay();
        using var content = new TempFolder();
        content.Write("build.json", """{ "scenes": [ { "index": 0, "file": "scenes/labels.json" } ] }""");
        // A dark far box with a big white label, and (or not) a dark near box in the line of sight.
        var near = nearerObject
            ? """, {"id": "near", "name": "Near", "position": [0, 0, 6], "scale": [3, 3, 0.2], "look": {"shape": "Cube", "colour": "#202020"}}"""
            : "";
        content.Write("scenes/labels.json", """
            {"name": "labels", "objects": [
              {"id": "camera", "name": "Camera", "tag": "MainCamera", "components": [{"class": "Camera", "fields": {"fieldOfView": 40, "background": "#203040"}}]},
              {"id": "far", "name": "Far", "position": [0, 0, 14], "scale": [4, 4, 0.2], "look": {"shape": "Cube", "colour": "#202020", "text": "IIIIII", "textSize": 1.2, "textColour": "#ffffff"}}
              NEAR
            ]}
            """.Replace("NEAR", near));
        var shot = content.File("shot.png");

        var (code, log) = GameProcess.Run(["--content", content.Path, "--frames", "10", "--screenshot", shot,
            "--data-dir", content.File("data")]);

        Assert.True(code == 0, $"gatebreaker exited with {code}:\n{log}");
        var image = PngImage.Read(shot);
        var white = 0;
        for (var y = image.Height / 2 - 40; y < image.Height / 2 + 40; y++)
            for (var x = image.Width / 2 - 150; x < image.Width / 2 + 150; x++)
                if (image[x, y] is { R: > 200, G: > 200, B: > 200 }) white++;
        Assert.True(labelSeen == white > 200, $"{white} white pixels at the centre of the view");
    }
}
