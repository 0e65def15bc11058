#version 330
// The finished picture: the paint layer "_MainTex" with the line art "_OutlineTexture" laid over it.
//   "_UseAlphaBlend" 0: opaque line art with dark lines; it multiplies the paint, so white leaves the
//                       paint as it is, black lines stay black and grey edges darken the color.
//   "_UseAlphaBlend" 1: line art that is clear where the child paints; it is alpha-blended on top.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _OutlineTexture;
uniform float _UseAlphaBlend;

void main()
{
    vec4 paint = texture(_MainTex, fragTexCoord);
    vec4 line = texture(_OutlineTexture, fragTexCoord);
    if (_UseAlphaBlend > 0.5)
    {
        finalColor = vec4(mix(paint.rgb, line.rgb, line.a), line.a + paint.a * (1.0 - line.a));
    }
    else
    {
        // A stray clear pixel in opaque line art counts as white paper.
        vec3 lineOnPaper = mix(vec3(1.0), line.rgb, line.a);
        finalColor = vec4(paint.rgb * lineOnPaper, max(paint.a, line.a));
    }
}
