using System.Numerics;
using Gatebreaker.Engine;
using Gatebreaker.Engine.Rendering;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Draws the scene through its main camera: a sky gradient from the camera's background, every
/// active and visible object with a look (one instanced draw per primitive mesh for all opaque
/// objects), then translucent objects far to near, then the texts on objects projected to the
/// screen so they stay crisp.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Primitive sizes: cube 1, sphere 1 across, cylinder 1 across and 1 high (as the engine's primitive meshes), plane 10 by 10,
    // capsule 1 across and 2 high; all centred on the object.
    private enum Part { Cube, Sphere, Cylinder, Plane }

    private static readonly Matrix4x4 CylinderCentred = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 CapsuleBody = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 CapsuleTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private static readonly Matrix4x4 CapsuleBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    /// <summary>Where the light comes from, in world space: high, a little left and behind the view.</summary>
    private static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.45f));

    private readonly GameFont font;
    private readonly Mesh[] meshes;
    private readonly Batch[] opaque;
    private readonly List<(float Depth, Part Part, Matrix4x4 Model)> translucent = [];
    private readonly List<(float Depth, SceneObject Object, Look Look)> texts = [];
    private Material material;

    private sealed class Batch
    {
        public Matrix4x4[] Models = new Matrix4x4[256];
        public int Count;

        public void Add(Matrix4x4 m)
        {
            if (Count == Models.Length) Array.Resize(ref Models, Count * 2);
            Models[Count++] = m;
        }
    }

    public SceneRenderer(ShaderRegistry shaders, GameFont font)
    {
        this.font = font;
        meshes =
        [
            Raylib.GenMeshCube(1, 1, 1),
            Raylib.GenMeshSphere(0.5f, 10, 16),
            Raylib.GenMeshCylinder(0.5f, 1, 16),
            Raylib.GenMeshPlane(10, 10, 1, 1),
        ];
        opaque = [.. meshes.Select(_ => new Batch())];
        material = Raylib.LoadMaterialDefault();
        material.Shader = shaders[ShaderRegistry.Lit];
    }

    /// <summary>Objects drawn in the last frame (a capsule counts once).</summary>
    public int ObjectsDrawn { get; private set; }

    public void Draw(World world, Vector2 view)
    {
        var camera = world.MainCamera;
        var sky = camera?.background ?? new Rgba(0.55f, 0.78f, 0.95f);
        var horizon = sky.Lighten(0.35f);
        Raylib.ClearBackground(horizon.ToColor());
        Raylib.DrawRectangleGradientV(0, 0, (int)view.X, (int)view.Y, sky.Darken(0.08f).ToColor(), horizon.ToColor());
        ObjectsDrawn = 0;
        if (camera is null) return;

        Collect(world, camera);
        Begin3D(camera, view);
        var shader = material.Shader;
        ShaderRegistry.Set(shader, "lightDir", ViewMapping.ToRaylib(TowardsLight));
        ShaderRegistry.Set(shader, "viewPos", ViewMapping.ToRaylib(camera.Object.Position));
        ShaderRegistry.Set(shader, "fogColour", new Vector3(horizon.R, horizon.G, horizon.B));
        ShaderRegistry.Set(shader, "fogRange", new Vector2(Math.Min(camera.far * 0.5f, 150f), Math.Min(camera.far, 400f)));
        for (var p = 0; p < meshes.Length; p++)
        {
            var batch = opaque[p];
            if (batch.Count > 0) Raylib.DrawMeshInstanced(meshes[p], material, batch.Models, batch.Count);
        }
        translucent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var one = new Matrix4x4[1];
        foreach (var (_, part, model) in translucent)
        {
            one[0] = model;
            Raylib.DrawMeshInstanced(meshes[(int)part], material, one, 1);
        }
        End3D();
        DrawTexts(camera, view);
    }

    private void Collect(World world, Camera camera)
    {
        foreach (var batch in opaque) batch.Count = 0;
        translucent.Clear();
        texts.Clear();
        var eye = camera.Object.Position;
        var forward = camera.Object.Forward;
        foreach (var root in world.Roots) Visit(root, eye, forward);
    }

    private void Visit(SceneObject obj, Vector3 eye, Vector3 forward)
    {
        if (!obj.ActiveSelf || !obj.Visible || obj.IsRemoved) return;
        // Seam: a MeshRenderer with its MeshFilter (src/Engine/Rendering, not on this branch yet)
        // draws here instead of the look, each material with ShaderRegistry[material's shader key].
        if (obj.Look is { } look)
        {
            var depth = Vector3.Dot(obj.Position - eye, forward);
            if (look.Shape != Shape.None) AddShape(obj, look, depth);
            if (!string.IsNullOrEmpty(look.Text)) texts.Add((depth, obj, look));
        }
        foreach (var child in obj.Children) Visit(child, eye, forward);
    }

    private void AddShape(SceneObject obj, Look look, float depth)
    {
        ObjectsDrawn++;
        var (position, rotation, scale) = (obj.Position, obj.Rotation, obj.LossyScale);
        var c = look.Colour;
        switch (look.Shape)
        {
            case Shape.Cube: Add(Part.Cube, Matrix4x4.Identity); break;
            case Shape.Sphere: Add(Part.Sphere, Matrix4x4.Identity); break;
            case Shape.Cylinder: Add(Part.Cylinder, CylinderCentred); break;
            case Shape.Plane: Add(Part.Plane, Matrix4x4.Identity); break;
            case Shape.Capsule:
                Add(Part.Cylinder, CapsuleBody);
                Add(Part.Sphere, CapsuleTop);
                Add(Part.Sphere, CapsuleBottom);
                break;
        }

        void Add(Part part, Matrix4x4 local)
        {
            var m = ViewMapping.Model(position, rotation, scale, local);
            (m.M41, m.M42, m.M43, m.M44) = (c.R, c.G, c.B, c.A);
            if (c.A < 0.999f) translucent.Add((depth, part, m));
            else opaque[(int)part].Add(m);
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

    /// <summary>Texts on objects, far ones first so near ones read on top.</summary>
    private void DrawTexts(Camera camera, Vector2 view)
    {
        if (texts.Count == 0) return;
        texts.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var pixelsPerUnitAtOne = view.Y / (2 * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        foreach (var (_, obj, look) in texts)
        {
            var at = camera.WorldToScreen(obj.Position, view);
            if (at.Z <= camera.near || at.Z > camera.far) continue;
            var size = look.TextSize * pixelsPerUnitAtOne / at.Z;
            if (size < 5 || at.X < -size * 4 || at.X > view.X + size * 4 || at.Y < -size || at.Y > view.Y + size) continue;
            font.DrawCentred(look.Text!, new Vector2(at.X, at.Y), Math.Min(size, view.Y), look.TextColour.ToColor());
        }
    }

    public void Dispose()
    {
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        // The material's shader belongs to the registry; only its maps are ours.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        Raylib.UnloadMaterial(material);
    }
}
