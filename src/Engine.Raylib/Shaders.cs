/*
 * Holds the GLSL text for three jobs: shading meshes, writing shadow depth and painting the sky
 * gradient. The lit vertex stage passes on world position, texture coordinates and normal; the lit
 * fragment stage then applies texture, grid, sun, glow, glitch and fog in that order. Sun shadows
 * are looked up in u_shadowMap through u_lightVP, so the depth pass has to be rendered with that
 * same light matrix. The sky fragment stage declares the same three inputs as the lit one, which
 * LitVertex's outputs match by name.
 */
namespace Engine.Raylib;

/// <summary>GLSL 330 sources of the lit surface shader and the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// The glitch shift is applied to the local position before both transforms, so fragPosition,
    /// and with it shadow lookup, grid and fog, follows the displaced mesh. Vertices in the same
    /// third of a unit of local y share a hash and move together: y = 0.4 and y = 0.6 both give
    /// floor(3y) = 1. The hash less 0.5 stays within half a unit, so u_glitch = 0.2 moves a slice
    /// by at most 0.15. The normal goes in with w = 0 to shed translation.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float u_glitch;
        uniform float u_time;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        void main()
        {
            vec3 p = vertexPosition;
            if (u_glitch > 0.0)
            {
                // Slices of the mesh jump sideways a little, a new jump many times a second.
                float tick = floor(u_time * 24.0);
                p.x += (hash(vec2(floor(p.y * 3.0), tick)) - 0.5) * u_glitch * 1.5;
            }
            fragPosition = vec3(matModel * vec4(p, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// u_lightDir points the way the light travels, hence its negation in each dot product. The
    /// depth bias grows from 0.0006 facing the sun to 0.0026 at a grazing angle, which keeps a
    /// surface from shadowing itself; points outside the map count as lit, and full shadow still
    /// leaves 12% of the diffuse. The grid is projected along the normal's largest axis. Fog mode 1
    /// is linear: start 10 and end 50 keep (50 - 30) / 40 = 0.5 at distance 30; other non-zero
    /// modes are exponential. Fog comes last so that glow and glitch fade too.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec4 u_tint;
        uniform vec2 u_tiling;
        uniform vec2 u_offset;
        uniform float u_unlit;
        uniform float u_glow;
        uniform float u_glitch;
        uniform float u_time;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec3 u_viewPos;
        uniform int u_fogMode;
        uniform vec3 u_fogColor;
        uniform vec3 u_fogParams;
        uniform int u_grid;
        uniform vec2 u_gridParams;
        uniform vec4 u_gridMinor;
        uniform vec4 u_gridMajor;
        uniform int u_shadowOn;
        uniform mat4 u_lightVP;
        uniform sampler2D u_shadowMap;
        uniform float u_shadowTexel;
        out vec4 finalColor;

        float sunDepthTest(vec2 uv, float depth) { return depth > texture(u_shadowMap, uv).r ? 0.0 : 1.0; }

        // 1 lit, 0 in the sun's shadow. Four depth tests blended by where the point falls between
        // texels give edges a smooth ramp instead of the map's stair steps.
        float sunVisibility(vec3 n)
        {
            if (u_shadowOn == 0) return 1.0;
            vec4 ls = u_lightVP * vec4(fragPosition, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -u_lightDir), 0.0, 1.0);
            float depth = p.z - (0.0006 + 0.002 * slope);
            vec2 t = p.xy / u_shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * u_shadowTexel;
            float a = sunDepthTest(base, depth);
            float b = sunDepthTest(base + vec2(u_shadowTexel, 0.0), depth);
            float c = sunDepthTest(base + vec2(0.0, u_shadowTexel), depth);
            float d = sunDepthTest(base + vec2(u_shadowTexel), depth);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        // Distance to the nearest line in pixels, so lines stay crisp at any range.
        float gridLine(vec2 p, float widthPx)
        {
            vec2 d = max(fwidth(p), vec2(1e-5));
            vec2 g = abs(fract(p - 0.5) - 0.5) / d;
            return 1.0 - clamp(min(g.x, g.y) - widthPx * 0.5 + 0.5, 0.0, 1.0);
        }

        void main()
        {
            vec2 uv = fragTexCoord * u_tiling + u_offset;
            vec4 base = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * u_color * u_tint;
            vec3 n = normalize(fragNormal);

            if (u_grid != 0)
            {
                vec3 a = abs(n);
                vec2 p = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
                vec2 cells = p / u_gridParams.x;
                vec2 major = cells / u_gridParams.y;
                // Far away the thin lines would shimmer into grey: fade them as cells shrink below a few pixels.
                float density = max(fwidth(cells).x, fwidth(cells).y);
                float minorFade = 1.0 - smoothstep(0.12, 0.35, density);
                float minor = gridLine(cells, 1.2) * minorFade;
                float big = gridLine(major, 2.2) * (1.0 - smoothstep(0.25, 0.6, density / u_gridParams.y));
                // A faint checker of major cells helps judge distance and speed.
                vec2 cell = floor(major);
                float checker = mod(cell.x + cell.y, 2.0);
                base.rgb *= 1.0 - 0.035 * checker;
                base.rgb = mix(base.rgb, u_gridMinor.rgb, u_gridMinor.a * minor);
                base.rgb = mix(base.rgb, u_gridMajor.rgb, u_gridMajor.a * big);
            }

            vec3 color = base.rgb;
            if (u_unlit < 0.5)
            {
                float diffuse = max(dot(n, -u_lightDir), 0.0);
                if (diffuse > 0.0) diffuse *= mix(0.12, 1.0, sunVisibility(n));
                float hemi = 0.8 + 0.2 * n.y;
                color = base.rgb * (u_ambient * hemi + u_lightColor * diffuse);
            }
            color += base.rgb * u_glow;

            if (u_glitch > 0.0)
            {
                // Screen rows break into colour-shifted bands, with scanlines and a flicker, all
                // stronger as the intensity rises.
                float tick = floor(u_time * 30.0);
                float band = fract(sin(dot(vec2(floor(gl_FragCoord.y / 6.0), tick), vec2(127.1, 311.7))) * 43758.5453);
                float hit = step(1.0 - clamp(u_glitch * 5.0, 0.0, 1.0), band);
                color = mix(color, color.gbr * 1.5 + vec3(0.1, 0.9, 1.0) * u_glitch * 3.0, hit);
                float scan = mod(floor(gl_FragCoord.y / 2.0), 2.0);
                color *= 1.0 - scan * clamp(u_glitch * 4.0, 0.0, 0.5);
                color *= 0.7 + 0.6 * fract(sin(tick * 12.9898) * 43758.5453);
            }

            if (u_fogMode != 0)
            {
                float dist = length(fragPosition - u_viewPos);
                float keep = u_fogMode == 1
                    ? clamp((u_fogParams.y - dist) / max(u_fogParams.y - u_fogParams.x, 1e-4), 0.0, 1.0)
                    : exp(-u_fogParams.z * dist);
                color = mix(u_fogColor, color, keep);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The shadow pass: positions only; depth is all it writes.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The constant colour only completes the stage. Depth comes from the rasterised position,
    /// since nothing here writes gl_FragDepth or discards, so a texture with transparent holes
    /// still casts the shadow of its whole mesh.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Colour depends only on the direction from u_viewPos to the fragment, so both must be in the
    /// same space, while the size of the surrounding mesh does not matter. The unit direction's y
    /// is 1 straight up, 0 at the horizon and -1 straight down. Exponents below 1 make the gradient
    /// leave the horizon quickly: y = 0.1 already mixes in about 28% of u_skyTop. Both branches
    /// yield u_skyHorizon at y = 0, so no seam shows.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform vec3 u_viewPos;
        uniform vec3 u_skyTop;
        uniform vec3 u_skyHorizon;
        uniform vec3 u_skyBottom;
        out vec4 finalColor;
        void main()
        {
            float y = normalize(fragPosition - u_viewPos).y;
            vec3 c = y >= 0.0
                ? mix(u_skyHorizon, u_skyTop, pow(clamp(y, 0.0, 1.0), 0.55))
                : mix(u_skyHorizon, u_skyBottom, pow(clamp(-y, 0.0, 1.0), 0.45));
            finalColor = vec4(c, 1.0);
        }
        """;
}
