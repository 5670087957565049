#version 330

in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragPosition;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 cameraPosition;
uniform vec3 fogColor;
uniform vec2 fogRange;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    if (fogRange.y > 0.0)
        c.rgb = mix(c.rgb, fogColor, clamp((distance(cameraPosition, fragPosition) - fogRange.x) * fogRange.y, 0.0, 1.0));
    finalColor = c;
}
