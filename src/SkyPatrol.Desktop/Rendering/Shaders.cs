namespace SkyPatrol.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene renderer.</summary>
internal static class Shaders
{
    const string LitVertexBody = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform float uTime;
out vec3 fragPos;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUV;

#ifdef WATER
uniform mat4 matView;
uniform mat4 matProjection;
float waveHeight(vec2 p)
{
    return sin(p.x * 0.11 + uTime * 1.1) * 0.22 + sin(p.y * 0.07 - uTime * 0.8) * 0.25 + sin((p.x + p.y) * 0.23 + uTime * 1.9) * 0.08;
}
#endif

void main()
{
    vec4 wp = model * vec4(vertexPosition, 1.0);
#ifdef WATER
    wp.y += waveHeight(wp.xz);
    gl_Position = matProjection * matView * wp;
#elif defined(INSTANCED)
    gl_Position = mvp * wp;     // view-projection only; the model matrix comes per instance
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPos = wp.xyz;
    fragNormal = normalMat * vertexNormal;
    fragColor = vertexColor;
    fragUV = vertexTexCoord;
}
";

    const string Plain = "#version 330\nuniform mat4 matModel;\nuniform mat4 matNormal;\n#define model matModel\n#define normalMat mat3(matNormal)\n";

    // Separate programs instead of branches: llvmpipe pays for both sides of an if, per vertex and per pixel.
    public const string LitVertex = Plain + LitVertexBody;
    public const string WaterVertex = Plain + "#define WATER\n" + LitVertexBody;
    // World-space meshes (the city's merged chunks): no model or normal matrix to apply per vertex.
    public const string LitVertexWorld = "#version 330\n#define model mat4(1.0)\n#define normalMat mat3(1.0)\n" + LitVertexBody;

    // Instanced draws take the model matrix per instance; the normal matrix is its rotation part (uniform scale).
    public const string LitVertexInstanced = "#version 330\nin mat4 instanceTransform;\n#define INSTANCED\n#define model instanceTransform\n#define normalMat mat3(instanceTransform)\n" + LitVertexBody;

    /// <summary>The fog formula compiled in: 1 linear, 2 exponential, 3 squared exponential (a software rasteriser
    /// pays for every formula a select keeps, so only one is in the program).</summary>
    static string Head(int fogMode) => "#version 330\n#define FOG_MODE " + Math.Clamp(fogMode, 1, 3) + "\n";
    public static string LitFragment(int fog) => Head(fog) + FragmentBody;
    public static string LitFragmentTextured(int fog) => Head(fog) + "#define TEXTURED\n" + FragmentBody;
    public static string WaterFragment(int fog) => Head(fog) + "#define WATER\n" + FragmentBody;
    // Level-of-detail dissolves: only chunks inside a switch band use these (a discard costs llvmpipe its early depth test).
    public static string LitFragmentDither(int fog) => Head(fog) + "#define DITHER\n" + FragmentBody;
    public static string LitFragmentTexturedDither(int fog) => Head(fog) + "#define TEXTURED\n#define DITHER\n" + FragmentBody;

    // uFog: start, end, density, and above 0.5 when the camera sees fog.
    const string FogFunction = @"
float fogFactor(float d)
{
#if FOG_MODE == 1
    float f = clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
#elif FOG_MODE == 2
    float f = 1.0 - exp(-uFog.z * d);
#else
    float k = uFog.z * d;
    float f = 1.0 - exp(-k * k);
#endif
    return uFog.w < 0.5 ? 0.0 : f;
}
";

    // The city's merged chunks: flat low-poly faces, so lighting per vertex is the same as per pixel, and the
    // pixel keeps only the texture, the contact darkening near the ground and the fog.
    public const string VertexLitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 uColor;
uniform vec4 uMode;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec3 uAmbSky;
uniform vec3 uAmbEquator;
uniform vec3 uAmbGround;
uniform vec4 uContact;
out vec4 vLight;   // material colour times light; alpha
out vec4 vPos;     // world position; how much contact darkening this face takes
out vec2 fragUV;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    vec3 n = normalize(vertexNormal);
    vec3 amb = n.y >= 0.0 ? mix(uAmbEquator, uAmbSky, n.y) : mix(uAmbEquator, uAmbGround, -n.y);
    vec3 light = uMode.x > 0.5 ? vec3(1.0) : amb + uSunColor * max(dot(n, -uSunDir), 0.0);
    vec4 base = vertexColor * uColor;
    vLight = vec4(base.rgb * light, base.a);
    float contact = uMode.x < 0.5 && uMode.y > 0.5 ? uContact.z * (1.0 - abs(n.y)) : 0.0;
    vPos = vec4(vertexPosition, contact);
    fragUV = vertexTexCoord;
}
";

    public static string VertexLitFragment(int fog) => Head(fog) + VertexLitFragmentBody;
    public static string VertexLitFragmentTextured(int fog) => Head(fog) + "#define TEXTURED\n" + VertexLitFragmentBody;

    const string VertexLitFragmentBody = @"
in vec4 vLight;
in vec4 vPos;
in vec2 fragUV;
uniform sampler2D texture0;
uniform vec3 uEmission;
uniform vec4 uTexST;
uniform vec3 uFogColor;
uniform vec4 uFog;
uniform vec3 uCamPos;
uniform vec2 uFogHeight;
uniform vec4 uContact;
out vec4 finalColor;
" + FogFunction + @"
void main()
{
#ifdef TEXTURED
    vec4 tex = texture(texture0, fragUV * uTexST.zw + uTexST.xy);
#else
    vec4 tex = vec4(1.0);
#endif
    vec3 col = tex.rgb * vLight.rgb;
    float k = 1.0 - clamp((vPos.y - uContact.x) / max(uContact.y, 0.01), 0.0, 1.0);
    col *= 1.0 - vPos.w * k * k;
    col += uEmission * tex.rgb;
    float dist = length(uCamPos - vPos.xyz);
    float reach = 1.0 + max(0.5 * (uCamPos.y + vPos.y) - uFogHeight.x, 0.0) * uFogHeight.y;
    col = mix(col, uFogColor, fogFactor(dist / reach));
    finalColor = vec4(col, vLight.a * tex.a);
}
";

    const string FragmentBody = @"
in vec3 fragPos;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragUV;
uniform sampler2D texture0;
uniform vec4 uColor;
uniform vec3 uEmission;
uniform vec4 uTexST;     // offset xy, scale zw
uniform vec4 uMode;
uniform vec3 uSunDir;    // direction the light travels
uniform vec3 uSunColor;
uniform vec3 uAmbSky;
uniform vec3 uAmbEquator;
uniform vec3 uAmbGround;
uniform vec3 uFogColor;
uniform vec4 uFog;       // start, end, density, mode (0 off, 1 linear, 2 exp, 3 exp2)
uniform vec3 uCamPos;
uniform vec2 uFogHeight;  // height where the haze starts thinning, 1 / falloff (0: the same at every height)
uniform vec4 uContact;   // ground y, height, strength
uniform vec3 uSkyTop;
uniform vec3 uSkyHorizon;
uniform float uTime;
out vec4 finalColor;

" + FogFunction + @"

vec3 ambient(vec3 n)
{
    float h = n.y;
    return h >= 0.0 ? mix(uAmbEquator, uAmbSky, h) : mix(uAmbEquator, uAmbGround, -h);
}

#ifdef WATER
uniform vec4 uEdge;       // the water's extent: min x, min z, max x, max z
uniform float uEdgeFade;  // 1 / the width of the band inside the edge where it fades into the fog
#endif

#ifdef DITHER
uniform vec2 uDither;    // threshold, side: keep the pixels where (t - threshold) * side < 0
float bayer2(vec2 a) { a = floor(a); return fract(dot(a, vec2(0.5, a.y * 0.75))); }
#endif

void main()
{
#ifdef DITHER
    // An 8x8 ordered-dither value per pixel, so two levels dissolve into each other without noise.
    vec2 fc = gl_FragCoord.xy;
    float t = bayer2(fc * 0.25) * 0.0625 + bayer2(fc * 0.5) * 0.25 + bayer2(fc) + 0.5 / 64.0;
    if ((t - uDither.x) * uDither.y >= 0.0) discard;
#endif
#if defined(TEXTURED)
    vec4 tex = texture(texture0, fragUV * uTexST.zw + uTexST.xy);
#elif defined(WATER)
    vec4 tex = uMode.w > 0.5 ? texture(texture0, fragUV * uTexST.zw + uTexST.xy) : vec4(1.0);
#else
    vec4 tex = vec4(1.0);   // untextured: no sample (and no UV to interpolate)
#endif
    vec4 base = tex * fragColor * uColor;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 toCam = uCamPos - fragPos;
    float dist = length(toCam);
    vec3 v = toCam / max(dist, 0.0001);
    vec3 col;
    float alpha = base.a;
#ifdef WATER
    {
        // Water: analytic wave slope, fresnel towards the sky, sun glint.
        vec2 p = fragPos.xz;
        float dx = cos(p.x * 0.11 + uTime * 1.1) * 0.11 * 0.22 + cos((p.x + p.y) * 0.23 + uTime * 1.9) * 0.23 * 0.08;
        float dz = cos(p.y * 0.07 - uTime * 0.8) * 0.07 * 0.25 + cos((p.x + p.y) * 0.23 + uTime * 1.9) * 0.23 * 0.08;
        float ripple = sin(p.x * 1.7 + uTime * 2.3) * sin(p.y * 1.3 - uTime * 1.7) * 0.05;
        vec3 wn = normalize(vec3(-dx + ripple, 1.0, -dz - ripple));
        float fr = 1.0 - max(dot(wn, v), 0.0);
        fr *= fr;
        float fres = fr * fr;
        vec3 sky = mix(uSkyHorizon, uSkyTop, 0.35);
        float ndl = max(dot(wn, -uSunDir), 0.0);
        vec3 deep = base.rgb * (ambient(wn) * 0.9 + uSunColor * ndl * 0.45);
        col = mix(deep, sky, clamp(fres * 0.85 + 0.08, 0.0, 1.0));
        vec3 r = reflect(-v, wn);
        // A narrow sun glint by repeated squaring (the 128th power): far cheaper than pow on a software rasteriser.
        float glint = max(dot(r, -uSunDir), 0.0);
        glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint;
        col += uSunColor * glint * 1.6;
        alpha = clamp(base.a + fres * 0.3, 0.0, 1.0);
    }
#else
    if (uMode.x > 0.5)
    {
        col = base.rgb;
    }
    else
    {
        float ndl = max(dot(n, -uSunDir), 0.0);
        col = base.rgb * (ambient(n) + uSunColor * ndl);
        if (uMode.y > 0.5 && uContact.z > 0.0)
        {
            float k = 1.0 - clamp((fragPos.y - uContact.x) / max(uContact.y, 0.01), 0.0, 1.0);
            col *= 1.0 - uContact.z * k * k * (1.0 - abs(n.y));
        }
    }
#endif
    col += uEmission * tex.rgb;
    float reach = 1.0 + max(0.5 * (uCamPos.y + fragPos.y) - uFogHeight.x, 0.0) * uFogHeight.y;
    float fog = fogFactor(dist / reach);
#ifdef WATER
    // The sea melts into the haze before its edge, so from high up no rim shows against the sky.
    vec2 edge = min(fragPos.xz - uEdge.xy, uEdge.zw - fragPos.xz);
    fog = uFog.w < 0.5 ? fog : max(fog, 1.0 - clamp(min(edge.x, edge.y) * uEdgeFade, 0.0, 1.0));
#endif
    col = mix(col, uFogColor, fog);
    finalColor = vec4(col, alpha);
}
";

    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string SkyFragment = @"#version 330
uniform vec4 uViewport;   // x, y, width, height in framebuffer pixels (bottom-left origin)
uniform vec3 uRight;
uniform vec3 uUp;
uniform vec3 uForward;
uniform vec2 uTan;        // tan of half the field of view across and up
uniform vec3 uSkyTop;
uniform vec3 uSkyHorizon;
uniform vec3 uSkyGround;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec2 uGlow;       // size, intensity
uniform vec3 uFogColor;
uniform float uFogOn;
out vec4 finalColor;
void main()
{
    vec2 ndc = (gl_FragCoord.xy - uViewport.xy) / uViewport.zw * 2.0 - 1.0;
    vec3 dir = normalize(uForward + ndc.x * uTan.x * uRight + ndc.y * uTan.y * uUp);
    float h = dir.y;
    vec3 col;
    if (h > 0.0) col = mix(uSkyHorizon, uSkyTop, pow(clamp(h, 0.0, 1.0), 0.55));
    // Below the horizon the view would meet sea fogged out completely: the fog colour, so the sea's far edge
    // shows no rim against it.
    else col = mix(mix(uSkyHorizon, uSkyGround, clamp(-h * 6.0, 0.0, 1.0)), uFogColor, uFogOn);
    // Haze band that meets the fog at the horizon.
    float haze = exp(-abs(h) * 9.0);
    col = mix(col, mix(uSkyHorizon, uFogColor, uFogOn), haze * 0.7);
    vec3 s = -uSunDir;
    float c = max(dot(dir, s), 0.0);
    // The disc's high power by repeated squaring (c^896), the wide glow as c^6: cheaper than pow per pixel.
    float c2 = c * c, c4 = c2 * c2, c8 = c4 * c4, c16 = c8 * c8, c32 = c16 * c16, c64 = c32 * c32, c128 = c64 * c64;
    float c256 = c128 * c128, c512 = c256 * c256;
    float disc = c512 * c256 * c128;
    col += uSunColor * (disc * 3.0 + pow(c, 60.0 / max(uGlow.x, 0.05)) * uGlow.y * 0.6 + c4 * c2 * uGlow.y * 0.18);
    finalColor = vec4(col, 1.0);
}
";

    public const string PostFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 uNoise;      // intensity, scratches, grain size, time
uniform float uGray;
uniform vec2 uSize;
out vec4 finalColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 col = c.rgb;
    if (uNoise.x > 0.0)
    {
        vec2 cell = floor(fragTexCoord * uSize / max(uNoise.z, 1.0));
        float n = hash(cell + floor(uNoise.w * 24.0) * 7.31) - 0.5;
        col += n * uNoise.x * 0.5;
        // A few thin vertical scratches that jump every few frames.
        float t = floor(uNoise.w * 12.0);
        for (int i = 0; i < 3; i++)
        {
            float x = hash(vec2(t, float(i)));
            float w = abs(fragTexCoord.x - x) * uSize.x;
            if (hash(vec2(t, float(i) + 9.0)) < 0.6 && w < 1.0) col += uNoise.y * 0.35 * (1.0 - w);
        }
        col *= 1.0 - uNoise.x * 0.25 * length(fragTexCoord - 0.5);
    }
    if (uGray > 0.0)
    {
        float g = dot(col, vec3(0.299, 0.587, 0.114));
        col = mix(col, vec3(g), clamp(uGray, 0.0, 1.0));
    }
    finalColor = vec4(col, 1.0);
}
";
}
