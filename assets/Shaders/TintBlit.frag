#version 330
// Paints the masks of chosen areas of a picture in "_Color", blended over the target.
//   "_MainTex"      the region map: one area code a pixel (the first byte in .r, a second in .a when
//                   "_WideCodes" is 1), 0 on line pixels and unused areas
//   "_RegionTable"  one texel a code, red 1 for the areas to paint
// A region's mask is its area and the line pixels touching it left, right, below or above, so two
// neighbouring regions both reach under the line between them.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _RegionTable;
uniform vec4 _Color;
uniform float _WideCodes;

int codeAt(ivec2 p)
{
    vec4 v = texelFetch(_MainTex, p, 0);
    int code = int(v.r * 255.0 + 0.5);
    if (_WideCodes > 0.5) code += 256 * int(v.a * 255.0 + 0.5);
    return code;
}

float picked(int code)
{
    if (code == 0) return 0.0;
    return texelFetch(_RegionTable, ivec2(code % 256, code / 256), 0).r;
}

void main()
{
    ivec2 size = textureSize(_MainTex, 0);
    ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), size - 1);
    int code = codeAt(p);
    float a;
    if (code != 0)
    {
        a = picked(code);
    }
    else
    {
        a = 0.0;
        if (p.x > 0) a = max(a, picked(codeAt(p + ivec2(-1, 0))));
        if (p.x < size.x - 1) a = max(a, picked(codeAt(p + ivec2(1, 0))));
        if (p.y > 0) a = max(a, picked(codeAt(p + ivec2(0, -1))));
        if (p.y < size.y - 1) a = max(a, picked(codeAt(p + ivec2(0, 1))));
    }
    finalColor = vec4(_Color.rgb, _Color.a * a);
}
