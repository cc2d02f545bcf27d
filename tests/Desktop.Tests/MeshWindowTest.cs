using System.Numerics;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Rigs.Window;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Opens the window on the trial's mesh scene (under Xvfb in CI) and reads the screenshot back:
/// each mesh in its material's colour where the camera sees it, faces lit from the light's side
/// and dark away from it (a mesh drawn inside out shows its far faces instead).
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowTests.Collection)]
public class MeshWindowTest(MeshWindowTest.Shot shot, ITestOutputHelper output) : IClassFixture<MeshWindowTest.Shot>
{
    private static readonly Vector2 View = new(1280, 720);

    /// <summary>One window run for all the checks; null image without a display.</summary>
    public sealed class Shot : IDisposable
    {
        public Shot()
        {
            if (!WindowFrontEnd.DisplayAvailable()) return;
            var path = Path.Combine(Path.GetTempPath(), $"gatebreaker-meshes-{Environment.ProcessId}.png");
            // The trial scenes live with the benchmarks, which open the game's window on them.
            (Code, Log) = GameProcess.Run([WindowTrial.Flag, "--scene", TrialScene.Meshes.ToString(), "--frames", "30", "--screenshot", path],
                program: "Gatebreaker.Rigs.dll");
            if (File.Exists(path))
            {
                Image = PngImage.Read(path);
                File.Delete(path);
            }
            var world = new World();
            TrialScene.Register(world);
            world.LoadSceneNow(TrialScene.Meshes);
            Camera = world.MainCamera!;
        }

        public int Code { get; }
        public string Log { get; } = "";
        internal PngImage? Image { get; }
        public Camera? Camera { get; }

        public void Dispose() { }
    }

    [Fact]
    public void A_lit_cube_shows_its_near_faces_lit_from_above_and_dark_on_the_side_away_from_the_light()
    {
        NeedShot();
        var centre = TrialScene.MeshCubeAt;
        var top = Seen(centre + new Vector3(0, 1, 0), TrialScene.Red);
        // The light comes from the left: the right face gets none of it.
        var right = Seen(centre + new Vector3(1, 0, 0), TrialScene.Red);

        Assert.True(top > 1.35f * right, $"top face {top:F2} of the colour, right face {right:F2}: the cube is not drawn with its near faces");
    }

    [Fact]
    public void A_custom_mesh_in_a_registered_shader_gets_its_colour_normals_and_changed_third_uv_channel()
    {
        NeedShot();
        // The centre of the face towards the camera; its normal points up and towards -z, into the light.
        var front = TrialScene.PyramidAt + TrialScene.PyramidScale * new Vector3(0, 0.5f, -2f / 3);
        var n = Vector3.Normalize(new Vector3(0, 1, -1.5f));
        var expected = 0.3f + 0.7f * Vector3.Dot(n, SceneRendererLight);

        var k = Seen(front, TrialScene.Teal);

        Assert.InRange(k, expected - 0.15f, expected + 0.15f);
    }

    [Fact]
    public void Each_material_draws_the_mesh_in_turn_and_the_look_gives_way_to_it()
    {
        NeedShot();
        var (blue, yellow, other) = (0, 0, 0);
        var at = TrialScene.StripedBoxAt;
        var half = TrialScene.StripedBoxSize / 2;
        for (var y = -0.9f; y <= 0.9f; y += 0.05f)
        {
            var p = Pixel(at + new Vector3(0.3f * half.X, y * half.Y, -half.Z));
            if (IsShadeOf(p, TrialScene.Blue)) blue++;
            else if (IsShadeOf(p, TrialScene.Yellow)) yellow++;
            else other++;
        }

        Assert.True(blue >= 10 && yellow >= 10 && other <= 6, $"down the striped box: {blue} blue, {yellow} yellow, {other} other pixels");
    }

    [Theory]
    [InlineData("Skinned sphere")]
    [InlineData("Unknown shader")]
    public void Skinned_meshes_and_materials_of_unknown_shaders_draw_lit_in_their_colour(string name)
    {
        NeedShot();
        var (at, colour) = name == "Skinned sphere" ? (TrialScene.SkinnedSphereAt, TrialScene.Purple) : (TrialScene.UnknownShaderAt, TrialScene.Orange);

        Assert.InRange(Seen(at, colour), 0.4f, 1.3f);
        if (name == "Unknown shader") Assert.Contains($"'{TrialScene.UnknownShader}'", shot.Log);
    }

    // The renderer's light direction, as it hands it to the shaders.
    private static readonly Vector3 SceneRendererLight = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.45f));

    private void NeedShot()
    {
        Assert.SkipWhen(shot.Camera is null, WindowTests.NoDisplay);
        Assert.True(shot.Code == 0 && shot.Image is not null, $"the window trial exited with {shot.Code}:\n{shot.Log}");
    }

    private Vector3 Pixel(Vector3 world)
    {
        var p = shot.Camera!.WorldToScreen(world, View);
        var sum = Vector3.Zero;
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var (r, g, b) = shot.Image![(int)p.X + dx, (int)p.Y + dy];
                sum += new Vector3(r, g, b);
            }
        return sum / (9 * 255f);
    }

    /// <summary>How bright the pixel is as a shade of the colour (1: the colour itself); fails when it is another hue.</summary>
    private float Seen(Vector3 world, Rgba colour)
    {
        var seen = Pixel(world);
        var (k, off) = Shade(seen, colour);
        output.WriteLine($"{world}: {seen * 255} is {k:F2} of {colour} (off {off:F2})");
        Assert.True(off < 0.2f, $"at {world} the frame shows {seen * 255}, not a shade of {colour}");
        return k;
    }

    private static bool IsShadeOf(Vector3 seen, Rgba colour) => Shade(seen, colour) is { K: > 0.3f and < 1.3f, Off: < 0.2f };

    private static (float K, float Off) Shade(Vector3 seen, Rgba colour)
    {
        var want = new Vector3(colour.R, colour.G, colour.B);
        var k = Vector3.Dot(seen, want) / want.LengthSquared();
        return (k, Vector3.Distance(seen, want * k) / Math.Max(0.05f, seen.Length()));
    }
}
