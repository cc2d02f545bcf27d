namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The scene's shader: instanced, one soft directional light, flat faces. Each instance carries
/// its colour in the bottom row of its transform (unused by an affine matrix), so one draw call
/// covers every object of a shape whatever its colour. The transform sits at a fixed location
/// above the mesh attributes: the instanced draw leaves it attached to the mesh's vertex array,
/// and there it must not cover an attribute another shader reads from the same mesh. The tint is
/// flat: the same at every corner, so the software rasteriser need not set it up per triangle nor
/// interpolate it per pixel.
/// </summary>
internal static class LitShader
{
    /// <summary>First of the four locations of the instance transform; other shaders leave 12 to 15 free.</summary>
    public const int InstanceLocation = 12;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        flat out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    // The face normal from screen derivatives gives the flat, low-poly look without normals. The
    // rim's cube is three products: the software renderer's pow is an exp and a log per pixel.
    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        flat in vec4 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(vec3(0.50, 0.47, 0.52), vec3(0.80, 0.84, 0.92), n.y * 0.5 + 0.5);
            vec3 lit = fragTint.rgb * (ambient * 0.78 + vec3(1.0, 0.97, 0.9) * diffuse * 0.4);
            vec3 toEye = normalize(viewPos - fragWorld);
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            float rim = edge * edge * edge * 0.12;
            float fog = smoothstep(fogRange.x, fogRange.y, distance(fragWorld, viewPos));
            finalColor = vec4(mix(lit + rim, fogColour, fog), fragTint.a * colDiffuse.a);
        }
        """;
}
