#version 330
// The coloring canvas's one material. "_DrawingTool" tells its two uses apart:
//   0 (fill):  a full-canvas blit of a copy of the paint layer ("_MainTex"); inside the region mask
//              "_MaskTex" the chosen color kind is painted, opaque; elsewhere the source is kept.
//   1 (draw):  a brush quad; the tip "_DrawingTex" (white, alpha = coverage) lays the chosen color
//              kind down with opacity coverage x "_SimpleColor".a, through alpha blending.
//   2 (erase): a brush quad that lays white down with the tip's coverage.
// Brush quads stay inside the region under the touch that began the stroke (the same mask a fill
// would use), so a child's stroke does not run into the next region.
//
// Patterns and effect textures tile in paint-layer pixels (one texel per pixel, from gl_FragCoord),
// so a fill and a later stroke over it line up exactly.

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform sampler2D _PatternTex;
uniform sampler2D _EffectTex;
uniform sampler2D _DrawingTex;

uniform vec4 _MouseUV;        // touch point, 0..1 from the canvas's bottom-left
uniform vec4 _Size;           // canvas size in pixels (x, y)
uniform vec4 _SimpleColor;
uniform float _ColorType;     // 0 plain, 1 glitter, 2 effect, 3 gradient, 4 gradient + effect, 5 pattern
uniform vec4 _GradientColor1; // at the touch point
uniform vec4 _GradientColor2; // at the outer edge of the gradient
uniform vec4 _GradientColor3; // half way, when three colors are used
uniform float _UseThreeColors;
uniform float _DrawingTool;

const float NEUTRAL_GREY = 128.0 / 255.0;

// The gradient reaches its outer color at this share of the canvas's longer side from the touch.
const float GRADIENT_REACH = 0.5;

float hash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

vec2 canvasSize()
{
    if (_Size.x >= 1.0 && _Size.y >= 1.0) return _Size.xy;
    // Before any touch has set the size, a fill's source is the paint layer itself.
    return vec2(textureSize(_MainTex, 0));
}

// Each channel moves by (grey - 128): lighter texels lighten, darker ones darken, 128 leaves it be.
vec3 applyEffect(vec3 color, vec2 pixel)
{
    vec2 size = vec2(textureSize(_EffectTex, 0));
    vec4 e = texture(_EffectTex, fract(pixel / size));
    return clamp(color + (e.rgb - NEUTRAL_GREY) * e.a, 0.0, 1.0);
}

vec3 gradient(vec2 canvasUV)
{
    vec2 size = canvasSize();
    // Measured in pixels so the rings stay round on a canvas that is not square.
    float dist = length((canvasUV - _MouseUV.xy) * size);
    float t = clamp(dist / (GRADIENT_REACH * max(size.x, size.y)), 0.0, 1.0);
    if (_UseThreeColors > 0.5)
    {
        return t < 0.5
            ? mix(_GradientColor1.rgb, _GradientColor3.rgb, t * 2.0)
            : mix(_GradientColor3.rgb, _GradientColor2.rgb, t * 2.0 - 1.0);
    }
    return mix(_GradientColor1.rgb, _GradientColor2.rgb, t);
}

// Glitter: the color with a fine grain of lighter and darker flecks and a scatter of small
// four-pointed sparkles, fixed to the paint layer's pixels.
vec3 glitter(vec3 color, vec2 pixel)
{
    vec2 grainCell = floor(pixel / 2.0);
    float grain = hash(grainCell) - 0.5;
    vec3 c = clamp(color + grain * 0.22, 0.0, 1.0);

    float fleck = hash(grainCell + 19.7);
    if (fleck > 0.94) c = mix(c, vec3(1.0), 0.65);

    const float cellSize = 11.0;
    vec2 cell = floor(pixel / cellSize);
    if (hash(cell + 3.1) > 0.55)
    {
        vec2 centre = (cell + 0.25 + 0.5 * vec2(hash(cell + 7.3), hash(cell + 11.9))) * cellSize;
        vec2 d = abs(pixel - centre);
        float arm = max(0.0, 1.0 - min(d.x, d.y)) * max(0.0, 1.0 - max(d.x, d.y) / 4.0);
        c = mix(c, vec3(1.0), clamp(arm * 1.2, 0.0, 0.9));
    }
    return c;
}

// The chosen color kind at one paint-layer pixel; alpha is the kind's own coverage (a pattern's).
vec4 kindColor(vec2 canvasUV, vec2 pixel)
{
    int kind = int(_ColorType + 0.5);
    if (kind == 1) return vec4(glitter(_SimpleColor.rgb, pixel), 1.0);
    if (kind == 2) return vec4(applyEffect(_SimpleColor.rgb, pixel), 1.0);
    if (kind == 3) return vec4(gradient(canvasUV), 1.0);
    if (kind == 4) return vec4(applyEffect(gradient(canvasUV), pixel), 1.0);
    if (kind == 5)
    {
        vec2 size = vec2(textureSize(_PatternTex, 0));
        return texture(_PatternTex, fract(pixel / size));
    }
    return vec4(_SimpleColor.rgb, 1.0);
}

void main()
{
    vec2 pixel = gl_FragCoord.xy;
    int tool = int(_DrawingTool + 0.5);

    if (tool == 0)
    {
        vec4 source = texture(_MainTex, fragTexCoord);
        float inside = texture(_MaskTex, fragTexCoord).a;
        vec4 paint = kindColor(fragTexCoord, pixel);
        float k = inside * paint.a;
        finalColor = vec4(mix(source.rgb, paint.rgb, k), mix(source.a, 1.0, k));
        return;
    }

    vec2 canvasUV = pixel / canvasSize();
    float inside = texture(_MaskTex, canvasUV).a;
    float coverage = texture(_DrawingTex, fragTexCoord).a * fragColor.a * inside;

    if (tool == 2)
    {
        finalColor = vec4(1.0, 1.0, 1.0, coverage);
        return;
    }

    vec4 paint = kindColor(canvasUV, pixel);
    finalColor = vec4(paint.rgb, coverage * paint.a * _SimpleColor.a);
}
