/*
 * Holds the shader sources that SceneRenderer's constructor compiles into two programs: a depth
 * one that fills the shadow map and a lit one that reads it while shading surfaces. The lit vertex
 * stage passes on world position, normal, colour, UV and light-space position, and the fragment
 * stage combines them with the uniforms. Those uniforms are found by name in the constructor, so a
 * rename here must be matched there. Names such as vertexPosition, mvp, matModel and texture0 are
 * the ones raylib binds by default and must stay as they are.
 */
namespace SteadyHaul.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the scene renderer (compiled at start-up from these strings).</summary>
internal static class Shaders
{
    /// <summary>Lit, fogged, vertex-coloured surfaces with a soft shadow map from the sun.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;

        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        out vec4 fragLightPos;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragUv = vertexTexCoord;
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Base colour is texture times tint, times vertex colour if flagged; light and then fog change
    /// only its rgb, so alpha passes through, and unlit surfaces are still fogged. lightDir points
    /// away from the sun, hence the negations. Shadow bias grows with slope, from 1x facing the sun
    /// to 4x edge-on. Taps are averaged: one blocked of four gives 0.75. Shadows reach full
    /// strength 1/12 of the map in from its edge. Sky light scales ambient by 1.10 facing up and
    /// 0.60 facing down. Linear fog from 50 to 250 gives 0.25 at distance 100.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        in vec4 fragLightPos;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 tint;
        // x: unlit, y: use vertex colours, z: receive shadows
        uniform vec3 surfaceFlags;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        // x: mode (0 off, 1 linear, 2 exp, 3 exp2), y: start, z: end, w: density
        uniform vec4 fogParams;
        // x: on, y: strength, z: texel size, w: bias
        uniform vec4 shadowParams;
        // soft-shadow taps: 1 (hard), up to 12
        uniform int shadowTaps;

        out vec4 finalColor;

        // Ordered so that any leading run of taps is spread around the centre (4 taps: one per quadrant).
        const vec2 disk[12] = vec2[](
            vec2(-0.326, -0.406), vec2(0.519, 0.767), vec2(0.962, -0.195), vec2(-0.696, 0.457),
            vec2(-0.840, -0.074), vec2(0.473, -0.480), vec2(-0.203, 0.621), vec2(0.185, -0.893),
            vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933), vec2(-0.792, -0.598));

        float sunVisibility(vec3 n)
        {
            if (shadowParams.x < 0.5 || surfaceFlags.z < 0.5) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w;
            p = p * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
            float bias = shadowParams.w * (1.0 + 3.0 * slope);
            float radius = shadowParams.z * 2.2;
            float lit = 0.0;
            if (shadowTaps <= 1)
            {
                lit = (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
            }
            else
            {
                for (int i = 0; i < 12; i++)
                {
                    if (i >= shadowTaps) break;
                    float d = texture(shadowMap, p.xy + disk[i] * radius).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
                lit /= float(min(shadowTaps, 12));
            }
            // Fade out towards the edge of the map so the end of the shadows is not a hard line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }

        void main()
        {
            vec4 base = texture(texture0, fragUv) * tint;
            if (surfaceFlags.y > 0.5) base *= fragColor;
            vec3 color = base.rgb;
            if (surfaceFlags.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                // The Z mirror reverses winding: the scene's front faces are GL back faces.
                if (gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -lightDir), 0.0);
                // A face turned from the sun gets no sunlight to shadow: no taps.
                float vis = ndl > 0.0 ? sunVisibility(n) : 1.0;
                float shade = mix(1.0, vis, shadowParams.y);
                // Sky light from above, a little less from below: keeps the low-poly faces apart.
                vec3 sky = ambient * (0.85 + 0.25 * n.y);
                color = base.rgb * (sky + lightColor * ndl * shade);
            }
            if (fogParams.x > 0.5)
            {
                float dist = length(fragPos - viewPos);
                float f;
                if (fogParams.x < 1.5) f = clamp((dist - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = 1.0 - exp(-fogParams.w * dist);
                else f = 1.0 - exp(-(fogParams.w * dist) * (fogParams.w * dist));
                color = mix(color, fogColor.rgb, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour written here is not kept, because the shadow target has only a depth attachment;
    /// the map is filled by the depth the rasteriser writes for each fragment. No texture is
    /// sampled and nothing is discarded, so a caster's triangles shadow as solid shapes whatever
    /// alpha their texture holds. Cut-out shadows would need UVs passed through DepthVertex and a
    /// discard here.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
