namespace Tovimo.Engine.Desktop;

/// <summary>The surface shader (one directional light, sky and ground ambient, linear distance fog) and the post passes.</summary>
internal static class Shaders
{
    public static string Vertex(bool shadowed = false) => shadowed ? LitVertex.Replace("#version 330\n", "#version 330\n#define SHADOWED\n") : LitVertex;

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        #ifdef SHADOWED
        uniform mat4 lightVP;
        // x: normal offset in world units.
        uniform vec4 shadowParams;
        out vec3 fragLight;
        #endif
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
        #ifdef SHADOWED
            // The sun's view is orthographic: its coordinates interpolate exactly across a triangle.
            fragLight = (lightVP * vec4(fragWorld + fragNormal * shadowParams.w, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragColor = vertexColor;
        }
        """;

    /// <summary>
    /// The fragment shader; the unlit variant skips the light and keeps the fog, the shadowed one
    /// takes the sunlight away where the shadow map sees something nearer the sun.
    /// </summary>
    public static string Fragment(bool unlit, bool shadowed = false) =>
        LitFragment.Replace("#version 330\n", "#version 330\n" + (unlit ? "#define UNLIT\n" : "") + (shadowed && !unlit ? "#define SHADOWED\n" : ""));

    /// <summary>The shadow map's pass: depth only.</summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        // Brings the light on a face turned to the sky down to one (see DesktopRenderer.Exposure):
        // the light is rolled off above the knee, then scaled; a channel whose sky light stays at
        // or below one is left alone (w = 0).
        uniform vec4 exposure;
        const float KNEE = 0.7;
        vec3 rollOff(vec3 light)
        {
            vec3 over = max(light - KNEE, 0.0);
            return min(light, KNEE) + (1.0 - KNEE) * (1.0 - exp(-over / (1.0 - KNEE)));
        }
        out vec4 finalColor;
        #ifdef SHADOWED
        uniform sampler2D shadowMap;
        // Texels across the map, depth bias, strength, normal offset in world units.
        uniform vec4 shadowParams;
        in vec3 fragLight;
        // 1 where the sun reaches, 0 in shadow: four texels by index blended by position (smooth
        // edges for the price of four plain taps), fading out towards the map's border.
        float sunlight()
        {
            vec3 p = fragLight;
            vec2 border = min(p.xy, 1.0 - p.xy);
            float inside = clamp(min(border.x, border.y) * 16.0, 0.0, 1.0) * step(p.z, 1.0);
            float size = shadowParams.x;
            vec2 t = p.xy * size - 0.5;
            vec2 f = fract(t);
            ivec2 i = ivec2(floor(t));
            ivec2 last = ivec2(int(size) - 1);
            float ref = p.z - shadowParams.y;
            float s00 = step(ref, texelFetch(shadowMap, clamp(i, ivec2(0), last), 0).r);
            float s10 = step(ref, texelFetch(shadowMap, clamp(i + ivec2(1, 0), ivec2(0), last), 0).r);
            float s01 = step(ref, texelFetch(shadowMap, clamp(i + ivec2(0, 1), ivec2(0), last), 0).r);
            float s11 = step(ref, texelFetch(shadowMap, clamp(i + ivec2(1, 1), ivec2(0), last), 0).r);
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            return mix(1.0, lit, inside * shadowParams.z);
        }
        #endif
        void main()
        {
            vec4 base = fragColor * colDiffuse;
        #ifdef UNLIT
            vec3 lit = base.rgb;
        #else
            vec3 n = normalize(fragNormal);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float diffuse = max(dot(n, -lightDirection), 0.0);
        #ifdef SHADOWED
            diffuse *= sunlight();
        #endif
            vec3 light = ambient + lightColor * diffuse;
            light = mix(light, rollOff(light) * exposure.rgb, exposure.w);
            vec3 lit = base.rgb * light;
        #endif
            float distance = length(fragWorld - viewPosition);
            float fog = fogRange.z * clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// Edge smoothing in one pass over the finished 3D image as it is copied to the window: where the
    /// luma of a pixel and its four neighbours differs, the pixel is blended towards the neighbour
    /// across the edge, the more the further it stands from their mean; flat areas keep their pixel.
    /// A CPU rasteriser runs every tap of every pixel whatever the branch, so the five taps are read
    /// by index, unfiltered: filtered taps cost it more.
    /// Runs with Raylib's default vertex shader; <c>texel</c> is one pixel in texture units.
    /// </summary>
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        #define TAP(dx, dy) texelFetch(texture0, clamp(p + ivec2(dx, dy), ivec2(0), last), 0).rgb
        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(fragTexCoord / texel), ivec2(0), last);
            vec3 m = TAP(0, 0), n = TAP(0, -1), s = TAP(0, 1), w = TAP(-1, 0), e = TAP(1, 0);
            float lM = dot(m, LUMA), lN = dot(n, LUMA), lS = dot(s, LUMA), lW = dot(w, LUMA), lE = dot(e, LUMA);
            float lMin = min(lM, min(min(lN, lS), min(lW, lE)));
            float lMax = max(lM, max(max(lN, lS), max(lW, lE)));
            float range = lMax - lMin;
            bool horizontal = abs(lN + lS - 2.0 * lM) >= abs(lW + lE - 2.0 * lM);
            vec3 across = horizontal ? (abs(lN - lM) >= abs(lS - lM) ? n : s) : (abs(lW - lM) >= abs(lE - lM) ? w : e);
            float blend = clamp(abs(0.25 * (lN + lS + lW + lE) - lM) / max(range, 1e-4), 0.0, 1.0);
            blend = blend * blend * (3.0 - 2.0 * blend);
            blend = range < max(0.0312, lMax * 0.125) ? 0.0 : 0.5 * blend;
            finalColor = vec4(mix(m, across, blend), 1.0);
        }
        """;
}
