using System.Numerics;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The shaders the renderer knows, by the key a material names. "lit" is the scene's own; others
/// (the outline's passes) are added with <see cref="Add"/>. A shader that fails to compile is not
/// registered, and the error says which key.
/// </summary>
internal sealed class ShaderRegistry : IDisposable
{
    public const string Lit = "lit";

    private readonly Dictionary<string, Shader> shaders = [];

    public ShaderRegistry() => Add(Lit, LitShader.Vertex, LitShader.Fragment, instanced: true);

    public Shader this[string key] =>
        shaders.TryGetValue(key, out var shader) ? shader : throw new KeyNotFoundException($"no shader has the key '{key}'");

    public bool TryGet(string key, out Shader shader) => shaders.TryGetValue(key, out shader);

    /// <summary>
    /// Compiles and registers a GLSL 330 shader. An instanced one reads its per-instance
    /// transform from the attribute "instanceTransform".
    /// </summary>
    public unsafe Shader Add(string key, string vertex, string fragment, bool instanced = false)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader '{key}' did not compile (see the GL log above)");
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (shaders.Remove(key, out var old)) Raylib.UnloadShader(old);
        shaders[key] = shader;
        return shader;
    }

    public static void Set(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    public static void Set(Shader shader, string name, Vector2 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec2);

    public void Dispose()
    {
        foreach (var shader in shaders.Values) Raylib.UnloadShader(shader);
        shaders.Clear();
    }
}
