#version 330
// Meshes drawn instanced: per-instance model matrix (its rows, which GLSL reads as columns, so
// the row-vector matrices of the engine need no transposing), colour, texture scale and offset,
// colour shifts and the skin ripple.

layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in vec4 instanceModel0;
layout(location = 9) in vec4 instanceModel1;
layout(location = 10) in vec4 instanceModel2;
layout(location = 11) in vec4 instanceModel3;
layout(location = 12) in vec4 instanceColor;
layout(location = 13) in vec4 instanceTexST;
layout(location = 14) in vec4 instanceParams;   // saturation shift, value shift, ripple radius, ripple height
layout(location = 15) in vec4 instanceShock;    // ripple centre (xyz), emission (w)

uniform mat4 viewProj;
uniform mat4 shadowViewProj;
uniform float shadowNormalOffset;

out vec3 fragPosition;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec3 fragShadowCoord;
flat out vec4 fragColor;
flat out vec4 fragParams;

void main()
{
    mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
    vec3 c0 = instanceModel0.xyz;
    vec3 c1 = instanceModel1.xyz;
    vec3 c2 = instanceModel2.xyz;
    // Inverse-transpose for scaled, rotated models without shear: divide by each axis' squared scale.
    vec3 inverseScale2 = vec3(1.0 / max(dot(c0, c0), 1e-12), 1.0 / max(dot(c1, c1), 1e-12), 1.0 / max(dot(c2, c2), 1e-12));
    vec3 normal = normalize(mat3(model) * (vertexNormal * inverseScale2));
    vec4 world = model * vec4(vertexPosition, 1.0);

    float rippleHeight = instanceParams.w;
    if (rippleHeight > 0.0)
    {
        float radius = instanceParams.z;
        float d = distance(world.xyz, instanceShock.xyz);
        float width = 0.06 + 0.35 * radius;
        float x = (d - radius) / width;
        world.xyz += normal * (rippleHeight * exp(-x * x));
    }

    fragPosition = world.xyz;
    fragNormal = normal;
    fragTexCoord = vertexTexCoord * instanceTexST.xy + instanceTexST.zw;
    fragColor = instanceColor * vertexColor;
    fragParams = vec4(instanceParams.xy, instanceShock.w, 0.0);
    vec4 shadow = shadowViewProj * vec4(world.xyz + normal * shadowNormalOffset, 1.0);
    fragShadowCoord = shadow.xyz * 0.5 + 0.5;
    gl_Position = viewProj * world;
}
