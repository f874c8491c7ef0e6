namespace Ridgeline.Desktop.Rendering;

/// <summary>GLSL sources: one lit surface shader (plain and instanced) and the sky.</summary>
internal static class Shaders
{
    private const string LitVaryings = @"
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 fragLocal;
out vec3 fragLocalNormal;
";

    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
" + LitVaryings + @"
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragLocal = vertexPosition;
    fragLocalNormal = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitVertexInstanced = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
" + LitVaryings + @"
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    // Inverse-transpose of rotation x scale without a matrix inverse per vertex: divide by the
    // squared axis scales, then rotate and scale (the columns' lengths are the scales).
    mat3 m = mat3(instanceTransform);
    vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    fragNormal = normalize(m * (vertexNormal / max(scale2, vec3(1e-8))));
    fragColor = vertexColor;
    fragLocal = vertexPosition;
    fragLocalNormal = vertexNormal;
    gl_Position = mvp * world;
}
";

    /// <summary>What a surface shader does beyond light and fog: nothing, a detail texture, or the ground's blend.</summary>
    public enum SurfaceLook { Plain = 0, Textured = 1, Ground = 2 }

    /// <summary>
    /// The surface shader for one kind of surface, with or without a blast's light. Each is its own
    /// program because a software rasteriser pays for every branch of a shader on every pixel.
    /// </summary>
    public static string LitFragmentFor(SurfaceLook look, bool flash) =>
        "#version 330\n"
        + (look != SurfaceLook.Plain ? "#define TEXTURED\n" : "")
        + (look == SurfaceLook.Ground ? "#define GROUND\n" : "")
        + (flash ? "#define FLASH\n" : "")
        + LitFragmentBody;

    // Sun (plain diffuse) + ambient brighter towards the sky; a generated detail texture laid on
    // the face's main plane in the mesh's own space; on the ground its texture and rock where it is
    // steep and the baked sun shadows and ground occlusion; a blast's light;
    // then exponential-squared fog.
    private const string LitFragmentBody = @"
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragLocal;
in vec3 fragLocalNormal;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 fogColor;
uniform float fogDensity;
uniform float unlit;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform vec4 detail;
uniform vec4 lightRect;
uniform vec4 flashPos;
uniform vec3 flashColor;
out vec4 finalColor;
void main()
{
    vec4 base = fragColor * colDiffuse;
    vec3 n = normalize(fragNormal);
    float shadow = 1.0, occlusion = 1.0;
#ifdef GROUND
    // One sample gives the ground's own texture (grey) and its rock (alpha), blended by slope.
    vec4 pair = texture(texture0, fragPosition.xz * detail.x);
    float steep = 1.0 - smoothstep(0.62, 0.86, n.y);
    base.rgb *= mix(pair.r, pair.a, steep) * 2.0;
    vec4 baked = texture(texture2, (fragPosition.xz - lightRect.xy) * lightRect.zw);
    shadow = baked.r;
    occlusion = baked.a;
#else
#ifdef TEXTURED
    vec3 an = abs(fragLocalNormal);
    vec2 uv = an.y > max(an.x, an.z) ? fragLocal.xz : (an.x > an.z ? fragLocal.zy : fragLocal.xy);
    base.rgb *= texture(texture0, uv * detail.x).r * 2.0;
#endif
#endif
    float diffuse = max(dot(n, -sunDir), 0.0) * shadow;
    float sky = (0.75 + 0.25 * n.y) * occlusion;
    vec3 lit = base.rgb * (ambient * sky + sunColor * diffuse);
#ifdef FLASH
    // A blast lights what is near it for a moment.
    vec3 toFlash = flashPos.xyz - fragPosition;
    float fall = max(1.0 - dot(toFlash, toFlash) / (flashPos.w * flashPos.w), 0.0);
    lit += base.rgb * flashColor * fall * fall * (0.35 + 0.65 * max(dot(n, normalize(toFlash)), 0.0));
#endif
    vec3 color = mix(lit, base.rgb, unlit);
    float dist = length(viewPos - fragPosition);
    float fd = fogDensity * dist;
    float visibility = clamp(exp(-fd * fd), 0.0, 1.0);
    finalColor = vec4(mix(fogColor, color, visibility), base.a);
}
";

    // The sky is a screen-filling quad at the far plane, already in clip space, drawn after the
    // world so only uncovered pixels pay for it; the view ray is rebuilt from the camera basis so
    // the horizon stays put when the camera pitches.
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
out vec2 ndc;
void main()
{
    ndc = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
";

    public const string SkyFragment = @"#version 330
in vec2 ndc;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;
uniform vec3 horizon;
uniform vec3 zenith;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform float cloudCover;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
    float up = dir.y;
    // A dome: a pale band at the horizon that deepens to the zenith, and below the horizon the
    // haze colour, so the far ground melts into it.
    float h = clamp(up, 0.0, 1.0);
    vec3 color = mix(horizon, zenith, 1.0 - (1.0 - h) * (1.0 - h) * (1.0 - h));
    color = mix(color, horizon, 1.0 - smoothstep(-0.02, 0.06, up));
    // Sun disc and glow by repeated squaring (pow is slow on software rasterisers).
    float s1 = max(dot(dir, -sunDir), 0.0);
    float s4 = s1 * s1; s4 *= s4;
    float s12 = s4 * s4 * s4;
    float s384 = s12 * s12; s384 *= s384; s384 *= s384; s384 *= s384; s384 *= s384;
    // The glow warms the whole horizon on the sun's side.
    color += sunColor * (s384 * 1.6 + s12 * 0.28 + s4 * 0.08 * (1.0 - h));
    if (cloudCover > 0.0 && up > 0.0)
    {
        // Clouds on a flat layer overhead, thinning towards the horizon.
        vec2 p = dir.xz / (up + 0.08) * 0.22;
        float c = texture(texture0, p).r * 0.65 + texture(texture0, p * 2.7 + 0.3).r * 0.35;
        float amount = smoothstep(1.0 - cloudCover * 0.8 - 0.15, 1.0 - cloudCover * 0.8 + 0.2, c) * smoothstep(0.0, 0.25, up);
        vec3 cloud = mix(horizon * 1.06, vec3(1.0), 0.45) + sunColor * s4 * 0.25;
        color = mix(color, cloud * (0.82 + 0.18 * c), amount * 0.85);
    }
    finalColor = vec4(color, 1.0);
}
";

    // Edge smoothing after the world is drawn: finds luminance edges from the four neighbours and
    // blends along them (a small FXAA). Runs once per window pixel, so it is kept to five taps
    // plus two along the edge.
    public const string FxaaFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec3 m = texture(texture0, fragTexCoord).rgb;
    float lm = luma(m);
    float ln = luma(texture(texture0, fragTexCoord + vec2(0.0, texel.y)).rgb);
    float ls = luma(texture(texture0, fragTexCoord - vec2(0.0, texel.y)).rgb);
    float le = luma(texture(texture0, fragTexCoord + vec2(texel.x, 0.0)).rgb);
    float lw = luma(texture(texture0, fragTexCoord - vec2(texel.x, 0.0)).rgb);
    float lo = min(lm, min(min(ln, ls), min(le, lw)));
    float hi = max(lm, max(max(ln, ls), max(le, lw)));
    float range = hi - lo;
    if (range < max(0.04, hi * 0.12)) { finalColor = vec4(m, 1.0); return; }
    // Blend across the edge (perpendicular to its direction) by how far the centre stands out.
    bool horizontal = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
    vec2 across = horizontal ? vec2(0.0, texel.y) : vec2(texel.x, 0.0);
    float toPos = horizontal ? ln : le, toNeg = horizontal ? ls : lw;
    vec2 step = abs(toPos - lm) >= abs(toNeg - lm) ? across : -across;
    float blend = clamp(abs((ln + ls + le + lw) * 0.25 - lm) / range, 0.0, 1.0);
    blend = blend * blend * 0.75;
    vec2 along = horizontal ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
    vec3 a = texture(texture0, fragTexCoord + step * 0.5 + along).rgb;
    vec3 b = texture(texture0, fragTexCoord + step * 0.5 - along).rgb;
    vec3 edge = (a + b) * 0.5;
    finalColor = vec4(mix(m, edge, max(blend, 0.5)), 1.0);
}
";

    // Effect sprites: a soft round puff broken up by the cloud texture, so smoke and dust look
    // like vapour rather than discs; fire and flashes glow brighter at their core.
    public const string BillboardVertex = @"#version 330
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
";

    public const string BillboardFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec3 fogColor;
out vec4 finalColor;
void main()
{
    // Texture coordinates run -1..1 across the sprite plus a per-sprite offset (in the integer part).
    vec2 local = fract(fragTexCoord * 0.5 + 0.5) * 2.0 - 1.0;
    vec2 seed = floor(fragTexCoord * 0.5 + 0.5);
    float r = length(local);
    if (r > 1.0) discard;
    float noise = texture(texture0, local * 0.35 + seed * 0.137).r;
    float soft = 1.0 - smoothstep(0.25, 1.0, r);
    float a = fragColor.a * soft * clamp(0.35 + noise * 1.1, 0.0, 1.0);
    vec3 c = fragColor.rgb * (0.85 + 0.3 * noise);
    finalColor = vec4(c, a);
}
";
}
