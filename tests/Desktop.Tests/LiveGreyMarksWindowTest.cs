using System.Text.Json.Nodes;
using Gatebreaker.Rigs.Window;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The shipped runner played by its bot in the window, stepped at a fixed frame time so every run
/// draws the same pictures, read back in grey at two moments: with the "+10" gate ahead, and with
/// the "-5" and "x2" pair ahead. Each gate's face is found where the world's camera projects the
/// gate, and its rows of marks (above and below its number, so the number itself never counts)
/// are read glyph by glyph after taking away the face's own lightness: a difference of colour
/// alone reads as nothing.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class LiveGreyMarksWindowTest(ITestOutputHelper output)
{
    // The bot's run passes the "+10" gate near frame 100 and the pair near frame 190.
    private static readonly int[] Moments = [60, 179];

    // Smaller faces draw their marks a few pixels wide: too few to tell a shape by.
    private const int FewestFacePixelsHigh = 40;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_runner_frame_the_gate_kinds_stay_apart_in_grey_by_their_marks(bool safeColours)
    {
        WindowTests.NeedDisplay();
        var shapes = GateShapes(safeColours, marks: true);
        Assert.Equal(new Dictionary<char, string> { ['+'] = "plus", ['-'] = "minus", ['x'] = "times" }, shapes);
    }

    [Fact]
    public void In_a_runner_frame_without_their_marks_the_gates_of_the_game_palette_are_not_apart_in_grey()
    {
        WindowTests.NeedDisplay();
        var shapes = GateShapes(safeColours: false, marks: false);
        Assert.Equal(["none", "none", "none"], shapes.OrderBy(s => s.Key).Select(s => s.Value));
    }

    /// <summary>For each kind of gate, what its largest face in view reads as in grey.</summary>
    private Dictionary<char, string> GateShapes(bool safeColours, bool marks)
    {
        var largest = new Dictionary<char, (double High, string Shape)>();
        foreach (var frames in Moments)
        {
            using var folder = new TempFolder();
            var (shot, faces) = (folder.File("shot.png"), folder.File("faces.jsonl"));
            List<string> args = [WindowTrial.Flag, "--game-scene", "0", "--bot", "runner", "--fixed-steps", "--frames", $"{frames}", "--screenshot", shot, "--faces", faces];
            if (safeColours) args.Add("--safe-colours");
            if (!marks) args.Add("--without-marks");
            var (code, log) = GameProcess.Run([.. args], program: "Gatebreaker.Rigs.dll");
            Assert.True(code == 0, $"the window trial exited with {code}:\n{log}");
            var image = PngImage.Read(shot);
            foreach (var line in File.ReadLines(faces))
            {
                var face = JsonNode.Parse(line)!;
                var tag = (string)face["tag"]!;
                if ((string)face["name"]! != $"Gate {tag}" || tag.Length < 2) continue;
                var (left, top, right, bottom) = ((double)face["left"]!, (double)face["top"]!, (double)face["right"]!, (double)face["bottom"]!);
                if (left < 0 || top < 0 || right > image.Width || bottom > image.Height || bottom - top < FewestFacePixelsHigh) continue;
                var shape = GreyMarks.Rows(image, (int)left, (int)top, (int)right, (int)bottom);
                output.WriteLine($"frame {frames}: gate {tag} at ({left:F0}, {top:F0})-({right:F0}, {bottom:F0}) reads {shape}");
                if (!largest.TryGetValue(tag[0], out var seen) || bottom - top > seen.High) largest[tag[0]] = (bottom - top, shape);
            }
        }
        Assert.Equal(3, largest.Count);
        return largest.ToDictionary(k => k.Key, k => k.Value.Shape);
    }
}
