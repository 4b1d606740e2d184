namespace SafetyQuest.Platform.Rendering;

/// <summary>The GLSL 330 programs of the world pass.</summary>
internal static class Shaders
{
    /// <summary>The mesh programs by name: the full one, and the plain ones for meshes without a detail or normal map.</summary>
    public static readonly string[] MeshPrograms = ["mesh", "mesh-flat", "mesh-tex", "mesh-lit", "mesh-lit-tex"];

    /// <summary>A mesh program's vertex and fragment source by its name (see <see cref="MeshPrograms"/>).</summary>
    public static (string vertex, string fragment) Mesh(string name)
    {
        if (name == "mesh") return (MeshVertex, MeshFragment);
        bool lit = name.Contains("-lit", StringComparison.Ordinal), textured = name.EndsWith("-tex", StringComparison.Ordinal);
        var defines = (lit ? "#define LIT\n" : "") + (textured ? "#define TEXTURED\n" : "");
        return ("#version 330\n" + defines + PlainMeshVertex, "#version 330\n" + defines + PlainMeshFragment);
    }

    /// <summary>
    /// Meshes with no detail or normal map, which is most of them. The light is worked out at the
    /// corners: the built-in shapes' faces are flat or finely divided and the light is soft and wrapped,
    /// so it looks the same as lighting each pixel, and a software renderer shades each pixel for far
    /// less. Without a texture the white one is not sampled.
    /// </summary>
    private const string PlainMeshVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvMain;
        uniform vec3 lightDir;
        #ifdef TEXTURED
        out vec2 fragUV;
        #endif
        #ifdef LIT
        out float fragShade;
        #endif
        void main()
        {
        #ifdef TEXTURED
            vec2 uv = vertexTexCoord * uvMain.xy + uvMain.zw;
            fragUV = vec2(uv.x, 1.0 - uv.y);
        #endif
        #ifdef LIT
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // Wrapped light: the far side falls off gently instead of going black.
            float d = clamp(dot(n, -lightDir) * 0.5 + 0.5, 0.0, 1.0);
            fragShade = d * d;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainMeshFragment = """
        #ifdef TEXTURED
        in vec2 fragUV;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in float fragShade;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        #endif
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 c = texture(texture0, fragUV) * colDiffuse;
        #else
            vec4 c = colDiffuse;
        #endif
        #ifdef LIT
            c.rgb *= ambientColor + lightColor * fragShade;
        #endif
            finalColor = c;
        }
        """;

    /// <summary>Meshes: main, detail and normal-map textures with tiling and offset, one soft directional light and ambient.</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvMain;
        uniform vec4 uvDetail;
        uniform vec4 uvBump;
        out vec2 fragUV;
        out vec2 fragUV2;
        out vec2 fragUV3;
        out vec3 fragNormal;
        void main()
        {
            fragUV = vertexTexCoord * uvMain.xy + uvMain.zw;
            fragUV2 = vertexTexCoord * uvDetail.xy + uvDetail.zw;
            fragUV3 = vertexTexCoord * uvBump.xy + uvBump.zw;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string MeshFragment = """
        #version 330
        in vec2 fragUV;
        in vec2 fragUV2;
        in vec2 fragUV3;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float lit;
        uniform float useDetail;
        uniform float useBump;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, vec2(fragUV.x, 1.0 - fragUV.y)) * colDiffuse;
            vec3 detail = mix(vec3(1.0), texture(texture1, vec2(fragUV2.x, 1.0 - fragUV2.y)).rgb * 2.0, useDetail);
            vec3 n = normalize(fragNormal);
            if (useBump > 0.5)
            {
                // A normal map without tangents: tilt the surface normal in a frame built from it.
                vec3 b = texture(texture2, vec2(fragUV3.x, 1.0 - fragUV3.y)).rgb * 2.0 - 1.0;
                vec3 t = abs(n.z) < 0.999 ? normalize(cross(n, vec3(0.0, 0.0, 1.0))) : vec3(1.0, 0.0, 0.0);
                n = normalize(t * b.x + cross(n, t) * b.y + n * max(b.z, 0.05));
            }
            float ndl = dot(n, -lightDir);
            // Wrapped light: the far side falls off gently instead of going black.
            float d = clamp(ndl * 0.5 + 0.5, 0.0, 1.0);
            vec3 light = mix(vec3(1.0), ambientColor + lightColor * (d * d), lit);
            finalColor = vec4(c.rgb * detail * light, c.a);
        }
        """;

    /// <summary>Sprites: unlit, tinted, sheared about a centre in the quad's own 0..1 space.</summary>
    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 uvMain;
        uniform vec4 shear;
        out vec2 fragUV;
        void main()
        {
            vec3 p = vertexPosition;
            vec2 n = p.xy + 0.5;
            p.x += shear.x * (n.y - shear.w);
            p.y += shear.y * (n.x - shear.z);
            fragUV = vertexTexCoord * uvMain.xy + uvMain.zw;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, vec2(fragUV.x, 1.0 - fragUV.y)) * colDiffuse;
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;
}
