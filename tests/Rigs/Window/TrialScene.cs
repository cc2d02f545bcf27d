/*
 * Builds the scenes that a window trial opens, with fixed places and colours so that what is drawn
 * can be checked against known values. `Register` hands the world one builder per scene number and
 * must run before a scene is loaded by that number. The plain and crowd scenes share `Build` and
 * draw through `Look`, while `BuildMeshes` goes through mesh filters, renderers and materials;
 * both start from `CameraAndGround`. Materials refer to the trial's shader only by name, so
 * `AddShaders` has to reach the window as well, which `WindowTrial` does through its options.
 */
using System.Numerics;
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Rigs.Window;

/// <summary>
/// A small scene of known objects for trying the window (smoke test, benchmark): a red cube on
/// the world's left, a blue sphere on its right, a gate with a number, a HUD label, a button and a
/// joystick. <see cref="Crowd"/> adds a field of lit objects for measuring speed.
/// <see cref="Meshes"/> draws mesh renderers instead: a lit cube, a pyramid in a shader of the
/// trial's own, a box of two materials and a skinned sphere.
/// </summary>
public static class TrialScene
{
    /// <summary>
    /// These numbers are what `--scene` takes. `OutlineTrialScene` registers 3 and 4 in the same
    /// world, so a further scene here needs a number beyond those.
    /// </summary>
    public const int Plain = 0;
    public const int Crowd = 1;
    public const int Meshes = 2;
    /// <summary>
    /// Fills 40 rows of the 50 columns that `Build` lays out.
    /// </summary>
    public const int CrowdSize = 2000;

    /// <summary>
    /// Lit by the real vertex normals, in "_Color", and dark where UV channel 3 (location 10) does
    /// not carry the normal too; "_Stripes" bands across the object's height are cut away.
    /// </summary>
    public const string NormalsShader = "trial normals";

    /// <summary>
    /// `AddShaders` must not register this name: the orange cylinder is there to be drawn with a
    /// material whose shader cannot be found.
    /// </summary>
    public const string UnknownShader = "no such shader";

    public static readonly Vector3 MeshCubeAt = new(-3, 1, 2);
    public static readonly Vector3 PyramidAt = new(3, 0, 2);
    public const float PyramidScale = 1.2f;
    public static readonly Vector3 StripedBoxAt = new(0, 1.5f, 6);
    public static readonly Vector3 StripedBoxSize = new(3, 2, 0.5f);
    public static readonly Vector3 SkinnedSphereAt = new(-0.9f, 0.75f, 0.5f);
    public static readonly Vector3 UnknownShaderAt = new(1.3f, 0.6f, 0);
    public static readonly Rgba Teal = Rgba.Parse("#2ec4b6");
    public static readonly Rgba Yellow = Rgba.Parse("#f5c542");
    public static readonly Rgba Purple = Rgba.Parse("#b05ce0");
    public static readonly Rgba Orange = Rgba.Parse("#ff9f1c");
    /// <summary>
    /// Bands per unit of the mesh's own height, before the object's scale: at 3, one cut and one
    /// kept band together span a third of a unit.
    /// </summary>
    public const float Stripes = 3;

    /// <summary>
    /// The two normals are compared in the mesh's own space, so turning or scaling the object does
    /// not change `fragAgree`. An unfilled channel reads as zero, and the length test then gives 0
    /// instead of normalising a zero vector. `fragHeight` is also left untransformed, which ties
    /// the bands to the mesh and not to its size in the world.
    /// </summary>
    private const string NormalsVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in vec3 vertexSmoothNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out float fragAgree;
        out float fragHeight;
        void main()
        {
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragAgree = length(vertexSmoothNormal) > 0.5 ? max(dot(normalize(vertexSmoothNormal), vertexNormal), 0.0) : 0.0;
            fragHeight = vertexPosition.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With `_Stripes` at 3, height 0 gives fract(0.25) = 0.25 and is cut, while height 0.2 gives
    /// fract(0.85) = 0.85 and stays; at 0 nothing is cut. Brightness runs from 0.3 facing away from
    /// the light to 1 facing it, so black can only come from `fragAgree` or the colour, not from
    /// shade.
    /// </summary>
    private const string NormalsFragment = """
        #version 330
        in vec3 fragNormal;
        in float fragAgree;
        in float fragHeight;
        uniform vec4 _Color;
        uniform float _Stripes;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            if (_Stripes > 0.0 && fract(fragHeight * _Stripes + 0.25) < 0.5) discard;
            float diffuse = max(dot(normalize(fragNormal), lightDir), 0.0);
            finalColor = vec4(_Color.rgb * fragAgree * (0.3 + 0.7 * diffuse), 1.0);
        }
        """;

    public static readonly Vector3 RedCubeAt = new(-3, 1, 2);
    public static readonly Vector3 BlueSphereAt = new(3, 1, 2);
    /// <summary>
    /// `Build` repeats the red and blue as text, because `Shape` takes a string; change both places
    /// together.
    /// </summary>
    public static readonly Rgba Red = Rgba.Parse("#e8453c");
    public static readonly Rgba Blue = Rgba.Parse("#3a7bef");

    public static void Register(World world)
    {
        world.Scenes.Register(Plain, "window trial", w => Build(w, 0));
        world.Scenes.Register(Crowd, "window trial crowd", w => Build(w, CrowdSize));
        world.Scenes.Register(Meshes, "window trial meshes", BuildMeshes);
        OutlineTrialScene.Register(world);
    }

    internal static void AddShaders(ShaderRegistry shaders) => shaders.Add(NormalsShader, NormalsVertex, NormalsFragment);

    /// <summary>
    /// A pyramid of flat faces on a 2 by 2 base, 1.5 high, its base on y = 0; UV channel 3 holds the
    /// normals only from the fifth frame (<see cref="TrialMeshChange"/>), so a stale upload shows black.
    /// </summary>
    public static Engine.Rendering.Mesh Pyramid()
    {
        // Faces share no vertices, 16 in all for 4 sides and the base, so that each recalculated
        // normal belongs to one face and the edges stay sharp.
        Vector3 apex = new(0, 1.5f, 0);
        Vector3[] corners = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Indices are added before their vertices, so `vertices.Count` is still the number of the
        // face's first vertex: the second side gets 3, 4, 5.
        for (var i = 0; i < 4; i++)
        {
            // Clockwise seen from outside, as our left-handed fronts are.
            triangles.AddRange([vertices.Count, vertices.Count + 1, vertices.Count + 2]);
            // The remainder closes the ring: the last side runs from corner 3 back to corner 0.
            vertices.AddRange([corners[i], apex, corners[(i + 1) % 4]]);
        }
        // The base is two triangles, 12-13-14 and 12-14-15, wound to face downwards.
        triangles.AddRange([vertices.Count, vertices.Count + 1, vertices.Count + 2, vertices.Count, vertices.Count + 2, vertices.Count + 3]);
        vertices.AddRange([corners[0], corners[1], corners[2], corners[3]]);
        var mesh = new Engine.Rendering.Mesh("Pyramid");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        // Needs both vertices and triangles in place. Channel 3 is left empty here on purpose;
        // `TrialMeshChange` later copies these normals into it.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>UV channel 3 filled with the normals, as the trial shader wants it.</summary>
    public static void CopyNormalsToChannel3(Engine.Rendering.Mesh mesh) => mesh.SetUVs(3, mesh.Normals);

    private static void BuildMeshes(World world)
    {
        CameraAndGround(world);

        MeshObject(world, "Mesh cube", Primitives.Cube(), MeshCubeAt, new Vector3(2, 2, 2), Lit("Red", Red));

        var pyramid = MeshObject(world, "Pyramid", Pyramid(), PyramidAt, new Vector3(PyramidScale), Shaded("Teal", Teal, 0));
        pyramid.AddComponent<TrialMeshChange>();

        // Channel 3 is filled before the first frame, unlike the pyramid's, so the stripes have
        // their colour from the start.
        var box = Primitives.Cube();
        CopyNormalsToChannel3(box);
        var striped = MeshObject(world, "Striped box", box, StripedBoxAt, StripedBoxSize, Lit("Blue", Blue), Shaded("Yellow stripes", Yellow, Stripes));
        // The look's shape gives way to the mesh; its text still shows.
        striped.Look = new Look { Shape = Engine.Rendering.Shape.Sphere, Colour = Rgba.Parse("#ff00ff"), Text = "x2", TextSize = 0.8f };

        // Built by hand because `MeshObject` would add a filter and a plain renderer, whereas the
        // skinned renderer holds its mesh itself.
        var skinned = world.CreateObject("Skinned sphere");
        skinned.Position = SkinnedSphereAt;
        skinned.LocalScale = new Vector3(1.5f);
        var skin = skinned.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = Primitives.Sphere();
        skin.sharedMaterials = [Lit("Purple", Purple)];

        MeshObject(world, "Unknown shader", Primitives.Cylinder(), UnknownShaderAt, new Vector3(1, 1.2f, 1),
            new Engine.Rendering.Material("Orange", UnknownShader) { Colour = Orange });
    }

    private static Engine.Rendering.Material Lit(string name, Rgba colour) => new(name) { Colour = colour };

    private static Engine.Rendering.Material Shaded(string name, Rgba colour, float stripes)
    {
        var m = new Engine.Rendering.Material(name, NormalsShader) { Colour = colour };
        // Set even when 0, the value that turns the cutting off in the shader.
        m.SetFloat("_Stripes", stripes);
        return m;
    }

    private static SceneObject MeshObject(World world, string name, Engine.Rendering.Mesh mesh, Vector3 at, Vector3 scale, params Engine.Rendering.Material[] materials)
    {
        var o = world.CreateObject(name);
        o.Position = at;
        o.LocalScale = scale;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterials = [.. materials];
        return o;
    }

    /// <summary>The view every trial scene shares: the camera and the ground it looks at.</summary>
    private static void CameraAndGround(World world)
    {
        var eye = world.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Position = new Vector3(0, 5, -9);
        eye.LookAt(new Vector3(0, 0.5f, 4));
        eye.AddComponent<Camera>().background = Rgba.Parse("#7ec8f2");
        // The ground is drawn from a `Look`, so the mesh scene too mixes both ways of drawing.
        Shape(world, "Ground", Engine.Rendering.Shape.Plane, "#79c86a", new Vector3(0, 0, 20), new Vector3(1.2f, 1, 5));
    }

    private static void Build(World world, int crowd)
    {
        CameraAndGround(world);
        Shape(world, "Red cube", Engine.Rendering.Shape.Cube, "#e8453c", RedCubeAt, new Vector3(2, 2, 2));
        Shape(world, "Blue sphere", Engine.Rendering.Shape.Sphere, "#3a7bef", BlueSphereAt, new Vector3(2.2f, 2.2f, 2.2f));
        Shape(world, "Cylinder", Engine.Rendering.Shape.Cylinder, "#f5c542", new Vector3(-1, 1, 8), new Vector3(1.2f, 1, 1.2f));
        Shape(world, "Capsule", Engine.Rendering.Shape.Capsule, "#b05ce0", new Vector3(1.2f, 1, 8), Vector3.One);
        var gate = Shape(world, "Gate", Engine.Rendering.Shape.Cube, "#38d6c4aa", new Vector3(0, 1.6f, 5), new Vector3(3, 2.4f, 0.2f));
        // `Look` cannot be null here, since `Shape` has just set it.
        gate.Look!.Text = "+10";
        gate.Look.TextSize = 1.1f;

        // Columns run from x = -12 to 12.5 and rows from z = 10 away from the camera; number 1999
        // is column 49, row 39, at (12.5, 0.4, 45.1). A crowd of 0 skips the loop, which is the
        // plain scene.
        for (var i = 0; i < crowd; i++)
        {
            var (col, row) = (i % 50, i / 50);
            // Dividing by 49, the last column's number, makes that column reach the second colour
            // exactly.
            var colour = Rgba.Lerp(Rgba.Parse("#ff7a59"), Rgba.Parse("#5a8dff"), col / 49f);
            // The first of each row is a sphere, so the full crowd holds 40 spheres and 1960
            // cubes.
            var shape = (i % 50 == 0) ? Engine.Rendering.Shape.Sphere : Engine.Rendering.Shape.Cube;
            var o = Shape(world, $"Crowd {i}", shape, colour.ToString(), new Vector3(-12 + col * 0.5f, 0.3f + (row % 2) * 0.1f, 10 + row * 0.9f), new Vector3(0.35f, 0.35f, 0.35f));
            // The turn depends only on the number, so each run gets the same picture: 13 gives 91
            // % 90 = 1.
            o.Rotate(new Vector3(0, i * 7 % 90, 0));
        }

        var hud = world.CreateObject("HUD");
        var title = hud.AddComponent<TextLabel>();
        (title.text, title.fontSize, title.anchor, title.offset, title.size, title.colour, title.background) =
            ("Gatebreaker: avançar ★", 44, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(640, 70), Rgba.White, Rgba.Parse("#00000044"));
        var play = world.CreateObject("Play").AddComponent<Button>();
        (play.label, play.anchor, play.offset, play.size, play.colour, play.fontSize) =
            ("PLAY", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 90), Rgba.Parse("#ff9f1c"), 40);
        var locked = world.CreateObject("Locked").AddComponent<Button>();
        (locked.label, locked.anchor, locked.offset, locked.size, locked.colour, locked.interactable) =
            ("Locked", new Vector2(1, 1), new Vector2(-140, -80), new Vector2(200, 70), Rgba.Parse("#3a7bef"), false);
        var stick = world.CreateObject("Stick").AddComponent<Joystick>();
        (stick.anchor, stick.offset, stick.size, stick.colour) = (new Vector2(0, 1), new Vector2(130, -130), new Vector2(180, 180), Rgba.White);
    }

    /// <summary>
    /// This method hides the type of the same name in expressions, which is why callers in this
    /// class write `Engine.Rendering.Shape.Cube` in full.
    /// </summary>
    private static SceneObject Shape(World world, string name, Shape shape, string colour, Vector3 at, Vector3 scale)
    {
        var o = world.CreateObject(name);
        o.Position = at;
        o.LocalScale = scale;
        o.Look = new Look { Shape = shape, Colour = Rgba.Parse(colour) };
        return o;
    }
}
