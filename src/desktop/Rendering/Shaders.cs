/*
 * Holds the GLSL text of two programs, a vertex and fragment pair for meshes and another for the
 * sky, which SceneDrawer and SkyDrawer compile when they initialize. Both look up uniforms by
 * their names as strings, so a rename here must be made there too, and each "out" of a vertex
 * stage must match an "in" of its fragment stage. For meshes the model matrix arrives per
 * instance, so "mvp" only has to take world positions to clip space.
 */
namespace Desktop.Rendering;

/// <summary>GLSL sources of the renderer's shaders (OpenGL 3.3).</summary>
internal static class Shaders
{
    /// <summary>Lit meshes, drawn instanced: one directional light, ambient light, distance fog, a main texture with offset and scale.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            // The cofactor matrix is the inverse transpose up to its determinant, which the normalisation
            // removes (its sign kept for mirrored objects): three cross products instead of an inverse per vertex,
            // which a software rasteriser feels.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The light direction points the way light travels, hence the minus, and must arrive
    /// normalised, as it is not normalised here. Back faces flip their normal so that both sides of
    /// a surface are lit. "unlit" is 0 or 1 and picks the plain colour, but fog still applies to
    /// it; alpha is left alone. Fog grows linearly: with a range of 10 to 50, a distance of 30
    /// gives (30 - 10) / 40 = 0.5. The 0.001 floor prevents division by zero when start and end
    /// coincide.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform float unlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            vec3 rgb = mix(lit, base.rgb, unlit);
            float d = length(viewPosition - fragPosition);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    /// <summary>Full-screen sky behind everything: a three-colour vertical gradient shaped by two exponents.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec2 resolution;
        // A rectangle in target pixels (top left origin), placed just in front of the far plane: drawn
        // after the opaque meshes, the depth test leaves only the pixels nothing else covers to shade.
        void main() { gl_Position = vec4(vertexPosition.xy / resolution * vec2(2.0, -2.0) + vec2(-1.0, 1.0), 0.99999, 1.0); }
        """;

    /// <summary>
    /// Rebuilds the view ray through each pixel from the camera axes and half-angle tangents, then
    /// blends by its height p, from -1 to 1. The min calls zero the top weight below the horizon
    /// and the bottom weight above it, so the three weights sum to 1. With p = 0.5 and exponent 1,
    /// top is 0.5, bottom 0 and horizon 0.5; exponent 2 raises top to 0.75. The exponent floor
    /// avoids pow(0, 0), which GLSL leaves undefined.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 cameraForward;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec2 tanHalf;
        uniform vec4 colorTop;
        uniform vec4 colorHorizon;
        uniform vec4 colorBottom;
        uniform float exponentTop;
        uniform float exponentBottom;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + cameraRight * ndc.x * tanHalf.x + cameraUp * ndc.y * tanHalf.y);
            float p = dir.y;
            float top = 1.0 - pow(min(1.0, 1.0 - p), max(exponentTop, 0.0001));
            float bottom = 1.0 - pow(min(1.0, 1.0 + p), max(exponentBottom, 0.0001));
            float horizon = 1.0 - top - bottom;
            vec3 c = colorTop.rgb * top + colorHorizon.rgb * horizon + colorBottom.rgb * bottom;
            finalColor = vec4(c * intensity, 1.0);
        }
        """;
}
