#version 330
// The picture with the regions still to paint in the current color marked: "_MainTex" holds their
// masks white on clear, "_OutlineTexture" is the line art. Marked regions get soft diagonal stripes
// (fixed on screen, so they look the same at any zoom), or, with patterns on, the current color's
// pattern tile ("_PatternTex", repeated every "_PatternSize" screen pixels) in a dark ink that
// reads without hue; the line art lies over everything.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _OutlineTexture;
uniform sampler2D _PatternTex;
uniform float _Patterned;
uniform float _PatternSize;

void main()
{
    float mark = texture(_MainTex, fragTexCoord).a;
    vec4 line = texture(_OutlineTexture, fragTexCoord);
    vec3 lineOnPaper = mix(vec3(1.0), line.rgb, line.a);
    float stripe = step(0.5, fract((gl_FragCoord.x + gl_FragCoord.y) / 18.0));
    vec3 marked = mix(vec3(0.80, 0.86, 0.90), vec3(0.90, 0.94, 0.96), stripe);
    if (_Patterned > 0.5)
    {
        float size = max(_PatternSize, 4.0);
        float ink = texture(_PatternTex, fract(gl_FragCoord.xy / size)).a;
        marked = mix(vec3(0.90, 0.93, 0.96), vec3(0.30, 0.36, 0.45), ink);
    }
    vec3 paper = mix(vec3(1.0), marked, mark);
    finalColor = vec4(paper * lineOnPaper, 1.0) * fragColor;
}
