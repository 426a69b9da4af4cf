namespace Kestryn.Desktop.Render;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    // Shared vertex stage. Everything that depends only on the normal (wrapped key diffuse, hemisphere
    // ambient, fill) is lit here: exact on the flat table and board, and smooth on the dense pieces, while
    // software GL would pay for it on every pixel.
    // Software GL sets up every output for every triangle, so each program passes on only what its
    // fragment stage reads (UNLIT: the texture coordinate at most).
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // xy scale, zw offset
        uniform vec3 toLight;       // unit vector towards the key light
        uniform vec3 toFill;        // unit vector towards the fill light
        uniform vec3 fillColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float wrap;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifndef UNLIT
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLight;         // rgb: ambient and fill; a: wrapped key diffuse before the shadow
        #endif
        void main()
        {
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
        #ifndef UNLIT
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            float fill = clamp(dot(n, toFill) * 0.5 + 0.5, 0.0, 1.0);
            fragLight.rgb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + fillColor * fill * fill;
            fragLight.a = clamp((dot(n, toLight) + wrap) / (1.0 + wrap), 0.0, 1.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lit surfaces: one directional key light, a hemisphere ambient, a soft fill from behind, Blinn-Phong
    // specular with Schlick fresnel. `metallic` tints the highlight and darkens the diffuse (metal pieces).
    // Compiled per use with TEXTURED, SHADOWED or SHADOW_MASK, and REFLECTIVE defined or not: software GL runs both sides
    // of a branch, so features a draw does not use are left out of its program instead of switched off.
    public const string LitFragment = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform vec2 screenTexel;           // 1 / the target's size, for screen-space lookups
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2DShadow texture2;   // depth from the key light, compared by the sampler
        uniform sampler2D texture3;         // the same shadow, filtered once for a level surface (x, z)
        uniform vec4 maskRect;
        uniform vec4 baseColor;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float specular;
        uniform float shininess;
        uniform float metallic;
        uniform float rim;
        uniform float reflStrength;
        uniform float emission;
        uniform vec3 specTint;              // the highlight's colour for a non-metal, brightness kept
        uniform mat4 lightVP;
        uniform float shadowTexel;
        out vec4 finalColor;

        float shadowFactor(vec3 n)
        {
            return filteredShadow(texture2, lightVP, fragPosition, dot(n, toLight), shadowTexel);
        }

        vec3 tonemap(vec3 c)
        {
            // Soft shoulder above 0.8 so highlights roll off instead of clipping.
            vec3 t = max(c - 0.8, 0.0);
            return min(c, 0.8) + t / (1.0 + t * 2.5);
        }

        void main()
        {
            vec4 albedo = baseColor;
        #ifdef TEXTURED
            albedo *= texture(texture0, fragTexCoord);
        #endif
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
        #if defined(SHADOW_MASK)
            float sh = texture(texture3, (fragPosition.xz - maskRect.xy) * maskRect.zw).r;
        #elif defined(SHADOWED)
            float sh = shadowFactor(n);
        #else
            float sh = 1.0;
        #endif
            vec3 h = normalize(toLight + v);
            float ndl = dot(n, toLight);
            float f1 = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            float f2 = f1 * f1;
            float fres = f2 * f2 * f1;
            float highlight = pow(max(dot(n, h), 0.0), shininess) * specular * step(0.0, ndl) * sh;
            vec3 tint = mix(specTint, albedo.rgb * 1.6, metallic);
            vec3 color = albedo.rgb * (1.0 - 0.65 * metallic) * (fragLight.rgb + lightColor * (fragLight.a * mix(0.35, 1.0, sh)));
            color += lightColor * tint * highlight * (1.0 + 2.0 * fres);
            // Metals and polished surfaces pick up the room: a studio-like surround (dark floor, bright
            // upper half) and a soft picture of the key light, seen along the reflected view ray.
            vec3 r = reflect(-v, n);
            float up = clamp(r.y * 0.5 + 0.5, 0.0, 1.0);
            vec3 env = mix(ambientGround * 0.5, ambientSky * 1.9, smoothstep(0.35, 0.8, up));
            float rl = max(dot(r, toLight), 0.0);
            float rl2 = rl * rl;
            float rl8 = rl2 * rl2;
            rl8 *= rl8;
            env += lightColor * (rl8 * rl2 * 1.2 * sh);
            color += env * tint * (metallic * 0.9 + fres * specular * 0.3);
            color += rim * fres * ambientSky;
        #ifdef REFLECTIVE
            // The reflection picture comes blurred already: the polish softens what it mirrors. Polished,
            // not a mirror: a base share plus Schlick's rise at grazing angles; the surface keeps most of
            // its own colour and the reflected objects add on top.
            vec3 refl = texture(texture1, gl_FragCoord.xy * screenTexel).rgb;
            float k = clamp(reflStrength * (0.6 + 0.4 * fres), 0.0, 1.0);
            color = color * (1.0 - 0.4 * k) + refl * k;
        #endif
            color += albedo.rgb * emission;
            finalColor = vec4(tonemap(color), albedo.a);
        }
        """;

    /// <summary>The lit program's source with the given features switched on.</summary>
    public static string LitFragmentWith(bool textured, int shadow, bool reflective) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (shadow == 1 ? "#define SHADOWED\n" : shadow == 2 ? "#define SHADOW_MASK\n" : "")
        + (reflective ? "#define REFLECTIVE\n" : "") + ShadowFilter + LitFragment;

    // Soft shadow: four comparisons, each filtered over 2 x 2 texels by the sampler itself (a 4 x 4 texel
    // footprint in all); the map is fitted tightly around the board, so that is a soft edge. Outside the
    // light's square nothing is known: lit. Shared by the lit programs and the level-surface masks.
    private const string ShadowFilter = """
        float filteredShadow(sampler2DShadow map, mat4 lightVP, vec3 world, float ndl, float texel)
        {
            vec4 lp = lightVP * vec4(world, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            float z = p.z - texel * (1.5 + 3.0 * (1.0 - clamp(ndl, 0.0, 1.0)));
            float o = texel * 1.2;
            float lit = texture(map, vec3(p.xy + vec2(-o, -o), z));
            lit += texture(map, vec3(p.xy + vec2( o, -o), z));
            lit += texture(map, vec3(p.xy + vec2(-o,  o), z));
            lit += texture(map, vec3(p.xy + vec2( o,  o), z));
            vec2 inside = step(vec2(0.0), p.xy) * step(p.xy, vec2(1.0));
            return mix(1.0, lit * 0.25, inside.x * inside.y * step(p.z, 1.0));
        }

        """;

    // Unlit, for markers, blob shadows, flat 2D symbols and lines: texture times colour.
    public const string UnlitFragment = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = baseColor;
        #ifdef TEXTURED
            c *= texture(texture0, fragTexCoord);
        #endif
            finalColor = c;
        }
        """;

    public static string UnlitFragmentWith(bool textured) => "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + UnlitFragment;

    /// <summary>The vertex stage matching a lit or unlit program.</summary>
    public static string VertexWith(bool textured, bool unlit) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (unlit ? "#define UNLIT\n" : "") + LitVertex;

    // Depth only, from the key light.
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

    // The key light's filtered shadow on a level plane, written per texel of a picture over world x, z
    // (the same four filtered comparisons the lit program makes, for a surface facing up).
    /// <summary>The mask program for a square picture of the given side.</summary>
    public static string ShadowMaskFragmentFor(int size) =>
        "#version 330\n" + FormattableString.Invariant($"#define MASK_SIZE {size}.0\n") + ShadowFilter + ShadowMaskMain;

    private const string ShadowMaskMain = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        uniform vec4 rect;      // world x, z of the corner; 1 / side
        uniform float height;
        uniform vec3 toLight;
        out vec4 finalColor;
        void main()
        {
            vec2 t = gl_FragCoord.xy / MASK_SIZE;
            vec3 world = vec3(rect.x + t.x / rect.z, height, rect.y + t.y / rect.w);
            float sh = filteredShadow(shadowMap, lightVP, world, toLight.y, shadowTexel);
            // The outermost texels stay lit: lookups beyond the picture clamp to them.
            vec2 edge = step(vec2(1.5), gl_FragCoord.xy) * step(gl_FragCoord.xy, vec2(MASK_SIZE - 1.5));
            finalColor = vec4(vec3(mix(1.0, sh, edge.x * edge.y)), 1.0);
        }
        """;

    // Full-screen passes (blur, composition) use raylib's 2D batch: position, texcoord, colour.
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // FXAA-style edge antialiasing (luma-based, one pass, seven texel fetches).
    public static readonly string FxaaFragment = FxaaFragmentText.Replace("VIGNETTE", VignetteShape.Glsl("q"), StringComparison.Ordinal);

    private const string FxaaFragmentText = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float vignette;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 fxaa(ivec2 size);
        void main()
        {
            // The window pixel reads the target's pixel at the same place (both count rows from the bottom):
            // each pixel's result depends on where it is alone, however the window is cut into quads.
            ivec2 size = textureSize(texture0, 0);
            // The lens-like darkening of the corners, folded into this pass (it would cost a full-screen blend).
            vec2 q = gl_FragCoord.xy / vec2(size) * 2.0 - 1.0;
            float k = 1.0 - vignette * VIGNETTE;
            finalColor = vec4(fxaa(size) * k, 1.0) * fragColor;
        }
        vec3 fxaa(ivec2 size)
        {
            // Every read is an unfiltered texel fetch: in software GL a filtered read costs about three of
            // them. The centre and its four side neighbours find the edge; the two taps along it are
            // filtered by hand from those and one corner texel each.
            ivec2 ip = clamp(ivec2(gl_FragCoord.xy), ivec2(1), size - 2);
            vec3 rgbM = texelFetch(texture0, ip, 0).rgb;
            vec3 rgbN = texelFetch(texture0, ip + ivec2( 0, -1), 0).rgb;
            vec3 rgbS = texelFetch(texture0, ip + ivec2( 0,  1), 0).rgb;
            vec3 rgbW = texelFetch(texture0, ip + ivec2(-1,  0), 0).rgb;
            vec3 rgbE = texelFetch(texture0, ip + ivec2( 1,  0), 0).rgb;
            float lM = luma(rgbM), lN = luma(rgbN), lS = luma(rgbS), lW = luma(rgbW), lE = luma(rgbE);
            float lMin = min(lM, min(min(lN, lS), min(lW, lE)));
            float lMax = max(lM, max(max(lN, lS), max(lW, lE)));
            // Along the edge: the luma gradient turned a quarter (in texels).
            vec2 dir = 2.0 * vec2(lS - lN, lW - lE);
            float reduce = max((lN + lS + lW + lE) * 0.25 * 0.125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            // The taps lie a sixth of the way out either side, within one texel of the centre.
            vec2 o = clamp(dir * rcp * (1.0 / 6.0), vec2(-1.0), vec2(1.0));
            vec2 w = abs(o);
            bvec2 pos = greaterThanEqual(o, vec2(0.0));
            ivec2 s = ivec2(pos.x ? 1 : -1, pos.y ? 1 : -1);
            vec3 rgbD1 = texelFetch(texture0, ip + s, 0).rgb;
            vec3 rgbD2 = texelFetch(texture0, ip - s, 0).rgb;
            vec3 x1 = pos.x ? rgbE : rgbW, x2 = pos.x ? rgbW : rgbE;
            vec3 y1 = pos.y ? rgbS : rgbN, y2 = pos.y ? rgbN : rgbS;
            vec3 t1 = mix(mix(rgbM, x1, w.x), mix(y1, rgbD1, w.x), w.y);
            vec3 t2 = mix(mix(rgbM, x2, w.x), mix(y2, rgbD2, w.x), w.y);
            // Flat areas keep the centre as it is (the taps above run anyway: branches cost both sides here).
            return (lMax - lMin < max(0.0312, lMax * 0.125)) ? rgbM : 0.5 * (t1 + t2);
        }
        """;

    // One direction of a 9-tap Gaussian (linear-sampled: 5 fetches).
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 direction;   // texel step in uv
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * 0.2270270270;
            c += texture(texture0, fragTexCoord + direction * 1.3846153846) * 0.3162162162;
            c += texture(texture0, fragTexCoord - direction * 1.3846153846) * 0.3162162162;
            c += texture(texture0, fragTexCoord + direction * 3.2307692308) * 0.0702702703;
            c += texture(texture0, fragTexCoord - direction * 3.2307692308) * 0.0702702703;
            finalColor = vec4(c.rgb, 1.0) * fragColor;
        }
        """;
}
