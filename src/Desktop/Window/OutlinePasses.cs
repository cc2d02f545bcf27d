using Gatebreaker.Game.Outline;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The outline's two shaders and the GL state each draws under. Every mask draws first: it
/// writes 1 into the stencil where its surface passes "_ZTest", and nothing else. Then every fill:
/// the surface pushed out along the smoothed normals of UV channel 3 by "_OutlineWidth" pixels, in
/// "_OutlineColor", where "_ZTest" passes and the stencil is not set. So an outline never covers
/// an outlined object's own surface (its own or another's) where that object's mask passed.
/// </summary>
internal static class OutlinePasses
{
    public static void Register(ShaderRegistry shaders)
    {
        shaders.Add(OutlineMaterials.MaskShader, MaskVertex, MaskFragment, instanced: true, pass: new Mask());
        shaders.Add(OutlineMaterials.FillShader, FillVertex, FillFragment, instanced: true, pass: new Fill());
    }

    private const string MaskVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    // Both are drawn instanced, as the lit shader is (mvp then holds no model transform), so the
    // outlines of every object of one mesh and one set of values are one draw.
    // The push is along the screen direction in which the smoothed normal moves the vertex, so
    // the width is in pixels at any distance; a normal seen end-on, or none (a skinned mesh's
    // zero pairs), pushes nothing.
    private const string FillVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in vec3 vertexSmoothNormal;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float _OutlineWidth;
        uniform vec2 viewSize;
        void main()
        {
            vec4 clip = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
            vec3 n = mat3(instanceTransform) * vertexSmoothNormal;
            if (_OutlineWidth > 0.0 && dot(n, n) > 1e-12 && clip.w > 0.0)
            {
                vec4 d = mvp * vec4(n, 0.0);
                vec2 screen = (d.xy * clip.w - clip.xy * d.w) * viewSize;
                if (dot(screen, screen) > 1e-12)
                    clip.xy += normalize(screen) / viewSize * 2.0 * _OutlineWidth * clip.w;
            }
            gl_Position = clip;
        }
        """;

    private const string MaskFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private const string FillFragment = """
        #version 330
        uniform vec4 _OutlineColor;
        out vec4 finalColor;
        void main() { finalColor = _OutlineColor; }
        """;

    private static float CodeOf(Engine.Rendering.Material m) =>
        m.TryGetFloat(OutlineMaterials.ZTestProperty, out var code) ? code : OutlineMaterials.LessEqual;

    /// <summary>The depth test, changed only when a draw asks for another one.</summary>
    private abstract class DepthTested : IRenderPass
    {
        private uint depth;

        public abstract int Order { get; }

        public float StateKey(Engine.Rendering.Material material) => CodeOf(material);

        public void Begin()
        {
            depth = 0;
            Rlgl.DisableDepthMask();
            Gl.Enable(Gl.StencilTest);
            BeginStencil();
        }

        protected abstract void BeginStencil();

        public void Apply(Engine.Rendering.Material material)
        {
            var wanted = Gl.DepthFunction(CodeOf(material));
            if (wanted == depth) return;
            Gl.DepthFunc(wanted);
            depth = wanted;
        }

        public void End()
        {
            Gl.ColorMask(1, 1, 1, 1);
            Rlgl.EnableDepthMask();
            Gl.DepthFunc(Gl.LessEqual);
            Gl.StencilMask(0xFF);
            Gl.Disable(Gl.StencilTest);
            Gl.Disable(Gl.PolygonOffsetFill);
        }
    }

    private sealed class Mask : DepthTested
    {
        public override int Order => 0;

        protected override void BeginStencil()
        {
            // The stencil was cleared with the background.
            Gl.StencilMask(0xFF);
            Gl.ColorMask(0, 0, 0, 0);
            Gl.StencilFunc(Gl.Always, 1, 0xFF);
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
            // The object's own surface was drawn by another shader, whose depths differ in the last
            // bits: pulled a little nearer, the mask passes "less or equal" on all of it, not on
            // a speckled half.
            Gl.Enable(Gl.PolygonOffsetFill);
            Gl.PolygonOffset(-1, -2);
        }
    }

    private sealed class Fill : DepthTested
    {
        public override int Order => 1;

        protected override void BeginStencil()
        {
            Gl.StencilMask(0);
            Gl.StencilFunc(Gl.NotEqual, 1, 0xFF);
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        }
    }
}
