namespace Kestryn.Desktop.Render;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    // Shared vertex stage: world position and normal for lighting, clip position for screen-space lookups.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;   // xy scale, zw offset
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragClip;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position;
        }
        """;

    // Lit surfaces: one directional key light, a hemisphere ambient, a soft fill from behind, Blinn-Phong
    // specular with Schlick fresnel. `metallic` tints the highlight and darkens the diffuse (metal pieces);
    // `wrap` softens the terminator (ivory and stone scatter light a little); the reflection texture, when
    // present, is sampled in screen space with a small kernel because the table top is polished, not a mirror.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragClip;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 baseColor;
        uniform float useTexture;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float specular;
        uniform float shininess;
        uniform float metallic;
        uniform float wrap;
        uniform float rim;
        uniform float reflStrength;
        uniform vec2 reflTexel;
        uniform float emission;
        uniform vec3 specColor;
        uniform sampler2D texture2;     // shadow depth from the key light
        uniform float useShadow;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        out vec4 finalColor;

        const vec2 disc[8] = vec2[](
            vec2(-0.326, -0.406), vec2(-0.840, -0.074), vec2(-0.696, 0.457), vec2(-0.203, 0.621),
            vec2(0.962, -0.195), vec2(0.473, -0.480), vec2(0.519, 0.767), vec2(0.185, -0.893));

        // Soft shadow: a rotated Poisson disc of depth comparisons; the per-pixel rotation turns banding
        // into fine noise that the multisampling smooths.
        float shadowFactor(vec3 n, vec3 l)
        {
            vec4 lp = lightVP * vec4(fragPosition, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowTexel * (1.5 + 3.0 * (1.0 - clamp(dot(n, l), 0.0, 1.0)));
            // Interleaved gradient noise picks the disc's rotation per pixel (cheap, no trigonometry per tap).
            float a = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) * 6.2831853;
            float ca = cos(a), sa = sin(a);
            mat2 rot = mat2(ca, sa, -sa, ca);
            float radius = shadowTexel * 4.0;
            float lit = 0.0;
            for (int i = 0; i < 8; i++)
            {
                float d = texture(texture2, p.xy + rot * disc[i] * radius).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
            }
            return lit / 8.0;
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
            if (useTexture > 0.5) albedo *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0 && wrap > 0.9) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 h = normalize(l + v);
            float ndl = dot(n, l);
            float sh = useShadow > 0.5 ? shadowFactor(n, l) : 1.0;
            float diff = clamp((ndl + wrap) / (1.0 + wrap), 0.0, 1.0) * mix(0.35, 1.0, sh);
            float fill = clamp(dot(n, normalize(-fillDir)) * 0.5 + 0.5, 0.0, 1.0);
            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = mix(ambientGround, ambientSky, hemi);
            float fres = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 5.0);
            float highlight = pow(max(dot(n, h), 0.0), shininess) * specular * step(0.0, ndl) * sh;
            vec3 specTint = mix(normalize(specColor + 0.001) * 1.732, albedo.rgb * 1.6, metallic);
            vec3 base = albedo.rgb * (1.0 - 0.65 * metallic);
            vec3 color = base * (ambient + lightColor * diff + fillColor * fill * fill);
            color += lightColor * specTint * highlight * (1.0 + 2.0 * fres);
            // Metals and polished surfaces pick up the room: a studio-like surround (dark floor, bright
            // upper half) and a soft picture of the key light, seen along the reflected view ray.
            vec3 r = reflect(-v, n);
            float up = clamp(r.y * 0.5 + 0.5, 0.0, 1.0);
            vec3 env = mix(ambientGround * 0.5, ambientSky * 1.9, smoothstep(0.35, 0.8, up));
            env += lightColor * pow(max(dot(r, l), 0.0), 10.0) * 1.2 * sh;
            color += env * specTint * (metallic * 0.9 + fres * specular * 0.3);
            color += rim * fres * ambientSky;
            if (reflStrength > 0.0)
            {
                vec2 suv = fragClip.xy / fragClip.w * 0.5 + 0.5;
                // A soft kernel over the small reflection picture: the polish blurs what it mirrors.
                vec3 refl = texture(texture1, suv).rgb * 0.2;
                refl += texture(texture1, suv + vec2( reflTexel.x,  reflTexel.y) * 1.5).rgb * 0.1;
                refl += texture(texture1, suv + vec2(-reflTexel.x,  reflTexel.y) * 1.5).rgb * 0.1;
                refl += texture(texture1, suv + vec2( reflTexel.x, -reflTexel.y) * 1.5).rgb * 0.1;
                refl += texture(texture1, suv + vec2(-reflTexel.x, -reflTexel.y) * 1.5).rgb * 0.1;
                refl += texture(texture1, suv + vec2( reflTexel.x, 0.0) * 3.2).rgb * 0.1;
                refl += texture(texture1, suv + vec2(-reflTexel.x, 0.0) * 3.2).rgb * 0.1;
                refl += texture(texture1, suv + vec2(0.0,  reflTexel.y) * 3.2).rgb * 0.1;
                refl += texture(texture1, suv + vec2(0.0, -reflTexel.y) * 3.2).rgb * 0.1;
                // Polished, not a mirror: a base share plus Schlick's rise at grazing angles; the surface
                // keeps most of its own colour and the reflected objects add on top.
                float k = clamp(reflStrength * (0.6 + 0.4 * fres), 0.0, 1.0);
                color = color * (1.0 - 0.4 * k) + refl * k;
            }
            color += albedo.rgb * emission;
            finalColor = vec4(tonemap(color), albedo.a);
        }
        """;

    // Unlit, for markers, blob shadows, flat 2D symbols and lines: texture times colour.
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragClip;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform float useTexture;
        out vec4 finalColor;
        void main()
        {
            vec4 c = baseColor;
            if (useTexture > 0.5) c *= texture(texture0, fragTexCoord);
            finalColor = c;
        }
        """;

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

    // FXAA 3.11-style edge antialiasing (luma-based, one pass, 5 + 4 fetches).
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float vignette;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 fxaa(vec2 uv);
        void main()
        {
            // The lens-like darkening of the corners, folded into this pass (it would cost a full-screen blend).
            vec2 q = fragTexCoord * 2.0 - 1.0;
            float d = sqrt(q.x * q.x * 0.8 + q.y * q.y);
            float t = clamp((d - 0.55) / 0.75, 0.0, 1.0);
            float k = 1.0 - vignette * 0.5 * t * t * (3.0 - 2.0 * t);
            finalColor = vec4(fxaa(fragTexCoord) * k, 1.0) * fragColor;
        }
        vec3 fxaa(vec2 uv)
        {
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2( 1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0,  1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2( 1.0,  1.0) * texel).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) return rgbM;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), ((lNW + lSW) - (lNE + lSE)));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            return (lB < lMin || lB > lMax) ? a : b;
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
