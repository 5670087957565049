#version 330
// The stylised surface: a soft-stepped sun with filtered shadows, hemisphere ambient, a rim light
// on silhouettes, distance fog, and saturation and value shifts of the base colour. Compiled a
// second time with UNLIT defined for flat-coloured meshes.

in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec3 fragShadowCoord;
flat in vec4 fragColor;
flat in vec4 fragParams;

uniform sampler2D texture0;   // "_BaseMap"
uniform sampler2DShadow texture1;   // shadow map (depth, compared with linear filtering)
uniform vec3 cameraPosition;
uniform vec3 sunDirection;    // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 shadowTint;
uniform float shadowStrength;
uniform float shadowsOn;
uniform vec2 shadowTexel;     // one texel in map units, and the depth bias
uniform vec3 fogColor;
uniform vec2 fogRange;        // start, 1 / (end - start); a zero second term turns fog off
uniform vec3 rimColor;
uniform vec2 rimParams;       // strength, power
uniform float receiveShadows;
uniform float baseMapOn;      // 0: the material has no "_BaseMap", which reads as white

out vec4 finalColor;

vec3 rgbToHsv(vec3 c)
{
    vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-10)), d / (q.x + 1e-10), q.x);
}

vec3 hsvToRgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

// A shift of −1..1 moves a channel towards 0 or towards 1 by that fraction.
float shiftChannel(float x, float s)
{
    return s < 0.0 ? x * (1.0 + s) : x + (1.0 - x) * s;
}

// Bilinear percentage-closer filtering by the sampler itself: the map compares with linear
// filtering on, so one look-up blends the four depth tests around the point by its position
// between texel centres, and shadow edges come out smooth instead of stepped: one fetch where
// a software rasteriser would otherwise run four and the blend.
float shadowAt(vec3 coord, float ndl)
{
    if (coord.x <= 0.0 || coord.x >= 1.0 || coord.y <= 0.0 || coord.y >= 1.0 || coord.z >= 1.0)
        return 1.0;
    float bias = shadowTexel.y * (1.0 + 2.0 * (1.0 - clamp(ndl, 0.0, 1.0)));
    return texture(texture1, vec3(coord.xy, coord.z - bias));
}

void main()
{
    // Most surfaces are flat colours: skipping their look-up of a white texel saves a software
    // rasteriser a filtered fetch per pixel.
    vec4 base = baseMapOn > 0.5 ? texture(texture0, fragTexCoord) * fragColor : fragColor;
    if (fragParams.x != 0.0 || fragParams.y != 0.0)
    {
        vec3 hsv = rgbToHsv(base.rgb);
        hsv.y = clamp(shiftChannel(hsv.y, fragParams.x), 0.0, 1.0);
        hsv.z = clamp(shiftChannel(hsv.z, fragParams.y), 0.0, 1.0);
        base.rgb = hsvToRgb(hsv);
    }

    vec3 toCamera = cameraPosition - fragPosition;
    float distanceToCamera = length(toCamera);
#ifdef UNLIT
    vec3 color = base.rgb;
#else
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing)
        n = -n;
    float ndl = dot(n, -sunDirection);
    // A soft terminator instead of a plain cosine: broad lit areas, a short blend into shade.
    float diffuse = smoothstep(-0.05, 0.4, ndl);
    float shadow = 1.0;
    if (shadowsOn > 0.5 && receiveShadows > 0.5 && diffuse > 0.0)
        shadow = mix(1.0, shadowAt(fragShadowCoord, ndl), shadowStrength);
    float sun = diffuse * shadow;
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 shade = mix(ambient * shadowTint, ambient, sun);
    vec3 color = base.rgb * (shade + sunColor * sun);
    float facing = clamp(dot(n, toCamera / max(distanceToCamera, 1e-5)), 0.0, 1.0);
    float rim = pow(1.0 - facing, rimParams.y) * rimParams.x;
    color += rimColor * rim * (0.35 + 0.65 * sun) * (0.5 + 0.5 * base.rgb);
    color += base.rgb * fragParams.z;
#endif
    if (fogRange.y > 0.0)
        color = mix(color, fogColor, clamp((distanceToCamera - fogRange.x) * fogRange.y, 0.0, 1.0));
    finalColor = vec4(color, base.a);
}
