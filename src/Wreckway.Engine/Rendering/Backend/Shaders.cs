/*
 * Holds the GLSL source of the lit, depth, sky and particle programs as text; nothing here
 * compiles it. Lit assembles its pair from a shared prefix and two bodies, while the others are
 * complete constants, one per stage. Names are the contract: an output of a vertex program must
 * match the fragment input of the same name and type, and uniforms are found by name from C#. The
 * lit and particle programs work in linear light and use the same fog curve, so a change to the
 * fog in one belongs in the other too.
 */
namespace Wreckway.Engine;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit program in one of its builds: grass bends and sways the blades in the vertex program,
    /// and only textured materials sample their texture (everything else is vertex-coloured, and a
    /// software GL pays for every lookup per pixel).
    /// </summary>
    public static (string Vertex, string Fragment) Lit(bool grass, bool textured)
    {
        // GLSL wants the version line before everything but comments and blanks, so the bodies
        // carry none and the defines follow it. Each define needs its own line end, or it would
        // swallow the first line of the body. Lit(true, false) gives the version line and GRASS
        // alone.
        var defines = "#version 330\n" + (grass ? "#define GRASS\n" : "") + (textured ? "#define TEXTURED\n" : "");
        // Both stages get the same prefix because fragUV exists only under TEXTURED: defining it
        // for the fragment stage alone would leave an input that no vertex output feeds. GRASS
        // changes nothing in the fragment body.
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    /// <summary>
    /// In the grass build the texture coordinate's y is the bending weight: 0 pins a vertex, 1
    /// moves it fully. With a bend of 0.4 and a reach of 1, a tip 0.25 from grassPos is pushed 0.4
    /// * 0.75 = 0.3 outwards and lowered by 0.135. Within a millimetre the direction becomes zero,
    /// which avoids dividing by nothing. The reach is a divisor and must not be 0. The bend happens
    /// in world space, so this build needs matView and matProjection where the plain one uses mvp,
    /// and fragPos carries the bent place on to shadows and fog.
    /// </summary>
    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 colDiffuse;
        #ifdef GRASS
        uniform vec4 grass;          // on, bend metres, reach metres, sway metres
        uniform vec4 grassPos;       // the point the blades bend away from
        uniform vec2 wind;           // density, seconds
        #endif
        out vec3 fragPos;
        #ifdef TEXTURED
        out vec2 fragUV;
        #endif
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
        #ifdef GRASS
            {
                float tip = vertexTexCoord.y;
                vec2 away = wp.xz - grassPos.xz;
                float d = length(away);
                float push = grass.y * tip * clamp(1.0 - d / grass.z, 0.0, 1.0);
                vec2 dir = d > 0.001 ? away / d : vec2(0.0);
                float sway = sin(wind.y * 2.1 + wp.x * 0.45 + wp.z * 0.31) * grass.w * wind.x * tip;
                wp.xz += dir * push + vec2(sway, sway * 0.6);
                wp.y -= push * 0.45;
            }
            gl_Position = matProjection * (matView * wp);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = wp.xyz;
        #ifdef TEXTURED
            fragUV = vertexTexCoord;
        #endif
            fragNormal = n;
            // The colours are sRGB; light adds up in linear terms. A face's colour is the same at its
            // corners, so turning it linear here gives each pixel what it would get, a vertex at a time.
            vec4 c = colDiffuse * vertexColor;
            fragColor = vec4(pow(c.rgb, vec3(2.2)), c.a);
        }
        """;

    /// <summary>
    /// Unlit surfaces skip sun and shadow but still take fog. The shadow lookup runs only for faces
    /// turned to the sun, and points outside the map count as lit. With an edge margin of 0.02 and
    /// a band of 0.08, a point 0.06 inside the near map scores 0.5, so about half of such pixels
    /// read the near map and the rest the far one. The tap count must not exceed the 12 in the
    /// table. The highlight is the 40th power, built as 32 + 8. Fog starting at 20 with density
    /// 0.01 covers 63% at distance 120.
    /// </summary>
    const string LitFragmentBody = """
        in vec3 fragPos;
        #ifdef TEXTURED
        in vec2 fragUV;
        uniform sampler2D texture0;
        #endif
        in vec3 fragNormal;
        in vec4 fragColor;      // linear
        uniform sampler2D shadowMap;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;      // density, start, on
        uniform vec4 emission;       // linear rgb
        uniform vec4 surface;        // specular, unlit, receive shadows, shadow strength
        uniform vec4 shadowParams;   // depth bias near, far; on; taps
        uniform mat4 lightVP;        // the sun's near view
        uniform vec4 shadowFar;      // the far view's x, y from the near one's: scale x, y, offset x, y
        uniform vec4 shadowCascade;  // near edge margin, blend band (near map's share), filter radius near, far (their own shares)
        uniform vec2 normalBias;     // metres along the normal against shadow acne: near, far
        uniform vec4 shadowAtlas;    // the map holds both: far width, near width, near left edge, near height (shares of the map)
        out vec4 finalColor;

        // A Poisson disc; the first four spread over the four quadrants so the cheap filter can use them alone.
        const vec2 taps[12] = vec2[](
            vec2(-0.326, -0.406), vec2(0.473, -0.480), vec2(0.519, 0.767), vec2(-0.696, 0.457),
            vec2(-0.840, -0.074), vec2(-0.203, 0.621), vec2(0.962, -0.195), vec2(0.185, -0.893),
            vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933), vec2(-0.792, -0.598));

        // Back to sRGB for the screen: a fit of x^(1/2.2) on [0, 1] from two square roots, within half an
        // 8-bit step of the exact power (which costs a software GL a log and an exp per channel).
        vec3 toScreen(vec3 x)
        {
            x = clamp(x, 0.0, 1.0);
            vec3 s1 = sqrt(x);
            return 1.00816 * s1 + 0.069749 * sqrt(s1) - 0.07983 * x;
        }

        float sunVisibility()
        {
            // Here rather than per vertex: the same point (both are linear in the vertex's place and normal)
            // for the few pixels that look it up, and four fewer values to carry across every triangle.
            // Both views are orthographic and share the sun's axes and depth: the far place is the near
            // one scaled and shifted.
            vec3 at = (lightVP * vec4(fragPos, 1.0)).xyz;
            vec3 along = mat3(lightVP) * fragNormal;
            vec3 pn = (at + along * normalBias.x) * 0.5 + 0.5;
            vec3 pf = at + along * normalBias.y;
            pf = vec3(pf.xy * shadowFar.xy + shadowFar.zw, pf.z) * 0.5 + 0.5;
            // Turn the taps a different way at each pixel so the soft edge has no banding: two values of
            // interleaved gradient noise make a direction, without any sine or cosine.
            vec2 q = gl_FragCoord.xy;
            vec2 noise = vec2(fract(52.9829189 * fract(dot(q, vec2(0.06711056, 0.00583715)))),
                              fract(52.9829189 * fract(dot(q + vec2(17.0, 31.0), vec2(0.00583715, 0.06711056)))));
            // The near map where it has the point with room for the filter; across a band at its edge
            // a share of the pixels, growing inwards, takes it, and the rest the far map.
            vec2 inside = min(pn.xy, 1.0 - pn.xy);
            float near = (min(inside.x, inside.y) - shadowCascade.x) / shadowCascade.y > noise.x ? 1.0 : 0.0;
            vec3 p = mix(pf, pn, near);
            float radius = mix(shadowCascade.w, shadowCascade.z, near);
            float bias = mix(shadowParams.y, shadowParams.x, near);
            if (p.z >= 1.0 || min(p.x, p.y) <= radius || max(p.x, p.y) >= 1.0 - radius) return 1.0;
            // The two views side by side in one map: far on the left, near on the right.
            vec2 scale = mix(vec2(shadowAtlas.x, 1.0), shadowAtlas.yw, near);
            vec2 base = p.xy * scale + vec2(shadowAtlas.z * near, 0.0);
            vec2 spin = noise - 0.5;
            spin /= max(length(spin), 0.05);
            scale *= radius;
            mat2 rot = mat2(spin.x * scale.x, spin.y * scale.y, -spin.y * scale.x, spin.x * scale.y);
            float lit = 0.0;
            int count = int(shadowParams.w);
            for (int i = 0; i < 4; i++)
            {
                float d = texture(shadowMap, base + rot * taps[i]).r;
                lit += p.z - bias > d ? 0.0 : 1.0;
            }
            // The four quadrant taps agree away from a shadow's edge: the rest of the disc would agree too,
            // so only pixels near an edge pay for the soft filter.
            if (count <= 4 || lit == 0.0 || lit == 4.0) return lit * 0.25;
            for (int i = 4; i < count; i++)
            {
                float d = texture(shadowMap, base + rot * taps[i]).r;
                lit += p.z - bias > d ? 0.0 : 1.0;
            }
            return lit / float(count);
        }

        void main()
        {
            vec3 albedo = fragColor.rgb;
            float alpha = fragColor.a;
        #ifdef TEXTURED
            vec4 t = texture(texture0, fragUV);
            albedo *= pow(t.rgb, vec3(2.2));
            alpha *= t.a;
        #endif
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n; // our front faces are OpenGL's back faces (see the renderer)
            vec3 toEye = viewPos - fragPos;
            float eyeDistance = length(toEye);
            vec3 col;
            if (surface.y > 0.5)
            {
                col = albedo + emission.rgb;
            }
            else
            {
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float vis = 1.0;
                if (ndl > 0.0 && shadowParams.z > 0.5 && surface.z > 0.5) vis = mix(1.0, sunVisibility(), surface.w);
                vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                vec3 v = toEye / max(eyeDistance, 1e-4);
                vec3 h = normalize(l + v);
                // Whole powers by squaring: the same values as pow(), without its log and exp.
                float nh = max(dot(n, h), 0.0);
                float nh2 = nh * nh, nh4 = nh2 * nh2, nh8 = nh4 * nh4, nh32 = nh8 * nh8 * nh8 * nh8;
                float highlight = nh32 * nh8 * surface.x * ndl * vis;
                float edge = 1.0 - max(dot(n, v), 0.0);
                edge *= edge;
                float rim = edge * edge * 0.12;
                col = albedo * (amb + sunColor * ndl * vis) + sunColor * highlight + amb * rim * albedo + emission.rgb;
            }
            if (fogParams.z > 0.5)
            {
                float d = max(eyeDistance - fogParams.y, 0.0) * fogParams.x;
                col = mix(col, fogColor, 1.0 - exp(-d * d));
            }
            finalColor = vec4(toScreen(col), alpha);
        }
        """;

    /// <summary>
    /// Reads position alone, so a mesh needs no other attribute to be drawn with it. The grass bend
    /// of the lit program is not repeated here: blades drawn with this one keep their unbent shape.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant because the useful result is the depth, which the pipeline writes
    /// by itself. Nothing is discarded and no texture is read, so a see-through texel leaves the
    /// same depth as a solid one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Copying w into z makes the depth exactly 1 after the divide, so the depth test has to accept
    /// equal values where the buffer was only cleared. The raw vertex position serves as the view
    /// direction, which needs a mesh set around the origin and an mvp that keeps the camera at its
    /// centre.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDir;
        void main()
        {
            fragDir = vertexPosition;
            // On the far plane: drawn after the solid meshes, the depth test keeps only the sky that shows.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// Below the horizon the ground colour is complete at a height of -0.25, where -h * 4 reaches
    /// 1. Haze is strongest at the horizon: at height 0.1 its share is 0.85 * exp(-1.4), about 0.21
    /// of the haze strength. A larger sunSize lowers the disc's inner threshold, from 0.9994 at
    /// size 1 to 0.9986 at size 2, which widens it. The size has to stay above about 0.56, or the
    /// two smoothstep edges meet and its result is undefined. No sRGB conversion follows, so the
    /// colours are taken as screen values.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunSize;
        uniform vec4 haze;           // fog colour, on
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragDir);
            float h = d.y;
            vec3 col = h > 0.0 ? mix(skyHorizon, skyTop, pow(h, 0.55)) : mix(skyHorizon, skyGround, pow(min(-h * 4.0, 1.0), 0.7));
            col = mix(col, haze.rgb, haze.a * exp(-abs(h) * 14.0) * 0.85);
            float s = max(dot(d, -sunDir), 0.0);
            col += sunColor * (smoothstep(0.9994 - 0.0008 * (sunSize - 1.0), 0.99975, s) * sunSize * 1.2 + pow(s, 24.0) * 0.22 + pow(s, 4.0) * 0.06);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>
    /// There is no model matrix: the position goes on as fragPos unchanged, and the fragment
    /// program measures its distance to viewPos. The vertices must therefore already be in world
    /// space, with mvp holding just view and projection.
    /// </summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec4 fragColor;
        void main()
        {
            fragPos = vertexPosition;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texture coordinates from 0 to 1 are remapped to -1 to 1, so r is 0 at the quad's centre, 1
    /// at the middle of a side and about 1.41 in a corner. Pixels with alpha under 0.004, about one
    /// 8-bit step, are dropped before the costlier colour work. Colour is made linear, tinted and
    /// fogged, then turned back with the exact power, not the lit program's fit. Fog changes the
    /// colour and leaves alpha alone, so a distant particle takes on the fog's colour instead of
    /// fading out.
    /// </summary>
    public const string ParticleFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform vec3 lightTint;      // ambient + sun for lit particles, 1 for unlit
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragUV * 2.0 - 1.0);
            float a = fragColor.a * smoothstep(1.0, 0.35, r);
            if (a < 0.004) discard;
            vec3 col = pow(fragColor.rgb, vec3(2.2)) * lightTint;
            if (fogParams.z > 0.5)
            {
                float d = max(length(viewPos - fragPos) - fogParams.y, 0.0) * fogParams.x;
                float f = 1.0 - exp(-d * d);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(pow(col, vec3(1.0 / 2.2)), a);
        }
        """;
}
