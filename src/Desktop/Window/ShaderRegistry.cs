using System.Numerics;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The shaders the renderer knows, by the key a material names. "lit" is the scene's own; others
/// (the outline's passes) are added with <see cref="Add"/>. A shader that fails to compile is not
/// registered, and the error says which key. A mesh drawn with a shader offers the attributes
/// raylib binds by name (vertexPosition, vertexTexCoord, vertexNormal, vertexTexCoord2), UV channel
/// 3 as a vec3 at location 10 when the mesh has it, and the uniforms mvp, matModel, matNormal,
/// colDiffuse, lightDir, viewPos, fogColour, fogRange and every property of the material drawn.
/// Locations 12 to 15 belong to the lit shader's instances. A shader may carry the GL state its
/// draws need (<see cref="IRenderPass"/>); the outline's two passes are always there.
/// </summary>
internal sealed class ShaderRegistry : IDisposable
{
    public const string Lit = "lit";

    private readonly Dictionary<string, Shader> shaders = [];
    private readonly Dictionary<(uint Shader, string Name), int> locations = [];
    private readonly Dictionary<uint, IRenderPass> passes = [];

    public ShaderRegistry()
    {
        Add(Lit, LitShader.Vertex, LitShader.Fragment, instanced: true);
        OutlinePasses.Register(this);
    }

    public Shader this[string key] =>
        shaders.TryGetValue(key, out var shader) ? shader : throw new KeyNotFoundException($"no shader has the key '{key}'");

    public bool TryGet(string key, out Shader shader) => shaders.TryGetValue(key, out shader);

    /// <summary>
    /// Compiles and registers a GLSL 330 shader. An instanced one reads its per-instance
    /// transform from the attribute "instanceTransform".
    /// </summary>
    public unsafe Shader Add(string key, string vertex, string fragment, bool instanced = false, IRenderPass? pass = null)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader '{key}' did not compile (see the GL log above)");
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (shaders.Remove(key, out var old))
        {
            Raylib.UnloadShader(old);
            passes.Remove(old.Id);
            foreach (var stale in locations.Keys.Where(k => k.Shader == old.Id).ToList()) locations.Remove(stale);
        }
        shaders[key] = shader;
        if (pass is not null) passes[shader.Id] = pass;
        return shader;
    }

    /// <summary>The GL state the shader draws under, or null for the usual state.</summary>
    public IRenderPass? PassOf(Shader shader) => passes.GetValueOrDefault(shader.Id);

    /// <summary>A uniform's location, looked up once; -1 when the shader has no such uniform.</summary>
    public int Location(Shader shader, string name)
    {
        if (!locations.TryGetValue((shader.Id, name), out var at))
            locations[(shader.Id, name)] = at = Raylib.GetShaderLocation(shader, name);
        return at;
    }

    /// <summary>Sets the material's float and colour properties as the shader's uniforms of the same names, where it has them.</summary>
    public void SetProperties(Shader shader, Engine.Rendering.Material material)
    {
        foreach (var (name, value) in material.Floats)
            if (Location(shader, name) is var at and >= 0) Raylib.SetShaderValue(shader, at, value, ShaderUniformDataType.Float);
        foreach (var (name, c) in material.Colours)
            if (Location(shader, name) is var at and >= 0) Raylib.SetShaderValue(shader, at, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
    }

    public void Set(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Location(shader, name), value, ShaderUniformDataType.Vec3);

    public void Set(Shader shader, string name, Vector2 value) =>
        Raylib.SetShaderValue(shader, Location(shader, name), value, ShaderUniformDataType.Vec2);

    public void Dispose()
    {
        foreach (var shader in shaders.Values) Raylib.UnloadShader(shader);
        shaders.Clear();
        locations.Clear();
        passes.Clear();
    }
}
