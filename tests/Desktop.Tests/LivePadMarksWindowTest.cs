using System.Text.Json.Nodes;
using Gatebreaker.Rigs.Window;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The shipped rhythm game played by its bot in the window, stepped at a fixed frame time so every
/// run draws the same pictures, read back in grey at two moments of the first pad of song 1: lit
/// (its window open) and just hit. Each pad's face is where the world lays it out, and the state
/// it was drawn in is the world's own word (the rig's pads file); the picture alone must tell
/// them apart in grey: lit a ring, hit a disc, the others none.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class LivePadMarksWindowTest(ITestOutputHelper output)
{
    // Pad 1's window is open from about frame 277 to 283; its hit shows until about frame 298.
    private static readonly int[] Moments = [280, 286];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_rhythm_frame_the_pads_lit_and_hit_states_stay_apart_in_grey_by_their_marks(bool safeColours)
    {
        WindowTests.NeedDisplay();
        var read = PadReadings(safeColours, marks: true);
        Assert.Equal(new Dictionary<string, string> { ["Disc"] = "disc", ["None"] = "none", ["Ring"] = "ring" }, read);
    }

    [Fact]
    public void In_a_rhythm_frame_without_their_marks_the_lit_and_hit_pads_read_as_the_others_in_grey()
    {
        WindowTests.NeedDisplay();
        var read = PadReadings(safeColours: false, marks: false);
        Assert.Equal(new Dictionary<string, string> { ["Disc"] = "none", ["None"] = "none", ["Ring"] = "none" }, read);
    }

    /// <summary>For each state the world drew the pads in, what every pad in it read as in grey (the readings, when they differ).</summary>
    private Dictionary<string, string> PadReadings(bool safeColours, bool marks)
    {
        var readings = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var frames in Moments)
        {
            using var folder = new TempFolder();
            var (shot, pads) = (folder.File("shot.png"), folder.File("pads.jsonl"));
            List<string> args = [WindowTrial.Flag, "--game-scene", "3", "--bot", "rhythm:1", "--fixed-steps", "--frames", $"{frames}", "--screenshot", shot, "--pads", pads];
            if (safeColours) args.Add("--safe-colours");
            if (!marks) args.Add("--without-marks");
            var (code, log) = GameProcess.Run([.. args], program: "Gatebreaker.Rigs.dll");
            Assert.True(code == 0, $"the window trial exited with {code}:\n{log}");
            var image = PngImage.Read(shot);
            foreach (var line in File.ReadLines(pads))
            {
                var pad = JsonNode.Parse(line)!;
                var state = (string)pad["mark"]!;
                var reads = GreyMarks.Pad(image, (double)pad["left"]!, (double)pad["top"]!, (double)pad["right"]!, (double)pad["bottom"]!);
                output.WriteLine($"frame {frames}: pad {pad["pad"]} drawn {state} reads {reads}");
                if (!readings.TryGetValue(state, out var seen)) readings[state] = seen = [];
                seen.Add(reads);
            }
        }
        return readings.ToDictionary(r => r.Key, r => string.Join(" or ", r.Value));
    }
}
