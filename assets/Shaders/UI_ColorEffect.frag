#version 330
// Face of a color swatch that previews the chosen effect ("_EffectTex") on its color: the image's
// color moved by (effect grey - 128) per channel, as the canvas paints it. The whole effect tile is
// spread over the face so its motif can be recognised on a small swatch. The sprite gives the shape.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _EffectTex;

const float NEUTRAL_GREY = 128.0 / 255.0;

void main()
{
    vec4 e = texture(_EffectTex, fragTexCoord);
    vec3 c = clamp(fragColor.rgb + (e.rgb - NEUTRAL_GREY) * e.a, 0.0, 1.0);
    finalColor = vec4(c, fragColor.a * texture(_MainTex, fragTexCoord).a);
}
