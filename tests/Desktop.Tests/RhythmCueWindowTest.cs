using System.Globalization;
using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Song 1 in the window, a screenshot at moments around its first pad (pad 1): the approach ring
/// read back from the pixels on the line through the pad's middle, left of it, and the pad's face
/// read where neither its number nor its gloss lies.
/// </summary>
[Collection(WindowTests.Collection)]
[Trait("Category", "Slow")]
public class RhythmCueWindowTest(RhythmCueWindowTest.Shots shots, ITestOutputHelper output) : IClassFixture<RhythmCueWindowTest.Shots>
{
    private static readonly Vector2 View = new(1280, 720);

    /// <summary>Seconds from pad 1's time at which the screenshots are taken.</summary>
    public static readonly double[] Moments = [-0.5, -0.25, 0, 0.25];

    public sealed class Shots : IDisposable
    {
        private readonly TempFolder folder = new();

        public Shots()
        {
            if (!WindowFrontEnd.DisplayAvailable()) return;
            var script = folder.Write("input.jsonl", "{\"t\": 1.0, \"click\": \"Song 1 Button\"}\n");
            // The click comes up a frame after it goes down, and the song's operation runs there.
            var songStart = (Math.Ceiling(1.0 / World.FrameStep - 1e-6) + 1) * (double)World.FrameStep;
            var pad = songStart + SongChart.Countdown + Songs.Song1.Pads().First().AfterMusic;
            foreach (var moment in Moments)
            {
                var path = folder.File($"cue{moment.ToString(CultureInfo.InvariantCulture)}.png");
                // The run ends at the first frame at or after its time, drawn up to a frame after that.
                var seconds = (pad + moment - 0.008).ToString("0.000", CultureInfo.InvariantCulture);
                var (code, log) = GameProcess.Run(["--scene", "3", "--input", script, "--seconds", seconds, "--mute", "--screenshot", path, "--data-dir", folder.File("data" + moment)]);
                Results[moment] = (code, log, File.Exists(path) ? PngImage.Read(path) : null);
            }
            var world = new World();
            GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog()).RegisterScenes(world);
            world.LoadSceneNow(3);
            var face = world.Find("bt1")!.GetComponent<Button>()!;
            Pad = face.ScreenRect(View);
            Lit = face.Object.GetComponent<PadCue>()!.lit;
        }

        internal Dictionary<double, (int Code, string Log, PngImage? Image)> Results { get; } = [];
        public (Vector2 Min, Vector2 Size) Pad { get; }
        public Engine.Rendering.Rgba Lit { get; }

        public void Dispose() => folder.Dispose();
    }

    [Theory]
    [InlineData(-0.5, 1 + PadCue.Spread * 0.5, false)]
    [InlineData(-0.25, 1 + PadCue.Spread * 0.25, false)]
    [InlineData(0, 1.0, true)]
    [InlineData(0.25, 0.0, false)]
    public void The_ring_closes_on_pad_1_to_meet_it_at_its_time_and_the_pad_is_lit_only_in_its_window(double moment, double ringScale, bool lit)
    {
        Assert.SkipWhen(shots.Results.Count == 0, WindowTests.NoDisplay);
        var (code, log, image) = shots.Results[moment];
        Assert.True(code == 0 && image is not null, $"gatebreaker exited with {code}:\n{log}");
        var (min, size) = shots.Pad;
        var centre = min + size / 2;

        // The outermost near-white pixel left of the pad's middle: the ring's edge.
        var y = (int)centre.Y;
        var edge = -1;
        for (var x = (int)(min.X + 10); x > (int)(centre.X - size.X / 2 * (1 + PadCue.Spread) - 20); x--)
            if (image[x, y] is var p && Math.Min(p.R, Math.Min(p.G, p.B)) > 150 && Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 60) edge = x;
        var measured = edge < 0 ? 0 : (centre.X - edge) / (size.X / 2);
        var face = image[(int)(min.X + size.X * 0.2f), (int)(min.Y + size.Y * 0.78f)];
        output.WriteLine($"{moment:+0.00;-0.00} s: ring {measured:0.000} of the pad (edge at x {edge}), face {face}");

        if (ringScale == 0) Assert.Equal(-1, edge);
        // A ring drawn up to two frames after its moment, and its line's width (7 of the pad's 75 half-width) outside it.
        else Assert.InRange(measured, ringScale - 0.02, ringScale + 0.14);
        var litFace = Math.Abs(face.R - shots.Lit.R * 255) < 30 && Math.Abs(face.G - shots.Lit.G * 255) < 30 && Math.Abs(face.B - shots.Lit.B * 255) < 30;
        Assert.Equal(lit, litFace);
    }
}
