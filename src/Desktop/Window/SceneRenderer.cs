using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Draws the scene through its main camera: a sky gradient from the camera's background, every
/// active and visible object with a look (one instanced draw per primitive mesh for all opaque
/// objects) or with a mesh renderer, then translucent objects far to near, then the texts on
/// boards in the boards' planes, then texts on objects that are no board, projected to the screen.
/// A mesh renderer's object draws its mesh instead of its look's shape, once per material in
/// order. A material whose shader key is registered draws with that shader, its properties set as
/// uniforms; any other draws lit in its colour, instanced with every lit draw of the same mesh.
/// Shaders with a render pass (the outline's mask and fill) draw after all those, pass by pass.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Primitive sizes: cube 1, sphere 1 across, cylinder 1 across and 1 high (as the engine's primitive meshes), plane 10 by 10,
    // capsule 1 across and 2 high; all centred on the object.
    // A sphere or cylinder that covers only a few pixels draws a coarser version of itself.
    private enum Part { Cube, Sphere, SphereMiddle, SphereCoarse, SphereTiny, SphereSpeck, Cylinder, CylinderCoarse, CylinderSpeck, Plane }

    // Radii in pixels from which a sphere draws each version: below them its facets are a pixel
    // or two across whichever version draws it. A version of n sides strays from the circle by
    // r (1 - cos(pi / n)): under a pixel below SphereFullFrom for the twelve-sided middle version,
    // and under half a pixel below the radii named Outline. A cylinder so thin that its outline
    // holds at the coarser versions shows its sides as a pixel or two of shading across; in the
    // fog, all one colour, only the outline shows at all.
    private const float SphereFullFrom = 29;
    private const float SphereMiddleFrom = 6;
    private const float SphereCoarseFrom = 2.5f;
    private const float OutlineOf12Sides = 14.7f;
    private const float OutlineOf10Sides = 10;
    private const float OutlineOf8Sides = 6.5f;
    private const float OutlineOf6Sides = 3.7f;
    private const float OutlineOf4Sides = 1.7f;

    private static readonly Matrix4x4 CylinderCentred = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 CapsuleBody = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 CapsuleTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private static readonly Matrix4x4 CapsuleBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    // The sky's corners come in clip space, on the far plane; no texture is read.
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    private const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Where the light comes from, in world space: high, a little left and behind the view.</summary>
    private static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.45f));

    private readonly ShaderRegistry shaders;
    private readonly GameFont font;
    private readonly Mesh[] meshes;
    private readonly InstanceBatch[] opaque;
    private readonly MergedShapes merged;
    private readonly MeshCache uploaded = new();
    private readonly List<(float Depth, Mesh Mesh, Matrix4x4 Model)> translucent = [];
    private readonly List<(Mesh Mesh, Shader Shader, Engine.Rendering.Material Material, Matrix4x4 Model)> shaded = [];
    private readonly List<PassDraw> passDraws = [];
    private readonly InstanceBatch passBatch = new();
    private readonly List<(float Depth, SceneObject Object, Look Look)> texts = [];
    private readonly HashSet<uint> shadersPrepared = [];
    private readonly HashSet<string> unknownKeys = [];
    private readonly InstanceBatch run = new();
    private Material material;
    private readonly Shader skyShader;
    private readonly StripeFaces stripes = new();
    private Material shadedMaterial;
    private Log? log;
    private Vector2 viewSize;
    private ViewVolume volume;
    private float fogEnd;
    private float pixelsPerUnitAtOne;

    public SceneRenderer(ShaderRegistry shaders, GameFont font)
    {
        this.shaders = shaders;
        this.font = font;
        meshes =
        [
            ShapeMeshes.Cube(),
            ShapeMeshes.Sphere(10, 16),
            ShapeMeshes.Sphere(8, 12),
            ShapeMeshes.Sphere(6, 10),
            ShapeMeshes.Sphere(4, 6),
            ShapeMeshes.Sphere(3, 4),
            ShapeMeshes.Cylinder(16),
            ShapeMeshes.Cylinder(8),
            ShapeMeshes.Cylinder(4),
            Raylib.GenMeshPlane(10, 10, 1, 1),
        ];
        opaque = [.. meshes.Select(_ => new InstanceBatch())];
        merged = new MergedShapes(meshes);
        Raylib.SetShaderValue(merged.Shader, Raylib.GetShaderLocation(merged.Shader, "colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shaders[ShaderRegistry.Lit];
        skyShader = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        if (!Raylib.IsShaderValid(skyShader)) throw new InvalidOperationException("the sky's shader did not compile (see the GL log above)");
        shadedMaterial = Raylib.LoadMaterialDefault();
    }

    /// <summary>Objects drawn in the last frame (a capsule counts once, a mesh of several materials too).</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>Engine meshes on the GPU now.</summary>
    public int MeshesUploaded => uploaded.Count;

    public void Draw(World world, Vector2 view)
    {
        var camera = world.MainCamera;
        var sky = camera?.background ?? new Rgba(0.55f, 0.78f, 0.95f);
        var horizon = sky.Lighten(0.35f);
        // The stencil too, in the same clear: the outline's masks start from an empty one, and
        // clearing it alone later costs a pass over the packed depth and stencil buffer.
        Rlgl.DrawRenderBatchActive();
        var background = horizon.ToColor();
        Rlgl.ClearColor(background.R, background.G, background.B, 255);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
        var (skyTop, skyBottom) = (sky.Darken(0.08f).ToColor(), horizon.ToColor());
        ObjectsDrawn = 0;
        if (camera is null)
        {
            Raylib.DrawRectangleGradientV(0, 0, (int)view.X, (int)view.Y, skyTop, skyBottom);
            RenderProfile.Lap("sky");
            return;
        }
        RenderProfile.Lap("clear");

        log = world.Log;
        viewSize = view;
        Collect(world, camera);
        RenderProfile.Lap("collect");
        Begin3D(camera, view);
        shadersPrepared.Clear();
        PrepareShader(material.Shader, camera, horizon, view);
        PrepareShader(merged.Shader, camera, horizon, view);
        merged.Begin();
        var shapeInstances = 0;
        for (var p = 0; p < meshes.Length; p++)
        {
            var batch = opaque[p];
            if (batch.Count == 0) continue;
            batch.SortNearFirst();
            merged.Add(p, batch.Models.AsSpan(0, batch.Count));
            // The rasteriser's threads start on the cubes and the finer spheres while the rest is set up.
            if ((Part)p is Part.Cube or Part.SphereMiddle) merged.Flush();
            shapeInstances += batch.Count;
        }
        RenderProfile.Lap("merge shapes", shapeInstances);
        merged.Draw();
        Gl.Flush();
        RenderProfile.Lap("opaque shapes", shapeInstances);
        var meshInstances = 0;
        foreach (var u in uploaded.All)
            if (u.Opaque.Count > 0)
            {
                Raylib.DrawMeshInstanced(u.Gpu, material, u.Opaque.Models, u.Opaque.Count);
                meshInstances += u.Opaque.Count;
            }
        RenderProfile.Lap("opaque meshes", meshInstances);
        DrawSky(skyTop, skyBottom);
        // The rasteriser's threads start on the opaque scene while the rest of the frame is set up.
        Gl.Flush();
        RenderProfile.Lap("sky");
        foreach (var (mesh, shader, properties, model) in shaded) DrawShaded(mesh, shader, properties, model, camera, horizon, view);
        RenderProfile.Lap("shaded", shaded.Count);
        DrawPasses(camera, horizon, view);
        RenderProfile.Lap("passes", passDraws.Count);
        // Far to near; a run of the same mesh is one instanced draw, whose instances blend in order.
        translucent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        for (var i = 0; i < translucent.Count;)
        {
            var mesh = translucent[i].Mesh;
            run.Count = 0;
            for (; i < translucent.Count && translucent[i].Mesh.VaoId == mesh.VaoId; i++) run.Add(translucent[i].Model);
            Raylib.DrawMeshInstanced(mesh, material, run.Models, run.Count);
        }
        RenderProfile.Lap("translucent", translucent.Count);
        // Last in the scene: the words on a see-through board (a gate) read clearly over it.
        DrawBoardTexts(camera, view);
        End3D();
        Gl.Flush();
        RenderProfile.Lap("board texts", texts.Count);
        var textCount = texts.Count;
        DrawTexts(camera, view);
        RenderProfile.Lap("texts", textCount);
        uploaded.Sweep(world.ActiveSceneIndex, Raylib.GetTime());
    }

    /// <summary>
    /// The sky's gradient, top to bottom, over every pixel no opaque object covered: drawn at the
    /// far plane after them, so the depth test keeps the software renderer from shading the sky
    /// under them; before anything that blends, which sees the sky behind it as before.
    /// </summary>
    private void DrawSky(Color top, Color bottom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(skyShader);
        Rlgl.Begin(DrawMode.Triangles);
        Corner(-1, 1, top);
        Corner(-1, -1, bottom);
        Corner(1, -1, bottom);
        Corner(-1, 1, top);
        Corner(1, -1, bottom);
        Corner(1, 1, top);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(float x, float y, Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(x, y, 1);
        }
    }

    private void DrawShaded(Mesh mesh, Shader shader, Engine.Rendering.Material properties, Matrix4x4 model, Camera camera, Rgba horizon, Vector2 view)
    {
        PrepareShader(shader, camera, horizon, view);
        shaders.SetProperties(shader, properties);
        shadedMaterial.Shader = shader;
        SetDiffuse(shadedMaterial, properties.Colour);
        Raylib.DrawMesh(mesh, shadedMaterial, model);
    }

    /// <summary>
    /// The draws of shaders with a render pass, after every other mesh: each pass's draws together
    /// under its GL state (set once, then only what a material changes), passes in their order.
    /// Draws of one mesh whose materials hold the same values are one instanced draw.
    /// </summary>
    private void DrawPasses(Camera camera, Rgba horizon, Vector2 view)
    {
        if (passDraws.Count == 0) return;
        passDraws.Sort(static (a, b) =>
            a.Pass.Order != b.Pass.Order ? a.Pass.Order.CompareTo(b.Pass.Order)
            : a.StateKey != b.StateKey ? a.StateKey.CompareTo(b.StateKey)
            : a.Mesh.VaoId != b.Mesh.VaoId ? a.Mesh.VaoId.CompareTo(b.Mesh.VaoId)
            : a.Shader.Id != b.Shader.Id ? a.Shader.Id.CompareTo(b.Shader.Id)
            : a.Signature != b.Signature ? a.Signature.CompareTo(b.Signature)
            : a.Sequence.CompareTo(b.Sequence));
        Rlgl.DrawRenderBatchActive();
        IRenderPass? open = null;
        for (var i = 0; i < passDraws.Count;)
        {
            var first = passDraws[i];
            if (first.Pass != open)
            {
                open?.End();
                open = first.Pass;
                open.Begin();
            }
            open.Apply(first.Material);
            passBatch.Count = 0;
            var j = i;
            for (; j < passDraws.Count; j++)
            {
                var d = passDraws[j];
                if (d.Pass != first.Pass || d.StateKey != first.StateKey || d.Mesh.VaoId != first.Mesh.VaoId
                    || d.Shader.Id != first.Shader.Id || d.Signature != first.Signature || !SameValues(d.Material, first.Material)) break;
                passBatch.Add(d.Model);
            }
            PrepareShader(first.Shader, camera, horizon, view);
            shaders.SetProperties(first.Shader, first.Material);
            shadedMaterial.Shader = first.Shader;
            SetDiffuse(shadedMaterial, first.Material.Colour);
            Raylib.DrawMeshInstanced(first.Mesh, shadedMaterial, passBatch.Models, passBatch.Count);
            i = j;
        }
        open?.End();
    }

    private readonly record struct PassDraw(IRenderPass Pass, float StateKey, int Signature, int Sequence, Mesh Mesh, Shader Shader, Engine.Rendering.Material Material, Matrix4x4 Model);

    /// <summary>Alike for materials of equal values, whatever order they were set in.</summary>
    private static int Signature(Engine.Rendering.Material m)
    {
        var h = 0;
        foreach (var (name, value) in m.Floats) h += HashCode.Combine(name, value);
        foreach (var (name, value) in m.Colours) h += HashCode.Combine(name, value);
        return h;
    }

    private static bool SameValues(Engine.Rendering.Material a, Engine.Rendering.Material b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Floats.Count != b.Floats.Count || a.Colours.Count != b.Colours.Count) return false;
        foreach (var (name, value) in a.Floats)
            if (!b.TryGetFloat(name, out var other) || other != value) return false;
        foreach (var (name, value) in a.Colours)
            if (!b.TryGetColour(name, out var other) || other != value) return false;
        return true;
    }

    /// <summary>The frame's light, eye and fog, set once a frame on each shader drawn with.</summary>
    private void PrepareShader(Shader shader, Camera camera, Rgba horizon, Vector2 view)
    {
        if (!shadersPrepared.Add(shader.Id)) return;
        shaders.Set(shader, "viewSize", view);
        shaders.Set(shader, "lightDir", ViewMapping.ToRaylib(TowardsLight));
        shaders.Set(shader, "viewPos", ViewMapping.ToRaylib(camera.Object.Position));
        shaders.Set(shader, "fogColour", new Vector3(horizon.R, horizon.G, horizon.B));
        shaders.Set(shader, "fogRange", FogRange(camera));
    }

    /// <summary>Where the fog starts and where it hides everything.</summary>
    private static Vector2 FogRange(Camera camera) => new(Math.Min(camera.far * 0.5f, 150f), Math.Min(camera.far, 400f));

    private static unsafe void SetDiffuse(Material m, Rgba colour) =>
        m.Maps[(int)MaterialMapIndex.Diffuse].Color = colour.ToColor();

    private void Collect(World world, Camera camera)
    {
        foreach (var batch in opaque) batch.Count = 0;
        uploaded.BeginFrame();
        translucent.Clear();
        shaded.Clear();
        passDraws.Clear();
        texts.Clear();
        var eye = camera.Object.Position;
        var forward = camera.Object.Forward;
        volume = new ViewVolume(camera, viewSize);
        fogEnd = FogRange(camera).Y;
        pixelsPerUnitAtOne = viewSize.Y / (2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        // Index loops: a foreach over these read-only lists boxes an enumerator for every object, every frame.
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], eye, forward);
    }

    private void Visit(SceneObject obj, Vector3 eye, Vector3 forward)
    {
        if (!obj.ActiveSelf || !obj.Visible || obj.IsRemoved) return;
        var depth = Vector3.Dot(obj.Position - eye, forward);
        var drawsMesh = false;
        if (DrawnMesh(obj) is var (renderer, mesh))
        {
            AddMesh(obj, renderer, mesh, depth);
            drawsMesh = true;
        }
        if (obj.Look is { } look)
        {
            if (look.Shape != Shape.None && !drawsMesh) AddShape(obj, look, depth);
            if (!string.IsNullOrEmpty(look.Text) || look.Mark != Mark.None) texts.Add((depth, obj, look));
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], eye, forward);
    }

    /// <summary>The object's enabled mesh renderer with a mesh (a static one with its filter, or a skinned one).</summary>
    private static (Renderer, Engine.Rendering.Mesh)? DrawnMesh(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer r && r.IsActiveAndEnabled && r.DrawnMesh is { } mesh)
                return (r, mesh);
        return null;
    }

    /// <summary>Queues one draw per material.</summary>
    private void AddMesh(SceneObject obj, Renderer renderer, Engine.Rendering.Mesh mesh, float depth)
    {
        if (uploaded.Get(mesh) is not { } gpu) return;
        ObjectsDrawn++;
        var model = ViewMapping.Model(obj, Matrix4x4.Identity);
        foreach (var m in renderer.sharedMaterials)
        {
            if (m is null || m.IsDestroyed) continue;
            if (m.Shader is { Length: > 0 } key && key != ShaderRegistry.Lit)
            {
                if (shaders.TryGet(key, out var shader))
                {
                    if (shaders.PassOf(shader) is { } pass) passDraws.Add(new PassDraw(pass, pass.StateKey(m), Signature(m), passDraws.Count, gpu.Gpu, shader, m, model));
                    else shaded.Add((gpu.Gpu, shader, m, model));
                    continue;
                }
                if (unknownKeys.Add(key)) log?.Warning($"{obj.Name}: material {m.Name} names the shader '{key}', which the window does not know; drawn lit");
            }
            var c = m.Colour;
            var tinted = model;
            (tinted.M41, tinted.M42, tinted.M43, tinted.M44) = (c.R, c.G, c.B, c.A);
            if (c.A < 0.999f) translucent.Add((depth, gpu.Gpu, tinted));
            else gpu.Opaque.Add(tinted);
        }
    }

    private void AddShape(SceneObject obj, Look look, float depth)
    {
        var (position, rotation, scale) = (obj.Position, obj.Rotation, obj.LossyScale);
        // Half the diagonal of the scaled unit box holds the cube, sphere and cylinder; the capsule
        // is twice as tall and the plane ten units across.
        var reach = scale.Length() * look.Shape switch { Shape.Plane => 5f, Shape.Capsule => 1f, _ => 0.5f };
        if (!volume.MaySee(position, reach)) return;
        // Wholly inside the fog an object is one flat colour: only its outline shows. (It is not
        // left out: against the sky, which is darker than the fog, that outline still shows.)
        var fogged = Vector3.Distance(position, volume.Eye) - reach > fogEnd;
        // The pixels spanned, at its nearest, by the radius of its curve (a cylinder's and a
        // capsule's round its own y axis).
        var radius = 0.5f * MathF.Max(MathF.Abs(scale.X), look.Shape == Shape.Sphere ? MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)) : MathF.Abs(scale.Z));
        var pixels = depth > reach ? radius * pixelsPerUnitAtOne / (depth - reach) : float.PositiveInfinity;
        ObjectsDrawn++;
        var c = look.Colour;
        switch (look.Shape)
        {
            case Shape.Cube: Add(Part.Cube, Matrix4x4.Identity); break;
            case Shape.Sphere: Add(Sphere(pixels), Matrix4x4.Identity); break;
            case Shape.Cylinder: Add(Cylinder(pixels), CylinderCentred); break;
            case Shape.Plane: Add(Part.Plane, Matrix4x4.Identity); break;
            case Shape.Capsule:
                Add(Cylinder(pixels), CapsuleBody);
                Add(Sphere(pixels), CapsuleTop);
                Add(Sphere(pixels), CapsuleBottom);
                break;
        }

        Part Sphere(float pixels) =>
            pixels < OutlineOf4Sides ? Part.SphereSpeck
            : fogged ? (pixels < OutlineOf6Sides ? Part.SphereTiny : pixels < OutlineOf10Sides ? Part.SphereCoarse : pixels < OutlineOf12Sides ? Part.SphereMiddle : Part.Sphere)
            : pixels >= SphereFullFrom ? Part.Sphere : pixels >= SphereMiddleFrom ? Part.SphereMiddle : pixels >= SphereCoarseFrom ? Part.SphereCoarse : Part.SphereTiny;
        Part Cylinder(float pixels) =>
            pixels < OutlineOf4Sides ? Part.CylinderSpeck : pixels < OutlineOf8Sides ? Part.CylinderCoarse : Part.Cylinder;

        void Add(Part part, Matrix4x4 local)
        {
            var m = ViewMapping.Model(position, rotation, scale, local);
            (m.M41, m.M42, m.M43, m.M44) = (c.R, c.G, c.B, c.A);
            if (c.A < 0.999f) translucent.Add((depth, meshes[(int)part], m));
            else opaque[(int)part].Add(m, depth);
        }
    }

    /// <summary>The camera's view as a depth range and two half-angles, for leaving out what it cannot see.</summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 forward, right, up;
        public readonly Vector3 Eye;
        private readonly float near, far, tanX, tanY, slackX, slackY;

        public ViewVolume(Camera camera, Vector2 size)
        {
            Eye = camera.Object.Position;
            forward = camera.Object.Forward;
            right = camera.Object.Right;
            up = camera.Object.Up;
            (near, far) = (camera.near, camera.far);
            tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
            tanX = tanY * size.X / Math.Max(1f, size.Y);
            // A sphere is outside a side plane when its centre is further out than its radius;
            // measured across, that distance is stretched by these.
            slackX = MathF.Sqrt(1 + tanX * tanX);
            slackY = MathF.Sqrt(1 + tanY * tanY);
        }

        /// <summary>False only when a sphere of <paramref name="radius"/> round <paramref name="centre"/> lies wholly outside the view.</summary>
        public bool MaySee(Vector3 centre, float radius)
        {
            if (!float.IsFinite(radius)) return true;
            var offset = centre - Eye;
            var depth = Vector3.Dot(offset, forward);
            if (depth + radius < near || depth - radius > far) return false;
            var x = MathF.Abs(Vector3.Dot(offset, right));
            var y = MathF.Abs(Vector3.Dot(offset, up));
            return x - depth * tanX <= radius * slackX && y - depth * tanY <= radius * slackY;
        }
    }

    /// <summary>BeginMode3D with our camera's own near and far planes.</summary>
    private static void Begin3D(Camera camera, Vector2 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMapping.Projection(camera, view));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMapping.View(camera));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Texts on boards, drawn on the board's face that looks at the camera (see <see cref="BoardText"/>),
    /// far ones first: in the scene, so nearer things hide them and they never stand out of their
    /// board. Close up, a text is set smaller than its board would hold, so it never looms over the HUD.
    /// </summary>
    private void DrawBoardTexts(Camera camera, Vector2 view)
    {
        if (texts.Count == 0) return;
        texts.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var pixelsPerUnitAtOne = view.Y / (2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        var eye = camera.Object.Position;
        var forward = camera.Object.Forward;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (_, obj, look) in texts)
        {
            if (BoardText.On(obj, eye) is not { } board) continue;
            var depth = Vector3.Dot(board.Centre - eye, forward);
            if (depth <= camera.near || depth > camera.far || !volume.MaySee(board.Centre, board.FaceWidth + board.FaceHeight)) continue;
            var words = !string.IsNullOrEmpty(look.Text);
            var height = words ? board.Fit(look.Text!, look.TextSize, MeasureAt) : 0;
            if (look.Mark != Mark.None && words) DrawMark(board, look, depth, height);
            // A box with no words wears its mark on every face turned to the eye, as a pattern does.
            else if (look.Mark != Mark.None)
                foreach (var face in BoardMarks.FacesTowards(obj, eye)) DrawMark(face, look, Vector3.Dot(face.Centre - eye, forward), 0);
            if (!words) continue;
            var measured = font.Measure(look.Text!, TextSetSize);
            // Measured at its nearest corner: a board passing close by at a slant looms at one end.
            var halfWide = board.Right * (measured.X / TextSetSize * height / 2);
            var nearest = MathF.Min(Vector3.Dot(board.Centre - halfWide - eye, forward), Vector3.Dot(board.Centre + halfWide - eye, forward)) - height / 2;
            if (nearest <= camera.near) continue;
            height = MathF.Min(height, MaxTextShare * view.Y * nearest / pixelsPerUnitAtOne);
            if (height * pixelsPerUnitAtOne / depth < 3) continue;
            // Set at the atlas's own size, then scaled into the board's plane.
            var k = height / TextSetSize;
            var lift = MathF.Max(0.01f, depth * 0.0005f);
            var corner = board.Centre + board.Normal * lift - board.Right * (measured.X / 2 * k) + board.Up * (measured.Y / 2 * k);
            var (right, down, at) = (ViewMapping.ToRaylib(board.Right * k), ViewMapping.ToRaylib(-board.Up * k), ViewMapping.ToRaylib(corner));
            // Text pixels (x right, y down) onto the face; raylib's own depth nudge of 2D quads (z) is dropped.
            var model = new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                down.X, down.Y, down.Z, 0,
                0, 0, 0, 0,
                at.X, at.Y, at.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(model));
            font.Draw(look.Text!, Vector2.Zero, TextSetSize, look.TextColour.ToColor(), outline: true);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        // Stripes and words are never on one face, and a face's own box hides what lies behind it: one draw for all.
        stripes.Draw();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A look's mark on its board's face, under its words (see <see cref="BoardMarks"/>).</summary>
    private void DrawMark(BoardText board, Look look, float depth, float wordsHeight)
    {
        var k = 1 / BoardMarks.Units;
        var lift = MathF.Max(0.005f, depth * 0.0004f);
        if (BoardMarks.Striped(look.Mark, wordsHeight))
        {
            stripes.Add(board, look.MarkColour.ToColor(), lift);
            return;
        }
        var (right, down, at) = (ViewMapping.ToRaylib(board.Right * k), ViewMapping.ToRaylib(-board.Up * k), ViewMapping.ToRaylib(board.Centre + board.Normal * lift));
        var model = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            down.X, down.Y, down.Z, 0,
            0, 0, 0, 0,
            at.X, at.Y, at.Z, 1);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(model));
        BoardMarks.Draw(look.Mark, look.MarkColour.ToColor(), board.FaceWidth, board.FaceHeight, wordsHeight);
        Rlgl.PopMatrix();
    }

    /// <summary>The size texts are set at before they are scaled onto their boards: the font atlas's own.</summary>
    private const float TextSetSize = 64;

    /// <summary>The tallest share of the view's height a world text may take.</summary>
    private const float MaxTextShare = 0.08f;

    private float MeasureAt(string text, float height) => font.Measure(text, TextSetSize).X * height / TextSetSize;

    /// <summary>
    /// Texts on objects that are no board (no box look): crisp screen-space text at the object,
    /// depth-tested against the scene at its near side, and no taller than a board's text may look.
    /// </summary>
    private void DrawTexts(Camera camera, Vector2 view)
    {
        if (texts.Count == 0) return;
        var pixelsPerUnitAtOne = view.Y / (2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        var eye = camera.Object.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        foreach (var (_, obj, look) in texts)
        {
            if (look.Shape == Shape.Cube) continue;
            var at = camera.WorldToScreen(obj.Position, view);
            if (at.Z <= camera.near || at.Z > camera.far) continue;
            var size = MathF.Min(look.TextSize * pixelsPerUnitAtOne / at.Z, MaxTextShare * view.Y);
            if (size < 5 || at.X < -size * 4 || at.X > view.X + size * 4 || at.Y < -size || at.Y > view.Y + size) continue;
            var towardsEye = Vector3.Normalize(eye - obj.Position);
            var front = obj.Position + towardsEye * (HalfExtent(obj, towardsEye) + look.TextSize * 0.5f);
            var depth = Vector3.Dot(front - eye, camera.Object.Forward);
            // Every text is its own batch: raylib nudges 2D depth forward with each quad it adds,
            // and the flush puts that back.
            Rlgl.PushMatrix();
            Rlgl.Translatef(0, 0, -WindowDepth(camera, depth));
            Rlgl.Scalef(1, 1, 0);
            font.DrawCentred(look.Text!, new Vector2(at.X, at.Y), size, look.TextColour.ToColor(), outline: true);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>How far the object's box reaches from its centre along <paramref name="direction"/>.</summary>
    private static float HalfExtent(SceneObject obj, Vector3 direction)
    {
        var scale = obj.LossyScale / 2;
        var rotation = obj.Rotation;
        return MathF.Abs(Vector3.Dot(direction, Vector3.Transform(Vector3.UnitX, rotation))) * MathF.Abs(scale.X)
            + MathF.Abs(Vector3.Dot(direction, Vector3.Transform(Vector3.UnitY, rotation))) * MathF.Abs(scale.Y)
            + MathF.Abs(Vector3.Dot(direction, Vector3.Transform(Vector3.UnitZ, rotation))) * MathF.Abs(scale.Z);
    }

    /// <summary>The depth-buffer value (0 near, 1 far) of a point this far in front of the camera.</summary>
    private static float WindowDepth(Camera camera, float distance)
    {
        var (n, f) = (camera.near, camera.far);
        var d = Math.Clamp(distance, n, f);
        var ndc = (f + n) / (f - n) - 2 * f * n / ((f - n) * d);
        return (ndc + 1) / 2;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        merged.Dispose();
        Raylib.UnloadShader(skyShader);
        stripes.Dispose();
        uploaded.Dispose();
        // The materials' shaders belong to the registry; only their maps are ours.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        Raylib.UnloadMaterial(material);
        shadedMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        Raylib.UnloadMaterial(shadedMaterial);
    }
}
