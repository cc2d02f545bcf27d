/*
 * Runs the real game three times on one data folder to check that the window size is remembered.
 * The first run is resized through xdotool and interrupted, the second must draw its screenshot at
 * the saved size, and the third gets a size on the command line that applies without replacing the
 * saved one. The order matters, since the folder carries the size from run to run.
 */
namespace Gatebreaker.Desktop.Tests;

[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class WindowPlacementWindowTest
{
    [Fact]
    public void The_window_opens_again_at_the_size_the_player_left_it_at_unless_the_command_line_gives_one()
    {
        Xdotool.NeedIt();
        using var folder = new TempFolder();
        var data = folder.File("data");

        using (var game = GameProcess.Start(["--scene", "1", "--mute", "--data-dir", data]))
        {
            Assert.True(Xdotool.WaitForWindow(game), "the window never opened");
            Xdotool.Do("search", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Gatebreaker$", "windowsize", "--sync", "%@", "900", "560");
            // The --sync above waits for the X window to change size, not for the game to handle
            // it, so the game gets a second before the interrupt.
            Thread.Sleep(1000);
            var (code, log) = GameProcess.Interrupt(game);
            Assert.True(code == 0, log);
        }
        Assert.Contains("\"width\":900,\"height\":560", File.ReadAllText(Path.Combine(data, Window.WindowPlacement.FileName)));

        var shot = folder.File("again.png");
        var (again, againLog) = GameProcess.Run(["--scene", "1", "--mute", "--frames", "20", "--data-dir", data, "--screenshot", shot]);
        Assert.True(again == 0, againLog);
        var image = PngImage.Read(shot);
        Assert.Equal((900, 560), (image.Width, image.Height));

        var given = folder.File("given.png");
        var (third, thirdLog) = GameProcess.Run(["--scene", "1", "--mute", "--frames", "20", "--data-dir", data, "--width", "800", "--height", "450", "--screenshot", given]);
        Assert.True(third == 0, thirdLog);
        Assert.Equal((800, 450), (PngImage.Read(given).Width, PngImage.Read(given).Height));
        // The size the command line asked for is that run's alone.
        Assert.Contains("\"width\":900,\"height\":560", File.ReadAllText(Path.Combine(data, Window.WindowPlacement.FileName)));
    }
}
