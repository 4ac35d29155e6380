namespace Quellburn.Desktop.Rendering;

/// <summary>
/// The one shader of the world: pattern blend between two colours, Lambert sun plus ambient, up to
/// four point lights, linear fog by distance. Attribute and matrix names are the ones Raylib binds.
/// </summary>
static class LitShader
{
    public const int MaxPointLights = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec4 secondColor;
        uniform vec2 uvScale;
        uniform float unlit;
        uniform vec3 sunToward;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform int pointCount;
        uniform vec4 pointPositions[4];
        uniform vec3 pointColors[4];
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord * uvScale);
            vec3 albedo = mix(secondColor.rgb, baseColor.rgb, t.r) * (0.6 + 0.8 * t.g);
            vec3 lit = albedo;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambientColor + sunColor * max(dot(n, sunToward), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPositions[i].xyz - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointPositions[i].w, 0.0, 1.0);
                    light += pointColors[i] * fall * fall * max(dot(n, d / max(dist, 1e-4)), 0.0);
                }
                lit = albedo * light;
            }
            if (fogOn > 0.5)
            {
                float f = clamp((distance(fragPosition, cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                lit = mix(lit, fogColor, f);
            }
            finalColor = vec4(lit, baseColor.a);
        }
        """;
}
