#version 330
// The painted picture. "_MainTex" is the canvas with the newest fill already in it, "_From" the
// canvas just before; the new color spreads as a disc from "_MousePosition" (0..1) whose radius grows
// with "_FillAmount" from 0 to 3, reaching "_FillReach" pixels (the far side of the region) at 3,
// where the whole canvas shows. The line art "_OutlineTexture" multiplies the paint. Unpainted
// pixels stay clear so the view below shows through.
// With "_UseAnimate" 1 the completion effect runs as "_ColorProgress" goes 0 to 1: a band of light
// sweeps up the picture and, with "_UseSpecialBlend" 1, leaves the special art "_SpecialTexture"
// (shading drawn for the picture) blended over the colors behind it.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _From;
uniform sampler2D _OutlineTexture;
uniform sampler2D _SpecialTexture;
uniform vec4 _MousePosition;
uniform vec4 _PictureSize;
uniform float _FillAmount;
uniform float _FillReach;
uniform float _UseSpecialBlend;
uniform float _UseAnimate;
uniform float _ColorProgress;

void main()
{
    vec2 uv = fragTexCoord;
    vec4 now = texture(_MainTex, uv);
    vec4 paint = now;
    if (_FillAmount < 3.0)
    {
        vec4 before = texture(_From, uv);
        vec2 size = max(_PictureSize.xy, vec2(1.0));
        float d = length((uv - _MousePosition.xy) * size);
        float radius = _FillAmount / 3.0 * max(_FillReach, 1.0);
        float inside = 1.0 - smoothstep(radius - 3.0, radius, d);
        paint = mix(before, now, inside);
    }
    vec3 rgb = paint.rgb;
    if (_UseAnimate > 0.5)
    {
        float front = _ColorProgress * 1.4 - 0.2;
        float behind = 1.0 - smoothstep(front - 0.05, front, uv.y);
        if (_UseSpecialBlend > 0.5)
        {
            vec4 special = texture(_SpecialTexture, uv);
            rgb = mix(rgb, special.rgb, special.a * behind);
        }
        float band = 1.0 - smoothstep(0.0, 0.12, abs(uv.y - front));
        rgb = mix(rgb, vec3(1.0), 0.45 * band * step(_ColorProgress, 0.999));
    }
    vec4 line = texture(_OutlineTexture, uv);
    vec3 lineOnPaper = mix(vec3(1.0), line.rgb, line.a);
    finalColor = vec4(rgb * lineOnPaper, paint.a) * fragColor;
}
