#version 330
// Overlay over a gradient swatch face that previews the chosen effect ("_EffectTex"): the gradient
// is drawn by its own material below, so this only lightens (white) or darkens (black) it where the
// effect is lighter or darker than grey 128, in proportion to the difference. The sprite gives the
// shape; the image's alpha fades it.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _EffectTex;

const float NEUTRAL_GREY = 128.0 / 255.0;

void main()
{
    vec4 e = texture(_EffectTex, fragTexCoord);
    float d = dot(e.rgb - NEUTRAL_GREY, vec3(1.0 / 3.0)) * e.a;
    vec3 towards = d >= 0.0 ? vec3(1.0) : vec3(0.0);
    float a = clamp(abs(d) * 2.0, 0.0, 1.0) * fragColor.a * texture(_MainTex, fragTexCoord).a;
    finalColor = vec4(towards, a);
}
