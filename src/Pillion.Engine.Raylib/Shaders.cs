namespace Pillion.Engine.Raylib;

/// <summary>GLSL 330 sources of the scene, shadow and UI shaders.</summary>
static class Shaders
{
    /// <summary>
    /// Scene surfaces: sun, ambient, shadow map, fog, material × vertex colour × texture. Built once
    /// per shadow filter (<c>SHADOW_TAPS</c> 0, 1, 4 or 16 lookups a pixel), so a pixel pays only for
    /// the lookups its quality asks for, and none at all with shadows off.
    /// </summary>
    public static string SceneVertex(int shadowTaps, bool textured, bool compare, bool worldSpace, bool vertexFog = false) =>
        Header(shadowTaps, textured, compare, worldSpace, vertexFog) + SceneVertexBody;

    public static string SceneFragment(int shadowTaps, bool textured, bool compare, bool worldSpace, bool vertexFog = false) =>
        Header(shadowTaps, textured, compare, worldSpace, vertexFog) + SceneFragmentBody;

    /// <remarks>
    /// <c>TEXTURED</c> 0 leaves out the texture lookup (a plain colour surface). <c>SHADOW_COMPARE</c>
    /// 1 reads the shadow map through the driver's depth comparison (see <see cref="ShadowCompare"/>):
    /// one lookup then blends the 2x2 texels around the point. <c>WORLD_SPACE</c> 1 is for meshes
    /// already in world space with unit normals (merged static geometry and movers): the vertex
    /// stage then skips the model and normal matrices, which on a software renderer is much of a
    /// vertex's cost. <c>VERTEX_FOG</c> 1, for plain colour surfaces without shadow lookups whose
    /// triangles are small (see <see cref="VertexFog"/>), works out the whole colour, fog and all, in
    /// the vertex stage: a pixel then only takes the colour it is handed.
    /// </remarks>
    static string Header(int shadowTaps, bool textured, bool compare, bool worldSpace, bool vertexFog)
    {
        if (vertexFog && (shadowTaps > 0 || textured)) throw new ArgumentException("Only a plain colour surface without shadow lookups has its fog worked out per vertex.", nameof(vertexFog));
        return $"#version 330\n#define SHADOW_TAPS {shadowTaps}\n#define TEXTURED {(textured ? 1 : 0)}\n#define SHADOW_COMPARE {(compare ? 1 : 0)}\n#define WORLD_SPACE {(worldSpace ? 1 : 0)}\n#define VERTEX_FOG {(vertexFog ? 1 : 0)}\n";
    }

    // Fog grows with the distance along the view direction, which is linear in the position, so
    // the vertex stage works it out and interpolation keeps it exact across large triangles. The
    // sun and sky light are worked out per vertex too, times the vertex colour: with a sun and no
    // highlights this is exact on flat faces and close on curved ones, and leaves a pixel only the
    // shadow lookup. Each value passed on to the pixels costs setup work per triangle, so they are few.
    const string SceneVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #if !WORLD_SPACE
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec4 fogPlane;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        #if VERTEX_FOG
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform int fogOn;
        #endif
        #if TEXTURED
        in vec2 vertexTexCoord;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragUV;
        #endif
        out vec3 fragSky;
        #if SHADOW_TAPS > 0
        out vec3 fragSun;
        #else
        vec3 fragSun;
        #endif
        out float fragAlpha;
        #if VERTEX_FOG
        float fragFog;
        #else
        out float fragFog;
        #endif
        #if SHADOW_TAPS > 0
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragLight;
        #endif
        void main()
        {
        #if WORLD_SPACE
            vec3 world = vertexPosition;
            vec3 n = vertexNormal;
        #else
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
        #endif
        #if TEXTURED
            fragUV = vertexTexCoord * uvScale + uvOffset;
        #endif
            if (unlit == 0)
            {
                fragSky = vertexColor.rgb * ambient * (0.85 + 0.15 * n.y);
                fragSun = vertexColor.rgb * lightColor * max(dot(n, -lightDir), 0.0);
            }
            else
            {
                fragSky = vertexColor.rgb;
                fragSun = vec3(0.0);
            }
        #if SHADOW_TAPS == 0
            // nothing shades the sun's light: it joins the sky's, one value less to pass on to every pixel
            fragSky += fragSun;
        #endif
            fragAlpha = vertexColor.a;
            fragFog = dot(world, fogPlane.xyz) + fogPlane.w;
        #if VERTEX_FOG
            // the surface's colour and the fog as well: on a small triangle the fog, clamped at its
            // corners, differs from the pixel's own only where the triangle crosses the fog's start or end
            fragSky *= colDiffuse.rgb;
            if (fogOn == 1) fragSky = mix(fragSky, fogColor, clamp(fragFog, 0.0, 1.0));
            fragAlpha *= colDiffuse.a;
        #endif
        #if SHADOW_TAPS > 0
            // the sun's view is orthographic (w is 1), so the point in the map is linear in the
            // position: worked out here in the map's 0..1 range, it leaves a pixel no division
            fragLight = (lightVP * vec4(world + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string SceneFragmentBody = """
        #if TEXTURED
        in vec2 fragUV;
        #endif
        in vec3 fragSky;
        #if SHADOW_TAPS > 0
        in vec3 fragSun;
        #endif
        in float fragAlpha;
        #if !VERTEX_FOG
        in float fragFog;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform int fogOn;
        out vec4 finalColor;

        #if SHADOW_TAPS > 0 && SHADOW_COMPARE
        in vec3 fragLight;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;

        // The driver compares and, for more than one tap, blends the 2x2 texels around the point;
        // sixteen taps are nine such blends a texel apart (the same 4x4 footprint and weights).
        float shadowFactor()
        {
            vec3 p = fragLight;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - shadowBias;
        #if SHADOW_TAPS == 16
            float sum = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    sum += texture(shadowMap, vec3(p.xy + vec2(x, y) * shadowTexel, depth));
            return sum / 9.0;
        #else
            return texture(shadowMap, vec3(p.xy, depth));
        #endif
        }
        #elif SHADOW_TAPS > 0
        in vec3 fragLight;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;

        float lit(vec2 uv, float depth)
        {
            return texture(shadowMap, uv).r + shadowBias < depth ? 0.0 : 1.0;
        }

        // One lookup gives hard, stepped edges. Four weigh the 2x2 texels around the point by where
        // it falls between them, so edges are smooth; sixteen blend a 3x3 box of such blends (a 4x4
        // footprint) for soft edges.
        float shadowFactor()
        {
            vec3 p = fragLight;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
        #if SHADOW_TAPS == 1
            return lit(p.xy, p.z);
        #else
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 base = floor(t);
            vec2 f = t - base;
        #if SHADOW_TAPS == 4
            vec2 uv = (base + 0.5) * shadowTexel;
            float a = lit(uv, p.z), b = lit(uv + vec2(shadowTexel, 0.0), p.z);
            float c = lit(uv + vec2(0.0, shadowTexel), p.z), d = lit(uv + vec2(shadowTexel), p.z);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #else
            float sum = 0.0;
            for (int y = -1; y <= 2; y++)
            {
                float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = -1; x <= 2; x++)
                {
                    float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    sum += wx * wy * lit((base + vec2(x, y) + 0.5) * shadowTexel, p.z);
                }
            }
            return sum / 9.0;
        #endif
        #endif
        }
        #endif

        void main()
        {
        #if VERTEX_FOG
            finalColor = vec4(fragSky, fragAlpha);
        #else
        #if TEXTURED
            vec4 base = texture(texture0, fragUV) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
        #if SHADOW_TAPS > 0
            // faces turned from the sun (and unlit ones) have no sun light to shade
            float shade = fragSun.r + fragSun.g + fragSun.b > 0.0 ? shadowFactor() : 1.0;
            vec3 color = base.rgb * (fragSky + fragSun * shade);
        #else
            vec3 color = base.rgb * fragSky;
        #endif
            if (fogOn == 1) color = mix(color, fogColor, clamp(fragFog, 0.0, 1.0));
            finalColor = vec4(color, base.a * fragAlpha);
        #endif
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The horizon's band: its vertex colours as they are (Raylib's own shader would also read a white texture for every pixel).</summary>
    public const string ColorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string ColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// UI rectangles: rounded corners and the outline as a distance field (smooth edges without
    /// multisampling), partial fills, an optional texture. The quad is the rectangle grown by
    /// <c>pad</c> on every side so the outline can sit outside it.
    /// </summary>
    public const string UIFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform float pad;
        uniform float radius;
        uniform float outline;
        uniform vec4 outlineColor;
        uniform int fillMethod;
        uniform int fillOrigin;
        uniform int fillClockwise;
        uniform float fillAmount;
        uniform int flipY;
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        bool filled(vec2 f)
        {
            if (fillMethod == 1) return fillOrigin == 0 ? f.x <= fillAmount : f.x >= 1.0 - fillAmount;
            if (fillMethod == 2) return fillOrigin == 0 ? 1.0 - f.y <= fillAmount : f.y <= fillAmount;
            if (fillMethod == 3)
            {
                vec2 v = f - 0.5;
                float a = atan(v.x, -v.y);
                a = mod(a - float(fillOrigin) * 1.5707963, 6.2831853);
                if (fillClockwise == 0) a = mod(6.2831853 - a, 6.2831853);
                return a <= fillAmount * 6.2831853;
            }
            return true;
        }

        void main()
        {
            vec2 local = fragTexCoord * (size + 2.0 * pad) - pad;
            vec2 f = local / max(size, vec2(1.0));
            float r = min(radius, 0.5 * min(size.x, size.y));
            float d = roundBox(local - 0.5 * size, 0.5 * size, r);
            vec2 uv = clamp(f, 0.0, 1.0);
            if (flipY == 1) uv.y = 1.0 - uv.y;
            vec4 fill = texture(texture0, uv) * fragColor;
            float fa = clamp(0.5 - d, 0.0, 1.0) * fill.a;
            if (!filled(f)) fa = 0.0;
            float oa = outline > 0.0 ? clamp(0.5 - (d - outline), 0.0, 1.0) * (1.0 - clamp(0.5 - d, 0.0, 1.0)) * outlineColor.a : 0.0;
            float a = fa + oa * (1.0 - fa);
            if (a <= 0.0) discard;
            vec3 rgb = (fill.rgb * fa + outlineColor.rgb * oa * (1.0 - fa)) / a;
            finalColor = vec4(rgb, a);
        }
        """;
}
