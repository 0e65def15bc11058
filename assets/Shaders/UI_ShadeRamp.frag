#version 330
// Track of the shade slider: the shades the slider gives for "_BaseColor", darkest at the bottom,
// the color itself half way up, lightest at the top. "_RampType" 0 runs from a quarter of the color
// to three quarters of the way to white; 1 runs from black to white. The sprite gives the shape.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform vec4 _BaseColor;
uniform float _RampType;

void main()
{
    float x = clamp(fragTexCoord.y, 0.0, 1.0);
    vec3 b = _BaseColor.rgb;
    vec3 c;
    if (_RampType < 0.5)
        c = x <= 0.5 ? mix(0.25 * b, b, 2.0 * x) : b + (2.0 * x - 1.0) * 0.75 * (vec3(1.0) - b);
    else
        c = x <= 0.5 ? b * (2.0 * x) : mix(b, vec3(1.0), 2.0 * x - 1.0);
    finalColor = vec4(c, fragColor.a * texture(_MainTex, fragTexCoord).a);
}
