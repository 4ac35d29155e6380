/*
 * Holds the GLSL text of two vertex stages that share one fragment stage; LitProgram compiles
 * either of them with Fragment. Both must write the same five outputs, because the fragment stage
 * reads its colours, position, normal and pattern coordinates from them. The plain stage takes
 * colours from uniforms, one part per draw, while the instanced one unpacks them from each matrix
 * and fixes alpha at 1. LitProgram looks uniforms up by name, so renaming one only here leaves it
 * silently unset.
 */
namespace Quellburn.Desktop.Rendering;

/// <summary>
/// The one shader of the world: pattern blend between two colours, Lambert sun plus ambient, up to
/// four point lights, linear fog by distance. Attribute and matrix names are the ones Raylib binds.
/// </summary>
static class LitShader
{
    /// <summary>
    /// The fragment text writes its array sizes as a literal 4, so this constant and both arrays
    /// must change together. The pointCount sent must not exceed it, or the loop reads past the
    /// arrays.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// Colours pass through as outputs only so that the fragment stage need not know which vertex
    /// stage ran. The normal is transformed with w = 0, which keeps translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 baseColor;
        uniform vec4 secondColor;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragBase;
        out vec3 fragSecond;
        void main()
        {
            fragBase = baseColor;
            fragSecond = secondColor.rgb;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Many opaque parts of one shape and pattern in one draw: each instance's main colour rides in the
    /// unused bottom row of its transform and its secondary colour, packed into 24 bits, in the corner.
    /// Pattern coordinates come from the scaled object-space position, so they need no per-part uniform.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float patternScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragBase;
        out vec3 fragSecond;
        void main()
        {
            mat4 m = instanceTransform;
            fragBase = vec4(m[0][3], m[1][3], m[2][3], 1.0);
            int second = int(m[3][3] + 0.5);
            fragSecond = vec3(float((second >> 16) & 255), float((second >> 8) & 255), float(second & 255)) / 255.0;
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            vec3 scale = vec3(length(m[0].xyz), length(m[1].xyz), length(m[2].xyz));
            vec3 p = vertexPosition * scale;
            vec3 a = abs(vertexNormal);
            vec2 uv = a.y >= a.x && a.y >= a.z ? p.xz : (a.x >= a.z ? p.zy : p.xy);
            fragTexCoord = uv / max(patternScale, 0.001);
            // Rotation times scale: the inverse transpose is the matrix divided by the scale twice.
            fragNormal = normalize(mat3(m) * (vertexNormal / max(scale * scale, vec3(1e-8))));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Texture red blends from the second colour (0) to the base colour (1), and green scales
    /// brightness from 0.6 to 1.4. Back faces flip their normal, so both sides are lit. The sun
    /// direction is not normalised here and must arrive at unit length. A point light's w is its
    /// reach, with squared falloff: at half the reach the factor is 0.25. Fog runs from fogRange.x
    /// to fogRange.y, so with 10 and 50 a point 30 away is half fog. It also covers unlit surfaces.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragBase;
        in vec3 fragSecond;
        uniform sampler2D texture0;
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
            vec3 albedo = mix(fragSecond, fragBase.rgb, t.r) * (0.6 + 0.8 * t.g);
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
            finalColor = vec4(lit, fragBase.a);
        }
        """;
}
