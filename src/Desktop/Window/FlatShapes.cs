using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// Raylib draws its shapes with a white one-pixel texture, so the software renderer samples a
/// texture for every pixel of every button, panel and stick. Under this shader they take their
/// colour from their corners alone: the same colour for less work. Text needs raylib's own
/// shader back (<see cref="Off"/>); each switch is a flush of raylib's batch.
/// </summary>
internal sealed class FlatShapes : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    private readonly Shader shader;
    private bool on;

    public FlatShapes()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the flat shapes' shader did not compile (see the GL log above)");
    }

    /// <summary>Shapes from here on draw flat.</summary>
    public void On()
    {
        if (on) return;
        Raylib.BeginShaderMode(shader);
        on = true;
    }

    /// <summary>Raylib's own shader again, for text.</summary>
    public void Off()
    {
        if (!on) return;
        Raylib.EndShaderMode();
        on = false;
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
