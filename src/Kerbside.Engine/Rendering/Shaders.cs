namespace Kerbside.Engine;

/// <summary>GLSL of the lit shader (OpenGL 3.3 core, which Raylib's desktop build targets).</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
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

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform int unlit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightSpot[8];
        uniform vec3 viewPosition;
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            // uv (0, 0) is the bottom-left of the picture; pixel rows are stored top first.
            vec4 base = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosRange[i].xyz - fragPosition;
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
                color *= light;
            }
            color += emission.rgb;
            if (fogParams.z > 0.5)
            {
                float dist = length(viewPosition - fragPosition);
                float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
