#version 330
// Gradient swatch face: "_ColorBottom" at the bottom edge to "_ColorTop" at the top edge, passing
// through "_ColorCenter" half way up when "_GradientType" is 4. The image's sprite gives the shape
// (its alpha) and the image's color fades it (its alpha); the gradient colors are shown as they are.
// The height is read from the texture coordinate, so the image needs a sprite or texture of its own
// (coordinates 0..1 over the face).

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform vec4 _ColorTop;
uniform vec4 _ColorBottom;
uniform vec4 _ColorCenter;
uniform float _GradientType;

void main()
{
    float t = clamp(fragTexCoord.y, 0.0, 1.0);
    vec4 c;
    if (int(_GradientType + 0.5) == 4)
        c = t < 0.5 ? mix(_ColorBottom, _ColorCenter, t * 2.0) : mix(_ColorCenter, _ColorTop, t * 2.0 - 1.0);
    else
        c = mix(_ColorBottom, _ColorTop, t);
    float shape = texture(_MainTex, fragTexCoord).a;
    finalColor = vec4(c.rgb, c.a * shape * fragColor.a);
}
