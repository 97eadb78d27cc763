namespace Kerbside.Engine;

/// <summary>
/// GLSL of the three scene shaders (OpenGL 3.3 core, which Raylib's desktop build targets): the lit shader, lit per
/// pixel; the vertex-lit shader, the same light reckoned at the vertices (the lowest quality); and the baked
/// shader, which only multiplies colours and adds fog, for unlit materials and light baked into vertex colours.
/// The software rasterizer pays per shaded pixel, so the cheap ones move every sum they can to the vertices.
/// </summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    private const string Version = "#version 330\n";

    private const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """;

    // Sun, ambient and the point and spot lights at one point; the same sum per pixel and per vertex.
    private const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];
        vec3 lightAt(vec3 p, vec3 n)
        {
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPosRange[i].xyz - p;
                float dist = length(d);
                vec3 l = d / max(dist, 0.0001);
                float fade = clamp(1.0 - dist / lightPosRange[i].w, 0.0, 1.0);
                fade *= fade;
                if (lightSpot[i].w > -1.5)
                {
                    float c = dot(-l, lightSpot[i].xyz);
                    fade *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.25), c);
                }
                light += lightColor[i].rgb * fade * max(dot(n, l), 0.0);
            }
            return light;
        }

        """;

    // x = start, y = end distance, z > 0.5 when fog is on.
    private const string Fog = """
        uniform vec3 viewPosition;
        uniform vec3 fogParams;
        float fogAt(vec3 p)
        {
            if (fogParams.z < 0.5) return 0.0;
            float dist = length(viewPosition - p);
            return clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        }

        """;

    public const string LitVertex = Version + VertexInputs + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = Version + Lighting + Fog + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            // uv (0, 0) is the bottom-left of the picture; pixel rows are stored top first.
            vec4 base = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * colDiffuse * fragColor;
            vec3 color = base.rgb * lightAt(fragPosition, normalize(fragNormal)) + emission.rgb;
            finalColor = vec4(mix(color, fogColor, fogAt(fragPosition)), base.a);
        }
        """;

    /// <summary>The lit sum at the vertices, handed to <see cref="CheapFragment"/>.</summary>
    public const string VertexLitVertex = Version + VertexInputs + Lighting + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb * lightAt(p, n), vertexColor.a);
            fragPosition = p;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Vertex colours as they stand (unlit) or scaled back up from their stored share (baked light, see
    /// <see cref="LightBake.Headroom"/>), handed to <see cref="CheapFragment"/>.
    /// </summary>
    public const string BakedVertex = Version + VertexInputs + """
        uniform float vertexScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb * vertexScale, vertexColor.a);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texture × material colour × the vertex's colour, emission, and fog. Fog stays per pixel: across the ground's
    /// long triangles a distance blended from the corners would fog their middles too thickly.
    /// </summary>
    public const string CheapFragment = Version + CheapInputs + """
        void main()
        {
            vec4 base = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb + emission.rgb, fogColor, fogAt(fragPosition)), base.a);
        }
        """;

    /// <summary><see cref="CheapFragment"/> for materials without a texture: the software sampler is most of its cost.</summary>
    public const string CheapPlainFragment = Version + CheapInputs + """
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb + emission.rgb, fogColor, fogAt(fragPosition)), base.a);
        }
        """;

    private const string CheapInputs = Fog + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;

        """;
}
