using Gatebreaker.Game.Outline;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The outline's two shaders and the GL state each draws under. The mask writes this object's
/// number into the stencil where its surface passes "_ZTest", and nothing else. The fill draws
/// the surface pushed out along the smoothed normals of UV channel 3 by "_OutlineWidth" pixels,
/// in "_OutlineColor", where "_ZTest" passes and the stencil does not hold this object's number.
/// Each object has its own number (1 to 255, repeating), so one outlined object's mask does not
/// cut the outline of another behind it.
/// </summary>
internal static class OutlinePasses
{
    public static void Register(ShaderRegistry shaders)
    {
        shaders.Add(OutlineMaterials.MaskShader, Vertex, MaskFragment, pass: new Mask());
        shaders.Add(OutlineMaterials.FillShader, Vertex, FillFragment, pass: new Fill());
    }

    // The push is along the screen direction in which the smoothed normal moves the vertex, so
    // the width is in pixels at any distance; a normal seen end-on, or none (a skinned mesh's
    // zero pairs), pushes nothing.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in vec3 vertexSmoothNormal;
        uniform mat4 mvp;
        uniform float _OutlineWidth;
        uniform vec2 viewSize;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec3 n = vertexSmoothNormal;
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

    private static uint DepthOf(Engine.Rendering.Material m) =>
        Gl.DepthFunction(m.TryGetFloat(OutlineMaterials.ZTestProperty, out var code) ? code : OutlineMaterials.LessEqual);

    private sealed class Mask : IRenderPass
    {
        public void Begin(Engine.Rendering.Material material, int stencil)
        {
            Gl.ColorMask(0, 0, 0, 0);
            Rlgl.DisableDepthMask();
            Gl.DepthFunc(DepthOf(material));
            // The object's own surface was drawn by another shader, whose depths differ in the last
            // bits: pulled a little nearer, the mask passes "less or equal" on all of it, not on
            // a speckled half.
            Gl.Enable(Gl.PolygonOffsetFill);
            Gl.PolygonOffset(-1, -2);
            Gl.Enable(Gl.StencilTest);
            Gl.StencilMask(0xFF);
            Gl.StencilFunc(Gl.Always, stencil, 0xFF);
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
        }

        public void End() => Restore();
    }

    private sealed class Fill : IRenderPass
    {
        public void Begin(Engine.Rendering.Material material, int stencil)
        {
            Rlgl.DisableDepthMask();
            Gl.DepthFunc(DepthOf(material));
            Gl.Enable(Gl.StencilTest);
            Gl.StencilMask(0);
            Gl.StencilFunc(Gl.NotEqual, stencil, 0xFF);
            Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        }

        public void End() => Restore();
    }

    private static void Restore()
    {
        Gl.ColorMask(1, 1, 1, 1);
        Rlgl.EnableDepthMask();
        Gl.DepthFunc(Gl.LessEqual);
        Gl.StencilMask(0xFF);
        Gl.Disable(Gl.StencilTest);
        Gl.Disable(Gl.PolygonOffsetFill);
    }
}
