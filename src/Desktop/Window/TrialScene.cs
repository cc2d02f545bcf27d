/*
 * Registers two scenes under fixed ids and builds both with one routine, so the plain and the
 * crowded one differ only in how many small extra objects they hold. Register gives the world a
 * callback for each id; when a callback runs, it fills the world it receives with a camera,
 * coloured shapes and screen widgets. No state is kept between builds, and the shapes go through
 * one helper that sets place, size and look.
 */
using System.Numerics;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// A small scene of known objects for trying the window (smoke test, benchmark): a red cube on
/// the world's left, a blue sphere on its right, a gate with a number, a HUD label, a button and a
/// joystick. <see cref="Crowd"/> adds a field of lit objects for measuring speed.
/// </summary>
internal static class TrialScene
{
    public const int Plain = 0;
    /// <summary>
    /// The pause menu's Menu choice loads scene 1 when that id is registered, so with this
    /// registration it leads to the crowd.
    /// </summary>
    public const int Crowd = 1;
    public const int CrowdSize = 2000;

    public static readonly Vector3 RedCubeAt = new(-3, 1, 2);
    public static readonly Vector3 BlueSphereAt = new(3, 1, 2);
    /// <summary>
    /// Build repeats this hex text for the cube, and the blue one for the sphere, so a change of
    /// colour has to be made in both places.
    /// </summary>
    public static readonly Rgba Red = Rgba.Parse("#e8453c");
    public static readonly Rgba Blue = Rgba.Parse("#3a7bef");

    public static void Register(World world)
    {
        world.Scenes.Register(Plain, "window trial", w => Build(w, 0));
        world.Scenes.Register(Crowd, "window trial crowd", w => Build(w, CrowdSize));
    }

    private static void Build(World world, int crowd)
    {
        var eye = world.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Position = new Vector3(0, 5, -9);
        eye.LookAt(new Vector3(0, 0.5f, 4));
        eye.AddComponent<Camera>().background = Rgba.Parse("#7ec8f2");

        // The enum is written with its namespace because a bare Shape in an expression here would
        // mean the helper method below.
        Shape(world, "Ground", Engine.Rendering.Shape.Plane, "#79c86a", new Vector3(0, 0, 20), new Vector3(1.2f, 1, 5));
        Shape(world, "Red cube", Engine.Rendering.Shape.Cube, "#e8453c", RedCubeAt, new Vector3(2, 2, 2));
        Shape(world, "Blue sphere", Engine.Rendering.Shape.Sphere, "#3a7bef", BlueSphereAt, new Vector3(2.2f, 2.2f, 2.2f));
        Shape(world, "Cylinder", Engine.Rendering.Shape.Cylinder, "#f5c542", new Vector3(-1, 1, 8), new Vector3(1.2f, 1, 1.2f));
        Shape(world, "Capsule", Engine.Rendering.Shape.Capsule, "#b05ce0", new Vector3(1.2f, 1, 8), Vector3.One);
        var gate = Shape(world, "Gate", Engine.Rendering.Shape.Cube, "#38d6c4aa", new Vector3(0, 1.6f, 5), new Vector3(3, 2.4f, 0.2f));
        gate.Look!.Text = "+10";
        gate.Look.TextSize = 1.1f;

        for (var i = 0; i < crowd; i++)
        {
            // Fifty to a row: object 123 is column 23 of row 2, at x -0.5 and z 11.8. The 2000
            // objects fill 40 rows, from z 10 to 45.1.
            var (col, row) = (i % 50, i / 50);
            // The last column is 49, so the blend runs from exactly 0 to 1 across a row.
            var colour = Rgba.Lerp(Rgba.Parse("#ff7a59"), Rgba.Parse("#5a8dff"), col / 49f);
            var shape = (i % 50 == 0) ? Engine.Rendering.Shape.Sphere : Engine.Rendering.Shape.Cube;
            // The colour travels as text and is parsed again in the helper, so ToString has to
            // give a form that Rgba.Parse accepts.
            var o = Shape(world, $"Crowd {i}", shape, colour.ToString(), new Vector3(-12 + col * 0.5f, 0.3f + (row % 2) * 0.1f, 10 + row * 0.9f), new Vector3(0.35f, 0.35f, 0.35f));
            o.Rotate(new Vector3(0, i * 7 % 90, 0));
        }

        var hud = world.CreateObject("HUD");
        var title = hud.AddComponent<TextLabel>();
        (title.text, title.fontSize, title.anchor, title.offset, title.size, title.colour, title.background) =
            ("Gatebreaker: avançar ★", 44, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(640, 70), Rgba.White, Rgba.Parse("#00000044"));
        var play = world.CreateObject("Play").AddComponent<Button>();
        (play.label, play.anchor, play.offset, play.size, play.colour, play.fontSize) =
            ("PLAY", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 90), Rgba.Parse("#ff9f1c"), 40);
        // Not interactable, so UiRenderer draws it greyed and gives it no hover or pressed look.
        var locked = world.CreateObject("Locked").AddComponent<Button>();
        (locked.label, locked.anchor, locked.offset, locked.size, locked.colour, locked.interactable) =
            ("Locked", new Vector2(1, 1), new Vector2(-140, -80), new Vector2(200, 70), Rgba.Parse("#3a7bef"), false);
        var stick = world.CreateObject("Stick").AddComponent<Joystick>();
        (stick.anchor, stick.offset, stick.size, stick.colour) = (new Vector2(0, 1), new Vector2(130, -130), new Vector2(180, 180), Rgba.White);
    }

    private static SceneObject Shape(World world, string name, Shape shape, string colour, Vector3 at, Vector3 scale)
    {
        var o = world.CreateObject(name);
        o.Position = at;
        o.LocalScale = scale;
        o.Look = new Look { Shape = shape, Colour = Rgba.Parse(colour) };
        return o;
    }
}
