namespace Kiln.Desktop.Rendering;

/// <summary>GLSL 330 programs of the desktop renderer.</summary>
static class ShaderSources
{
    public const int MaxPointLights = 8;

    /// <summary>Shared by the lit, unlit and scanner programs: world position, normal, uv and colour for the fragment stage.</summary>
    public static readonly string SurfaceVertex = SurfaceVertexFor(false);

    /// <summary>
    /// The surface vertex program; with <paramref name="vertexLight"/> it also works out the light at each corner
    /// (ambient, sun and point lights, and a matte surface's faint highlight), which the fragment stage only
    /// interpolates: on a flat-shaded surface the sun and ambient terms are the same over the whole triangle.
    /// </summary>
    public static string SurfaceVertexFor(bool vertexLight) => @"#version 330
#define MAX_POINTS " + MaxPointLights + (vertexLight ? "\n#define VERTEX_LIGHT" : "") + @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 uvScale;
uniform mat4 lightVP;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragUV;
out vec4 fragColor;
out vec4 fragLightPos;
#ifdef VERTEX_LIGHT
uniform vec3 viewPos;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 groundColor;
uniform float smoothness;
uniform int pointCount;
uniform vec3 pointPos[MAX_POINTS];
uniform vec3 pointColor[MAX_POINTS];
uniform float pointRange[MAX_POINTS];
out vec3 fragLight;
out vec3 fragSun;
out vec3 fragSpecular;
#endif
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPos = world.xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragUV = vertexTexCoord * uvScale;
    fragColor = vertexColor;
    fragLightPos = lightVP * world;
#ifdef VERTEX_LIGHT
    vec3 n = fragNormal;
    fragLight = mix(groundColor, ambient, n.y * 0.5 + 0.5);
    for (int i = 0; i < MAX_POINTS; i++)
    {
        if (i >= pointCount) break;
        vec3 d = pointPos[i] - fragPos;
        float dist = length(d);
        float k = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
        fragLight += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * k * k;
    }
    float nl = max(dot(n, -sunDir), 0.0);
    fragSun = sunColor * nl;
    fragSpecular = vec3(0.0);
    if (nl > 0.0 && smoothness > 0.01)
    {
        vec3 h = normalize(-sunDir + normalize(viewPos - fragPos));
        fragSpecular = sunColor * pow(max(dot(n, h), 0.0), mix(8.0, 160.0, smoothness)) * smoothness * 0.6;
    }
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The surface program, built in variants so that no fragment runs code it does not need (a software
    /// rasteriser runs both sides of a branch): <paramref name="cutout"/> discards (nearly) clear texels and is
    /// only for see-through textures and colours, since a program that may discard keeps hidden fragments from
    /// being rejected before they are shaded; <paramref name="shadows"/> samples the sun's shadow map;
    /// <paramref name="unlit"/> is the texture and colour plus emission, without lighting.
    /// </summary>
    /// <paramref name="vertexLight"/> takes the light worked out per vertex (see <see cref="SurfaceVertexFor"/>) and
    /// only looks up the shadow per fragment.
    public static string LitFragment(bool cutout, bool shadows, bool unlit, bool vertexLight = false) => @"#version 330
#define MAX_POINTS " + MaxPointLights + (cutout ? "\n#define CUTOUT" : "") + (shadows ? "\n#define SHADOWS" : "") + (unlit ? "\n#define UNLIT" : "")
        + (vertexLight && !unlit ? "\n#define VERTEX_LIGHT" : "") + @"
#ifdef VERTEX_LIGHT
in vec3 fragLight;
in vec3 fragSun;
in vec3 fragSpecular;
#endif
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;
in vec4 fragLightPos;
uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 baseColor;
uniform vec3 emission;
uniform int flipV;
uniform float smoothness;
uniform vec3 viewPos;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 groundColor;
uniform int pointCount;
uniform vec3 pointPos[MAX_POINTS];
uniform vec3 pointColor[MAX_POINTS];
uniform float pointRange[MAX_POINTS];
uniform int fogOn;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform float shadowTexel;
out vec4 finalColor;

#ifdef SHADOWS
float sunShadow(vec3 n)
{
    vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
    float lit = 0.0;
    vec2 o = vec2(shadowTexel * 0.75);
    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-o.x, -o.y)).r) ? 0.0 : 1.0;
    lit += (p.z - bias > texture(shadowMap, p.xy + vec2( o.x, -o.y)).r) ? 0.0 : 1.0;
    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-o.x,  o.y)).r) ? 0.0 : 1.0;
    lit += (p.z - bias > texture(shadowMap, p.xy + vec2( o.x,  o.y)).r) ? 0.0 : 1.0;
    return lit * 0.25;
}
#endif

void main()
{
    vec2 uv = fragUV;
    if (flipV == 1) uv.y = 1.0 - uv.y;
    vec4 tex = texture(texture0, uv);
    vec4 albedo = tex * fragColor * baseColor;
#ifdef CUTOUT
    if (albedo.a < 0.02) discard;
#endif
    vec3 colour;
#ifdef UNLIT
    colour = albedo.rgb + emission;
#elif defined(VERTEX_LIGHT)
    {
        float shade = 1.0;
#ifdef SHADOWS
        vec3 n = normalize(fragNormal);
        if (dot(n, -sunDir) > 0.0) shade = sunShadow(n);
#endif
        colour = albedo.rgb * (fragLight + fragSun * shade) + fragSpecular * shade + emission;
    }
#else
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 v = normalize(viewPos - fragPos);
        float hemi = n.y * 0.5 + 0.5;
        vec3 light = mix(groundColor, ambient, hemi);
        float nl = max(dot(n, -sunDir), 0.0);
        float shade = 1.0;
#ifdef SHADOWS
        if (nl > 0.0) shade = sunShadow(n);
#endif
        vec3 specular = vec3(0.0);
        if (nl > 0.0 && smoothness > 0.01)
        {
            vec3 h = normalize(-sunDir + v);
            specular = sunColor * pow(max(dot(n, h), 0.0), mix(8.0, 160.0, smoothness)) * smoothness * 0.6 * shade;
        }
        light += sunColor * nl * shade;
        for (int i = 0; i < MAX_POINTS; i++)
        {
            if (i >= pointCount) break;
            vec3 d = pointPos[i] - fragPos;
            float dist = length(d);
            float k = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
            if (k <= 0.0) continue;
            vec3 l = d / max(dist, 0.0001);
            light += pointColor[i] * max(dot(n, l), 0.0) * k * k;
        }
        colour = albedo.rgb * light + specular + emission;
    }
#endif
    if (fogOn == 1)
    {
        float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        colour = mix(colour, fogColor, f);
    }
    finalColor = vec4(colour, albedo.a);
}
";

    /// <summary>A see-through surface that glows at its silhouette, with bands moving up over time.</summary>
    public const string SeeThroughGlowFragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;
in vec4 fragLightPos;
uniform vec4 baseColor;
uniform vec3 emission;
uniform vec3 viewPos;
uniform float time;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragPos);
    float rim = 1.0 - abs(dot(n, v));
    float fresnel = rim * rim;
    float band = smoothstep(0.8, 1.0, fract(fragPos.y * 3.0 - time * 0.8)) * 0.35;
    vec3 colour = baseColor.rgb * fragColor.rgb * (0.45 + 1.6 * fresnel + band) + emission;
    float alpha = clamp(baseColor.a * (0.18 + 0.82 * fresnel + band), 0.0, 1.0);
    finalColor = vec4(colour, alpha);
}
";

    /// <summary>Inverted hull for the selection outline: the back faces pushed out along smoothed normals in screen space.</summary>
    public const string OutlineVertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform float outlineWidth;
uniform vec2 resolution;
void main()
{
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    vec4 clipN = mvp * vec4(vertexPosition + vertexNormal * 0.01, 1.0);
    vec2 a = clip.xy / max(clip.w, 0.0001);
    vec2 b = clipN.xy / max(clipN.w, 0.0001);
    vec2 dir = b - a;
    float len = length(dir * resolution);
    dir = len > 0.00001 ? dir * resolution / len : vec2(0.0);
    clip.xy += dir / resolution * 2.0 * outlineWidth * clip.w;
    gl_Position = clip;
}
";

    public const string OutlineFragment = @"#version 330
uniform vec4 outlineColor;
out vec4 finalColor;
void main() { finalColor = outlineColor; }
";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    /// <summary>
    /// The sky: a screen-covering grid whose corners carry the gradient from the ground colour through the horizon
    /// to the zenith and the sun's broad glow (smooth enough to interpolate), drawn after the opaque surfaces just
    /// inside the far plane so only the pixels nothing covers are shaded. The sharp sun disc is a second pass.
    /// </summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    gl_Position.z = gl_Position.w * 0.999999; // just inside the far plane, behind everything drawn
}
";

    public const string SkyFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = vec4(fragColor.rgb, 1.0); }
";

    /// <summary>The sun's disc, added over the sky round the sun: the view direction through the pixel against the sun's.</summary>
    public const string SunDiscFragment = @"#version 330
uniform vec3 pixelRight;
uniform vec3 pixelUp;
uniform vec3 pixelOrigin;
uniform vec3 sunDirection;
uniform vec3 sunTint;
out vec4 finalColor;
void main()
{
    vec3 dir = normalize(pixelRight * gl_FragCoord.x + pixelUp * gl_FragCoord.y + pixelOrigin);
    float s = max(dot(dir, -sunDirection), 0.0);
    finalColor = vec4(sunTint * (pow(s, 600.0) * 1.5), 1.0);
}
";
}
