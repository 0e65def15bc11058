#version 330
// Trails, sparks and burst particles of the fireworks: the texture tinted by the vertex color. The
// material blends it additively, so overlapping light brightens towards white like real fire.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;

void main()
{
    vec4 t = texture(_MainTex, fragTexCoord);
    finalColor = vec4(t.rgb * fragColor.rgb, t.a * fragColor.a);
}
